using System.Numerics;

namespace Felt.Engine;

public enum CameraClear
{
    /// <summary>Fill with <see cref="Camera.BackgroundColor"/> first.</summary>
    SolidColor,

    /// <summary>Draw over what earlier cameras drew.</summary>
    Nothing,
}

/// <summary>
/// Looks along its transform's forward axis (+z), y up, and draws, in the draw step, the batches
/// of every draw source whose layer is in <see cref="DrawnLayers"/>. Enabled cameras draw in
/// order of <see cref="Depth"/> (lower first), into <see cref="TargetTexture"/> or the window.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Orthographic (a flat UI) or perspective.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float ViewHalfHeight { get; set; } = 1f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Draw order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws (bit n: layer n).</summary>
    public int DrawnLayers { get; set; } = -1;

    /// <summary>Layers whose pointer events this camera routes (the UI's pointer router reads it).</summary>
    public int EventMask { get; set; } = -1;

    /// <summary>Where it draws; null: the window.</summary>
    public RenderTarget? TargetTexture { get; set; }

    public CameraClear Clear { get; set; } = CameraClear.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The part of the target it draws into, from 0 to 1 (origin at the bottom left).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Enabled cameras by depth (order of enabling among equal depths).</summary>
    public static IReadOnlyList<Camera> AllCameras => Graphics.Cameras;

    /// <summary>The first enabled camera tagged "MainCamera"; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in Graphics.Cameras)
            {
                if (camera.SceneObject.Tag == MainCameraTag)
                    return camera;
            }
            return null;
        }
    }

    /// <summary>Whether this camera draws objects on <paramref name="layer"/>.</summary>
    public bool Draws(int layer) => (uint)layer < 32 && (DrawnLayers & (1 << layer)) != 0;

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? Screen.Width;
            float h = TargetTexture?.Height ?? Screen.Height;
            return new Rect(Viewport.X * w, Viewport.Y * h, Viewport.Width * w, Viewport.Height * h);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to view space, with the view looking down −z as the projections expect.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>View to clip space.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var near = NearClip;
            var far = FarClip > near ? FarClip : near + 1f;
            if (Orthographic)
            {
                var h = ViewHalfHeight;
                var w = h * Aspect;
                return Matrix4x4.CreateOrthographicOffCenter(-w, w, -h, h, near, far);
            }
            var fov = Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 180f;
            return Matrix4x4.CreatePerspectiveFieldOfView(fov, Aspect, MathF.Max(near, 1e-4f), far);
        }
    }

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>A world point in target pixels (origin at the bottom left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        var w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        var r = PixelRect;
        var depth = Vector3.Dot(world - Transform.Position, Forward);
        return new Vector3(r.X + (clip.X / w + 1) * 0.5f * r.Width, r.Y + (clip.Y / w + 1) * 0.5f * r.Height, depth);
    }

    /// <summary>A point in target pixels, z units in front of the camera, in world space.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var r = PixelRect;
        var nx = r.Width > 0 ? (screen.X - r.X) / r.Width * 2 - 1 : 0;
        var ny = r.Height > 0 ? (screen.Y - r.Y) / r.Height * 2 - 1 : 0;
        var halfHeight = Orthographic ? ViewHalfHeight : screen.Z * MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var rotation = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return Transform.Position + right * (nx * halfHeight * Aspect) + up * (ny * halfHeight) + Forward * screen.Z;
    }

    /// <summary>A point from 0 to 1 over the viewport, in world space.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var r = PixelRect;
        return ScreenToWorld(new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z));
    }

    Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);

    /// <summary>Draws this camera now (into its target), outside the frame's draw step.</summary>
    public void Render() => Graphics.RenderCamera(this);

    protected internal override void OnEnable() => Graphics.AddCamera(this);

    protected internal override void OnDisable() => Graphics.RemoveCamera(this);

    protected internal override void OnDestroy() => Graphics.RemoveCamera(this);
}
