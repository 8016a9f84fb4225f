using System.Numerics;
using Chalkrun.Engine;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Window.Tests;

/// <summary>
/// Scenes with things at known places, for checking the window host's pictures. The camera stands at
/// the origin looking along +z, so a person expects an object at +x on the right, one at +y above the
/// middle. <see cref="Layout"/> holds the places, shared with the tests.
/// </summary>
public static class TestScenes
{
    public static class Layout
    {
        public const float FieldOfView = 60f;
        public const int Width = 540, Height = 960;

        public static readonly Color SkyTop = new(0.1f, 0.25f, 0.75f), SkyHorizon = new(1f, 0.85f, 0.6f), SkyBottom = new(0.15f, 0.45f, 0.15f);

        // world
        public static readonly Vector3 RedCube = new(2.5f, 0, 10), BlueCube = new(-2.5f, 0, 10), GreenCube = new(0, 3, 10);
        public static readonly Vector3 TextAnchor = new(0, -1.5f, 10);
        public const float TextSize = 0.8f;
        public static readonly Vector3 LineFrom = new(-2, -3, 10), LineTo = new(2, -3, 10);
        public static readonly Vector3 Particles = new(0, 1.3f, 10);
        public static readonly Vector3 Shadow = new(-2.5f, -4, 10);

        // meshes
        public static readonly Vector3 FrontQuad = new(-2, 3, 10), BackQuad = new(2, 3, 10);
        public static readonly Vector3 TwoMaterials = new(-2, 0, 10), VertexColored = new(2, 0, 10);
        public static readonly Vector3 LitFacing = new(-2, -3, 10), LitTurned = new(2, -3, 10);
        public static readonly Vector3 Checker = new(0, -6, 14);
        public static readonly Vector3 Changing = new(0, 5.5f, 12);
        public const int ChangeFrame = 30;

        // behaviour
        public static readonly Vector3 ShakeCube = new(0, 0, 6);
        public const int VibrateFrame = 30, ResizeFrame = 40, SettledFrame = 60;
        public const int ResizedWidth = 480, ResizedHeight = 720;

        /// <summary>Where a person expects a world point on a 540 x 960 window from the camera at the
        /// origin looking along +z: engine screen pixels, origin bottom left.</summary>
        public static Vector2 Expected(Vector3 p, int width = Width, int height = Height)
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            var aspect = width / (float)height;
            return new Vector2(width / 2f * (1 + p.X / (p.Z * t * aspect)), height / 2f * (1 + p.Y / (p.Z * t)));
        }

