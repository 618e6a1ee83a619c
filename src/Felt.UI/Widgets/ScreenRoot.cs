using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// The top of the UI: a design resolution scaled to the window. The root scales its object so
/// that the UI camera (orthographic, half height 1) sees the active height in UI units; the
/// pixel-size adjustment converts screen pixels into UI units.
/// </summary>
public sealed class ScreenRoot : UiRect
{
    /// <summary>The layer UI objects are drawn on.</summary>
    public const int UiLayer = 5;

    static ScreenRoot? _current;
    static float _currentAdjustment = 1f;

    int _designWidth = 1280;
    int _designHeight = 720;
    bool _fitWidth;
    bool _fitHeight = true;
    float _alpha = 1f;

    /// <summary>The most recently enabled root; null when none.</summary>
    public static ScreenRoot? Current => _current;

    /// <summary>The UI camera made by <see cref="Create"/>.</summary>
    public Camera? Camera { get; private set; }

    public int DesignWidth
    {
        get => _designWidth;
        set
        {
            _designWidth = Math.Max(1, value);
            UpdateScale();
        }
    }

    public int DesignHeight
    {
        get => _designHeight;
        set
        {
            _designHeight = Math.Max(1, value);
            UpdateScale();
        }
    }

    /// <summary>Keep the whole design width visible (narrow windows show more height).</summary>
    public bool FitWidth
    {
        get => _fitWidth;
        set
        {
            _fitWidth = value;
            UpdateScale();
        }
    }

    /// <summary>Keep the whole design height visible.</summary>
    public bool FitHeight
    {
        get => _fitHeight;
        set
        {
            _fitHeight = value;
            UpdateScale();
        }
    }

    /// <summary>The window's height in UI units.</summary>
    public int ActiveHeight
    {
        get
        {
            var screenW = Math.Max(1, Screen.Width);
            var screenH = Math.Max(1, Screen.Height);
            var screenAspect = screenW / (float)screenH;
            var designAspect = _designWidth / (float)_designHeight;
            if (_fitWidth && (!_fitHeight || screenAspect < designAspect))
                return (int)MathF.Round(_designWidth / screenAspect);
            if (_fitHeight)
                return _designHeight;
            return screenH;
        }
    }

    /// <summary>The window's size in UI units.</summary>
    public Vector2 ActiveSize
    {
        get
        {
            var h = ActiveHeight;
            return new Vector2(h * Math.Max(1, Screen.Width) / (float)Math.Max(1, Screen.Height), h);
        }
    }

    /// <summary>UI units per screen pixel.</summary>
    public float PixelScale => ActiveHeight / (float)Math.Max(1, Screen.Height);

    /// <summary>The pixel-size adjustment of the current root as of its last update (1 without one); cheap to read every frame.</summary>
    public static float CurrentAdjustment => _current is null ? 1f : _currentAdjustment;

    /// <summary>The size of the screen in UI units of the current root (the window in pixels without one).</summary>
    public static Vector2 ViewSize => _current is { IsAlive: true } root ? root.ActiveSize : new Vector2(Screen.Width, Screen.Height);

    public override float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public override Vector3[] LocalCorners
    {
        get
        {
            var half = ActiveSize * 0.5f;
            return [new(-half.X, -half.Y, 0), new(-half.X, half.Y, 0), new(half.X, half.Y, 0), new(half.X, -half.Y, 0)];
        }
    }

    /// <summary>A screen point in pixels (origin bottom-left) in UI units around the root's center.</summary>
    public Vector2 ScreenToUi(Vector2 pixels)
    {
        var k = PixelScale;
        return new Vector2((pixels.X - Screen.Width * 0.5f) * k, (pixels.Y - Screen.Height * 0.5f) * k);
    }

    /// <summary>
    /// A root object "UI Root" of <paramref name="designWidth"/> × <paramref name="designHeight"/>
    /// with its UI camera "UI Camera" below it, both on the UI layer.
    /// </summary>
    public static ScreenRoot Create(int designWidth = 1280, int designHeight = 720)
    {
        var rootObject = new SceneObject("UI Root") { Layer = UiLayer };
        var root = rootObject.AddComponent<ScreenRoot>();
        root._designWidth = Math.Max(1, designWidth);
        root._designHeight = Math.Max(1, designHeight);
        var cameraObject = new SceneObject("UI Camera") { Layer = UiLayer };
        cameraObject.Transform.SetParent(rootObject.Transform, keepWorld: false);
        // Hidden-by-depth objects (z 100000 and beyond) fall behind the far plane.
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -500);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.ViewHalfHeight = 1f;
        camera.NearClip = 0.01f;
        camera.FarClip = 10f;
        camera.DrawnLayers = 1 << UiLayer;
        camera.EventMask = 1 << UiLayer;
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = Color.Black;
        root.Camera = camera;
        root.UpdateScale();
        return root;
    }

    protected override void OnEnable()
    {
        _current = this;
        UpdateScale();
    }

    protected override void OnDisable()
    {
        if (_current == this)
            _current = null;
    }

    protected override void OnLateUpdate() => UpdateScale();

    void UpdateScale()
    {
        if (!IsAlive)
            return;
        var s = 2f / ActiveHeight;
        Transform.LocalScale = new Vector3(s, s, s);
        if (_current == this)
            _currentAdjustment = PixelScale;
    }
}
