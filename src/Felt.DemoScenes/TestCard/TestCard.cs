using System.Numerics;

using Felt.Engine;

namespace Felt.DemoScenes;

/// <summary>
/// A test picture of every drawing feature, at fixed pixel places (origin at the bottom left,
/// one world unit per pixel): solid, vertex-colored, textured, alpha and additive quads; a soft
/// and a texture clip; a render target shown on a quad; a line; a mesh; a shader fed by named
/// material properties; a square colored by reading the render target back, a texture
/// partly re-uploaded after its first draw, a repeating texture, a registered GLSL program and a
/// broken one (drawn with the default program instead); and input markers: a white square under the pointer, squares at x 960…1020
/// that light up once Space was pressed (white), "x" typed (green) and the left button pressed
/// (red). <c>felt --scene testcard</c> shows it; the window tests read its pixels.
/// </summary>
public static class TestCard
{
    public const string SceneName = "testcard";

    public static readonly Color Background = new(0.2f, 0.2f, 0.2f);

    /// <summary>Builds the card into the active scene.</summary>
    public static void Build(Scene scene)
    {
        var root = new SceneObject("TestCard");
        var camera = root.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.DrawnLayers = 1 << 0;

        // The render target: its own camera on layer 1 draws a yellow square on magenta.
        var target = new RenderTarget(64, 64) { Name = "testcard target", Filter = TextureFilter.Point };
        var targetObject = new SceneObject("TestCard target camera") { Layer = 1 };
        var targetCamera = targetObject.AddComponent<Camera>();
        targetCamera.TargetTexture = target;
        targetCamera.DrawnLayers = 1 << 1;
        targetCamera.BackgroundColor = new Color(1, 0, 1);
        targetCamera.ViewHalfHeight = 32;
        targetCamera.Depth = -1;
        targetCamera.Transform.Position = new Vector3(32, 32, -10);
        var inTarget = targetObject.AddComponent<TestCardDrawing>();
        inTarget.Add(Quad("target square", 16, 16, 48, 48, new Color(1, 1, 0)));
        root.AddComponent<TestCardDrawing>().AddCard(camera, target);

        var line = new SceneObject("TestCard line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(140, 190, 0), new Vector3(340, 190, 0)]);
        line.Width = 10;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;

        var meshObject = new SceneObject("TestCard mesh");
        meshObject.Transform.Position = new Vector3(360, 140, 0);
        var mesh = new Mesh { Name = "triangle", Vertices = [new(0, 0, 0), new(100, 0, 0), new(50, 100, 0)] };
        mesh.Triangles = [0, 1, 2];
        meshObject.AddComponent<MeshFilter>().Mesh = mesh;
        var meshMaterial = new Material(Shader.Default) { Color = new Color(0, 1, 1) };
        meshObject.AddComponent<MeshRenderer>().SharedMaterial = meshMaterial;
    }

    internal static DrawBatch Quad(string name, float x0, float y0, float x1, float y1, Color color) =>
        Quad(name, x0, y0, x1, y1, color, color);

    internal static DrawBatch Quad(string name, float x0, float y0, float x1, float y1, Color left, Color right)
    {
        var batch = new DrawBatch { Name = name };
        uint l = left.ToRgba32(), r = right.ToRgba32();
        batch.AddQuad(new Vertex(x0, y0, 0, 0, l), new Vertex(x0, y1, 0, 1, l), new Vertex(x1, y1, 1, 1, r), new Vertex(x1, y0, 1, 0, r));
        return batch;
    }
}

/// <summary>The card's own batches, and the camera that keeps one world unit per screen pixel.</summary>
internal sealed class TestCardDrawing : Component, IDrawSource
{
    readonly List<DrawBatch> _batches = [];
    readonly DrawBatch _pointer = TestCard.Quad("pointer", -5, -5, 5, 5, Color.White);
    readonly DrawBatch _space = TestCard.Quad("space pressed", 960, 20, 1020, 80, Color.Black);
    readonly DrawBatch _typed = TestCard.Quad("x typed", 960, 100, 1020, 160, Color.Black);
    readonly DrawBatch _clicked = TestCard.Quad("left button pressed", 960, 180, 1020, 240, Color.Black);

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Invert = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _Texture;
        uniform float _Strength;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_Texture, fragTexCoord) * fragColor;
            finalColor = vec4(mix(c.rgb, vec3(1.0) - c.rgb, _Strength) * _Tint.rgb, c.a);
        }
        """;

    // Named vec4 uniforms and the model matrix, as the clip-aware renderer programs of the bundles read them.
    const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string RangeClip = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragWorld;
        uniform sampler2D _Texture;
        uniform vec4 _ClipRange0;
        uniform vec4 _ClipArgs0;
        out vec4 finalColor;
        void main()
        {
            vec2 p = fragWorld * _ClipRange0.zw + _ClipRange0.xy;
            vec2 f = (vec2(1.0) - abs(p)) * _ClipArgs0.xy;
            float clip = clamp(min(f.x, f.y), 0.0, 1.0);
            if (clip <= 0.0)
                discard;
            vec4 color = texture(_Texture, fragTexCoord) * fragColor;
            finalColor = vec4(color.rgb, color.a * clip);
        }
        """;

    readonly DrawBatch _readBack = TestCard.Quad("read back", 20, 260, 80, 320, Color.Black);
    readonly DrawBatch _partial = TestCard.Quad("partial upload", 100, 260, 160, 320, Color.White);
    Camera? _camera;
    RenderTarget? _target;
    Texture? _partialTexture;
    int _frames;

    public int Layer => SceneObject.Layer;

    public void Add(DrawBatch batch) => _batches.Add(batch);

    /// <summary>Adds the card's pictures and keeps <paramref name="camera"/> at one unit per pixel.</summary>
    public void AddCard(Camera camera, RenderTarget target)
    {
        _camera = camera;
        Add(TestCard.Quad("solid red", 20, 20, 120, 120, Color.Red));
        Add(TestCard.Quad("gradient", 140, 20, 240, 120, Color.Red, Color.Blue));

        var checker = new Texture(2, 2) { Name = "checker", Filter = TextureFilter.Point };
        checker.SetPixels([Color.Black, Color.White, Color.White, Color.Black]);
        checker.Apply();
        var textured = TestCard.Quad("checker", 260, 20, 360, 120, Color.White);
        textured.Texture = checker;
        Add(textured);

        Add(TestCard.Quad("alpha under", 380, 20, 480, 120, Color.Red));
        Add(TestCard.Quad("alpha over", 380, 20, 480, 120, new Color(1, 1, 1, 0.5f)));

        Add(TestCard.Quad("additive under", 500, 20, 600, 120, Color.Red));
        var additive = TestCard.Quad("additive over", 500, 20, 600, 120, Color.Green);
        additive.Blend = BlendMode.Additive;
        Add(additive);

        var soft = TestCard.Quad("soft clip", 620, 20, 820, 120, Color.Green);
        soft.Clip = DrawClip.SoftRect(Rect.FromMinMax(640, 20, 800, 120), new Vector2(40, 0));
        Add(soft);

        var mask = new Texture(2, 1) { Name = "clip mask", Filter = TextureFilter.Point };
        mask.SetPixels([Color.White, Color.Clear]);
        mask.Apply();
        var masked = TestCard.Quad("texture clip", 840, 20, 940, 120, Color.Blue);
        masked.Clip = DrawClip.ByTexture(Rect.FromMinMax(840, 20, 940, 120), mask);
        Add(masked);

        var shown = TestCard.Quad("render target", 20, 140, 120, 240, Color.White);
        shown.Texture = target;
        shown.Queue = DrawBatch.TransparentQueue + 1;
        Add(shown);

        // A program that reads "_ClipRange0" and "_ClipArgs0" by name: only x 530…580 shows.
        var named = TestCard.Quad("named uniforms", 480, 140, 580, 240, new Color(1, 0.5f, 0));
        named.Material = new Material(Shader.Register("TestCard/RangeClip", WorldVertex, RangeClip));
        named.Material.SetVector("_ClipRange0", new Vector4(-555f / 25f, -190f / 50f, 1f / 25f, 1f / 50f));
        named.Material.SetVector("_ClipArgs0", new Vector4(1000, 1000, 0, 0));
        Add(named);

        _target = target;
        Add(_readBack);
        _partialTexture = new Texture(4, 4) { Name = "partly uploaded", Filter = TextureFilter.Point };
        _partialTexture.RawPixels.Fill(Color.Blue.ToRgba32());
        _partialTexture.Apply();
        _partial.Texture = _partialTexture;
        Add(_partial);

        var repeat = TestCard.Quad("repeat", 180, 260, 280, 320, Color.White);
        foreach (ref var v in repeat.EditVertices())
            v.Uv.X *= 2;
        var repeating = new Texture(2, 2) { Name = "repeating checker", Filter = TextureFilter.Point, Wrap = TextureWrap.Repeat };
        repeating.SetPixels([Color.Black, Color.White, Color.White, Color.Black]);
        repeating.Apply();
        repeat.Texture = repeating;
        Add(repeat);

        var registered = TestCard.Quad("registered shader", 300, 260, 360, 320, Color.Red);
        registered.Material = new Material(Shader.Register("TestCard/Invert", Vertex, Invert));
        registered.Material.SetFloat("_Strength", 1);
        registered.Material.SetColor("_Tint", new Color(1, 0.5f, 1));
        Add(registered);

        var broken = TestCard.Quad("broken shader", 380, 260, 440, 320, Color.White);
        broken.Material = new Material(Shader.Register("TestCard/Broken", Vertex, "this is not GLSL"));
        Add(broken);

        Add(_space);
        Add(_typed);
        Add(_clicked);
        _pointer.Queue = DrawBatch.TransparentQueue + 10;
        Add(_pointer);
    }

    protected override void OnUpdate()
    {
        if (_camera is null)
            return;
        _frames++;
        if (_frames == 2 && _partialTexture is not null)
        {
            // The top two rows turn green after the first upload: only they go up again.
            _partialTexture.RawPixels[8..].Fill(Color.Green.ToRgba32());
            _partialTexture.Apply(0, 2, 4, 2);
        }
        if (_frames == 3 && _target is not null && Graphics.Device is not RecordingDevice)
            Recolor(_readBack, _target.ReadPixels().GetPixel(32, 32));
        if (Input.KeyWentDown(KeyCode.Space))
            Recolor(_space, Color.White);
        if (Input.TypedText.Contains('x', StringComparison.Ordinal))
            Recolor(_typed, Color.Green);
        if (Input.ButtonWentDown(0))
            Recolor(_clicked, Color.Red);
        var mouse = Input.PointerPosition;
        _pointer.Transform = System.Numerics.Matrix4x4.CreateTranslation(mouse.X, mouse.Y, 0);
    }

    static void Recolor(DrawBatch batch, Color color)
    {
        var packed = color.ToRgba32();
        foreach (ref var v in batch.EditVertices())
            v.Color = packed;
    }

    protected override void OnLateUpdate()
    {
        if (_camera is null)
            return;
        _camera.ViewHalfHeight = Screen.Height / 2f;
        _camera.Transform.Position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, -10);
    }

    public void CollectBatches(Camera camera, DrawList output)
    {
        foreach (var batch in _batches)
            output.Add(batch);
    }

    protected override void OnEnable() => Graphics.AddSource(this);

    protected override void OnDisable() => Graphics.RemoveSource(this);
}