        /// <summary>Pixels per metre at a distance, the same across and up.</summary>
        public static float PixelsPerMetre(float z, int height = Height) => height / 2f / (z * MathF.Tan(FieldOfView * MathF.PI / 360f));
    }

    public static void Build(string name, EngineContext engine)
    {
        engine.LoadScene();
        switch (name)
        {
            case "world": World(engine.Scene); break;
            case "meshes": Meshes(engine.Scene); break;
            case "ui": UI(engine.Scene); break;
            case "behaviour": Behaviour(engine); break;
            case "ads" or "ads-off": AdScenes.Build(engine, adsOff: name == "ads-off"); return;
            case "end-screen": EndScreenScene.Build(engine, coins: 24); return;
            case "big-coin-flight": EndScreenScene.Build(engine, coins: 70); return;
            case "five-fold-clip": FiveFoldClipScene.Build(engine); return;
            case "end-pose": EndPoseScene.Build(engine); return;
            default: throw new ArgumentException($"No test scene '{name}'.");
        }
    }

    private static void Camera(SceneGraph scene)
    {
        var cam = scene.Create("Main Camera");
        cam.Tag = Engine.Rendering.Camera.MainCameraTag;
        cam.AddComponent(new Camera
        {
            FieldOfView = Layout.FieldOfView,
            Sky = new SkyMaterial("Test", Layout.SkyTop, Layout.SkyHorizon, Layout.SkyBottom),
        });
    }

    private static SceneObject Thing(SceneGraph scene, string name, Mesh mesh, Vector3 at, params Material[] materials)
    {
        var o = scene.Create(name);
        o.Transform.Position = at;
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = materials });
        return o;
    }

    private static Material Flat(string hex) => new(hex, Color.FromHex(hex)) { Unlit = true };

    private static void World(SceneGraph scene)
    {
        Camera(scene);
        Thing(scene, "Red", Primitives.Cube(), Layout.RedCube, Flat("#FF0000"));
        Thing(scene, "Blue", Primitives.Cube(), Layout.BlueCube, Flat("#0000FF"));
        Thing(scene, "Green", Primitives.Cube(), Layout.GreenCube, Flat("#00FF00"));

        var text = scene.Create("Text");
        text.Transform.Position = Layout.TextAnchor;
        text.AddComponent(new Text3D { Text = "Lo", Color = Color.FromHex("#FFFF00"), CharacterSize = Layout.TextSize, Anchor = TextAnchor.Left });

        var line = scene.Create("Line").AddComponent(new LineRenderer { Width = 0.3f, Color = Color.FromHex("#FF00FF") });
        line.PositionCount = 3;
        line.SetPosition(0, Layout.LineFrom);
        line.SetPosition(1, (Layout.LineFrom + Layout.LineTo) / 2f);
        line.SetPosition(2, Layout.LineTo);

        // Turned to face the camera, so the flat shadow is seen full on.
        var shadow = scene.Create("Shadow");
        shadow.Transform.Position = Layout.Shadow;
        shadow.Transform.Rotation = Rotations.Euler(-90, 0, 0);
        shadow.AddComponent(new BlobShadow { Radius = 0.8f, Opacity = 0.6f, Offset = Vector3.Zero });

        var sparks = scene.Create("Sparks");
        sparks.Transform.Position = Layout.Particles;
        sparks.AddComponent(new ParticleEffect
        {
            Looping = true, EmissionRate = 200, Burst = 50, StartSpeed = 0, StartSpeedRandom = 0, GravityModifier = 0,
            StartSize = 0.5f, EndSizeFactor = 1f, StartLifetime = 2f, ShapeRadius = 0.3f,
            StartColor = Color.FromHex("#00FFFF"), StartColorAlt = Color.FromHex("#00FFFF"),
        });
    }

    private static void Meshes(SceneGraph scene)
    {
        Camera(scene);
        var sun = scene.Create("Sun");
        sun.AddComponent(new DirectionalLight { Color = Color.White, Intensity = 1f, Ambient = new Color(0.3f, 0.3f, 0.3f) });

        Thing(scene, "Front", Primitives.Quad(2), Layout.FrontQuad, Flat("#FF8800"));
        Thing(scene, "Back", Primitives.Quad(2), Layout.BackQuad, Flat("#0000FF")).Transform.Rotation = Rotations.Euler(0, 180, 0);

        var two = new MeshBuilder("Two");
        two.AddQuad(new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(0, 1, 0), new Vector3(0, -1, 0), -Vector3.UnitZ);
        two.NextSubMesh();
        two.AddQuad(new Vector3(0, -1, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0), -Vector3.UnitZ);
        Thing(scene, "TwoMaterials", two.Build(), Layout.TwoMaterials, Flat("#00CC00"), Flat("#8800CC"));

        var tinted = new MeshBuilder("Tinted").WithColor(Color.FromHex("#FF0000"));
        tinted.AddQuad(new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0), -Vector3.UnitZ);
        Thing(scene, "VertexColored", tinted.Build(), Layout.VertexColored, Flat("#FFFFFF"));

        var grey = new Material("Grey", new Color(0.5f, 0.5f, 0.5f));
        Thing(scene, "LitFacing", Primitives.Quad(1.6f), Layout.LitFacing, grey);
        Thing(scene, "LitTurned", Primitives.Quad(1.6f), Layout.LitTurned, grey).Transform.Rotation = Rotations.Euler(0, 70, 0);

        var checker = new Material("Checker", Color.White) { Texture = "checker", Unlit = true, TextureScale = new Vector2(4, 4) };
        Thing(scene, "Checker", Primitives.Quad(2), Layout.Checker, checker);

        var changing = Thing(scene, "Changing", QuadAt(-2, -1), Layout.Changing, Flat("#FFFFFF"));
        var mesh = changing.GetComponent<MeshRenderer>()!.Mesh!;
        changing.AddComponent(new Script
        {
            OnFrame = f =>
            {
                if (f == Layout.ChangeFrame - 5) EngineContext.Current.CaptureMoment("before");
                if (f != Layout.ChangeFrame) return;
                var moved = QuadAt(1, 2);
                mesh.SetData(moved.Vertices, moved.Normals, moved.Uvs, moved.Triangles);
            },
        });
    }

    private static Mesh QuadAt(float x0, float x1)
    {
        var b = new MeshBuilder("Changing");
        b.AddQuad(new Vector3(x0, -0.5f, 0), new Vector3(x0, 0.5f, 0), new Vector3(x1, 0.5f, 0), new Vector3(x1, -0.5f, 0), -Vector3.UnitZ);
        return b.Build();
    }

    // ---- UI: a canvas at its reference size, so canvas units are window pixels ----

    public static class UILayout
    {
        public static readonly Rect HorizontalFill = new(20, 860, 200, 60);
        public static readonly Rect VerticalFill = new(260, 800, 60, 120);
        public static readonly Rect RadialFill = new(360, 800, 120, 120);
        public static readonly Rect Disabled = new(20, 700, 120, 60), Enabled = new(160, 700, 120, 60);
        public static readonly Rect Parent = new(300, 680, 100, 100), Child = new(25, 25, 50, 50), LaterSibling = new(380, 690, 60, 40);
        public static readonly Rect Hidden = new(460, 700, 60, 60), DisabledImage = new(460, 620, 60, 60);
        public static readonly Rect SortedHigh = new(20, 560, 100, 80);
        public static readonly Rect LeftText = new(20, 450, 300, 60), ShrunkText = new(20, 380, 200, 50), CentredText = new(0, 300, 540, 60);
        public static readonly Rect Slider = new(300, 460, 200, 30);
        public static readonly Rect TurnedBar = new(340, 300, 160, 16);
        public const float TurnDegrees = 30f;
        public const float SliderValue = 0.25f;
        public const float IconSize = 48, IconStep = 53, IconRow1 = 160, IconRow2 = 90, IconLeft = 8;
        public static readonly string[] Icons =
            ["coin", "vibration", "play", "hand", "star", "lock", "cart", "trophy", "gear", "arrow", "check", "close", "home", "video", "podium", "pause"];

        public static Rect IconBox(int i) =>
            new(IconLeft + i % 10 * IconStep, i < 10 ? IconRow1 : IconRow2, IconSize, IconSize);

        public static readonly Engine.Rendering.Color Background = new(40 / 255f, 44 / 255f, 60 / 255f);
    }

    private static SceneObject Box(Transform parent, string name, Rect r)
    {
        var o = SceneObject.Create(name, parent);
        o.AddComponent(new UIRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = r.Min, SizeDelta = r.Size });
        return o;
    }

    private static UIImage Image(Transform parent, string name, Rect r, string hex, ImageShape shape = ImageShape.Rectangle) =>
        Box(parent, name, r).AddComponent(new UIImage { Color = Color.FromHex(hex), Shape = shape });

    private static SceneObject Canvas(SceneGraph scene, string name, int order)
    {
        var c = scene.Create(name);
        c.AddComponent<UIRect>().Fill();
        c.AddComponent(new Canvas { SortOrder = order });
        return c;
    }

    private static void UI(SceneGraph scene)
    {
        var high = Canvas(scene, "High", 5);
        Image(high.Transform, "Cyan", UILayout.SortedHigh, "#00FFFF");

        var root = Canvas(scene, "Main", 0).Transform;
        var h = Image(root, "Horizontal", UILayout.HorizontalFill, "#FF0000");
        h.FillMethod = FillMethod.Horizontal;
        h.FillAmount = 0.5f;
        var v = Image(root, "Vertical", UILayout.VerticalFill, "#00FF00");
        v.FillMethod = FillMethod.Vertical;
        v.FillAmount = 0.25f;
        var radial = Image(root, "Radial", UILayout.RadialFill, "#0000FF", ImageShape.Circle);
        radial.FillMethod = FillMethod.Radial;
        radial.FillAmount = 0.25f;

        Image(root, "Disabled", UILayout.Disabled, "#FFFFFF").SceneObject.AddComponent(new UIButton { Interactable = false });
        Image(root, "Enabled", UILayout.Enabled, "#FFFFFF").SceneObject.AddComponent(new UIButton());

        var parent = Image(root, "Parent", UILayout.Parent, "#FFFF00");
        Image(parent.Transform, "Child", UILayout.Child, "#FF0000");
        Image(root, "LaterSibling", UILayout.LaterSibling, "#FF00FF");
        Image(root, "Hidden", UILayout.Hidden, "#FF0000").SceneObject.SetActive(false);
        Image(root, "DisabledImage", UILayout.DisabledImage, "#FF0000").Enabled = false;

        // Added after the high canvas but drawn under it.
        var low = Canvas(scene, "Low", 0);
        Image(low.Transform, "Orange", UILayout.SortedHigh, "#FF8800");

        Box(root, "LeftText", UILayout.LeftText).AddComponent(new UIText { Text = "Hello", FontSize = 40, Align = TextAlign.Left, ShrinkToFit = false });
        Box(root, "ShrunkText", UILayout.ShrunkText).AddComponent(new UIText { Text = "A long line that must shrink to fit", FontSize = 40 });
        Box(root, "CentredText", UILayout.CentredText).AddComponent(new UIText { Text = "Mid", FontSize = 40 });

        Box(root, "Slider", UILayout.Slider).AddComponent(new UISlider
        {
            Value = UILayout.SliderValue, FillColor = Color.FromHex("#FF8800"), BackgroundColor = Color.Black, HandleColor = Color.White,
        });

        // Turned about its centre; its child turns with it.
        var bar = Image(root, "TurnedBar", UILayout.TurnedBar, "#00FF00");
        bar.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        bar.GetComponent<UIRect>()!.AnchoredPosition = UILayout.TurnedBar.Center;
        bar.Transform.LocalRotation = Rotations.Euler(0, 0, UILayout.TurnDegrees);
        Image(bar.Transform, "Tip", new Rect(UILayout.TurnedBar.Width - 16, 0, 16, 16), "#FF0000");

        for (var i = 0; i < UILayout.Icons.Length; i++)
            Box(root, "Icon " + UILayout.Icons[i], UILayout.IconBox(i))
                .AddComponent(new UIImage { Color = Color.White, Shape = ImageShape.Icon, Icon = UILayout.Icons[i] });
    }

    // ---- behaviour: shake and resize ----

    public static readonly Rect CornerMarker = new(0, 0, 80, 80);

    private static void Behaviour(EngineContext engine)
    {
        var scene = engine.Scene;
        Camera(scene);
        Thing(scene, "Cube", Primitives.Cube(), Layout.ShakeCube, Flat("#FFFFFF"));
        var root = Canvas(scene, "Canvas", 0).Transform;
        var marker = SceneObject.Create("Corner", root);
        // Anchored to the top right corner, so it follows a resize.
        marker.AddComponent<UIRect>().At(Vector2.One, CornerMarker.Size, new Vector2(-10, -10), pivot: Vector2.One);
        marker.AddComponent(new UIImage { Color = Color.FromHex("#FF0000"), Shape = ImageShape.Rectangle });
        var resized = false;
        marker.AddComponent(new Script
        {
            OnFrame = f =>
            {
                if (f == Layout.VibrateFrame - 2) engine.CaptureMoment("steady");
                if (f == Layout.VibrateFrame) engine.App.Vibrate(400);
                if (f is > Layout.VibrateFrame and <= Layout.VibrateFrame + 3) engine.CaptureMoment("shaken" + (f - Layout.VibrateFrame));
                if (f == Layout.ResizeFrame) engine.Screen.SetResolution(Layout.ResizedWidth, Layout.ResizedHeight, false);
                // The window system resizes when it gets to it: the scene is over once it has, and the shake is long gone.
                if (f >= Layout.SettledFrame && !resized && engine.Screen.Width == Layout.ResizedWidth && engine.Screen.Height == Layout.ResizedHeight)
                {
                    resized = true;
                    engine.CaptureMoment("resized");
                }
            },
        });
    }

    /// <summary>Calls back every frame with the frame's number.</summary>
    private sealed class Script : Component
    {
        public Action<int>? OnFrame;
        private int _frame;

        protected override void Update() => OnFrame?.Invoke(_frame++);
    }
}
