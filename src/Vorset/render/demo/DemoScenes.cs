using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Render;

/// <summary>
/// Small scenes that show the engine at work without the game: chosen with --scene NAME on the desktop
/// and by the bench tool. <see cref="Find"/> maps a name to the method that builds the scene.
/// </summary>
public static class DemoScenes
{
    /// <summary>Layer of the user-interface camera's objects.</summary>
    public const int UiLayer = 5;
    /// <summary>Layer of the objects only the render-texture camera sees.</summary>
    public const int OffscreenLayer = 8;

    private static readonly Dictionary<string, Action<Scene>> scenes = new(StringComparer.Ordinal)
    {
        ["basic"] = BuildBasic,
        [ShapesDemoScene.Name] = ShapesDemoScene.Build,
    };

    /// <summary>The scene run when none is named.</summary>
    public const string DefaultScene = "basic";

    public static IEnumerable<string> Names => scenes.Keys;

    public static Action<Scene>? Find(string name) => scenes.TryGetValue(name, out var b) ? b : null;

    /// <summary>Adds a scene under a name (later demos register themselves here).</summary>
    public static void Register(string name, Action<Scene> build) => scenes[name] = build;

    /// <summary>
    /// A perspective camera at (0, 0, -10) over a few coloured quads (one turning about y, which shows
    /// the perspective), a checker texture, a multiply-blended band, a quad showing what a render-texture
    /// camera sees, and an orthographic camera drawing a frame and a corner marker on top.
    /// </summary>
    public static void BuildBasic(Scene scene)
    {
        scene.sortingLayers.Configure("Default", "Front");

        var main = scene.CreateObject("Main Camera");
        main.localPosition = new Vector3(0, 0, -10);
        var cam = main.AddComponent<ViewCamera>();
        cam.fieldOfView = 60f;
        cam.clearColor = new Color(0.12f, 0.13f, 0.16f);
        cam.cullingMask = ~((1 << UiLayer) | (1 << OffscreenLayer));

        var ui = scene.CreateObject("UI Camera");
        ui.localPosition = new Vector3(0, 0, -10);
        var uiCam = ui.AddComponent<ViewCamera>();
        uiCam.orthographic = true;
        uiCam.orthographicSize = 5f;
        uiCam.clear = false;
        uiCam.depth = 1;
        uiCam.cullingMask = 1 << UiLayer;

        var rt = new RenderTexture(256);
        var off = scene.CreateObject("Offscreen Camera");
        off.localPosition = new Vector3(100, 0, -10);
        var offCam = off.AddComponent<ViewCamera>();
        offCam.orthographic = true;
        offCam.orthographicSize = 1f;
        offCam.targetTexture = rt;
        offCam.clearColor = new Color(0.95f, 0.9f, 0.75f);
        offCam.cullingMask = 1 << OffscreenLayer;

        Quad(scene, "Red", new Vector3(-4.5f, 1.8f, 0), new Vector2(2.4f, 2.4f), new Color(0.9f, 0.25f, 0.2f));
        Quad(scene, "Green", new Vector3(-1.5f, 1.8f, 0), new Vector2(2.4f, 2.4f), new Color(0.3f, 0.8f, 0.35f));
        var turning = Quad(scene, "Blue turning", new Vector3(1.5f, 1.8f, 0), new Vector2(2.4f, 2.4f), new Color(0.25f, 0.45f, 0.95f));
        turning.sceneObject.AddComponent<Spinner>().axis = new Vector3(0, 40f, 0);

        var checker = Quad(scene, "Checker", new Vector3(4.5f, 1.8f, 0), new Vector2(2.4f, 2.4f), Color.white);
        checker.texture = CheckerTexture();

        var band = Quad(scene, "Multiply band", new Vector3(0, 1.8f, 0), new Vector2(12f, 0.8f), new Color(1f, 0.85f, 0.3f));
        band.blendMode = BlendMode.Multiply;
        band.sortingLayerName = "Front";

        var shown = Quad(scene, "Render texture", new Vector3(-1.5f, -2f, 0), new Vector2(3f, 3f), Color.white);
        shown.texture = rt;
        var tri = Quad(scene, "Offscreen square", new Vector3(100, 0, 0), new Vector2(1f, 1f), new Color(0.6f, 0.2f, 0.7f));
        tri.sceneObject.layer = OffscreenLayer;
        tri.sceneObject.AddComponent<Spinner>().axis = new Vector3(0, 0, 90f);
        var topBar = Quad(scene, "Offscreen top bar", new Vector3(100, 0.8f, 0), new Vector2(2f, 0.4f), new Color(0.1f, 0.5f, 0.3f));
        topBar.sceneObject.layer = OffscreenLayer;

        var faded = Quad(scene, "Half transparent", new Vector3(2.5f, -2f, 0), new Vector2(3f, 3f), new Color(1f, 1f, 1f, 0.5f));
        faded.sortingOrder = 1;

        // The UI camera: a thin frame round the screen and a marker in its top left corner.
        float aspect = scene.platform.screen.width / (float)Math.Max(1, scene.platform.screen.height);
        float halfW = 5f * aspect;
        Quad(scene, "Frame top", new Vector3(0, 4.9f, 0), new Vector2(halfW * 2, 0.2f), new Color(0.9f, 0.9f, 0.9f), UiLayer);
        Quad(scene, "Frame bottom", new Vector3(0, -4.9f, 0), new Vector2(halfW * 2, 0.2f), new Color(0.9f, 0.9f, 0.9f), UiLayer);
        Quad(scene, "Corner marker", new Vector3(-halfW + 0.6f, 4.4f, 0), new Vector2(0.8f, 0.8f), new Color(1f, 0.6f, 0.1f), UiLayer);

        scene.CreateObject("Start chime").AddComponent<StartChime>();

        var pointer = Quad(scene, "Pointer marker", new Vector3(0, 0, 0), new Vector2(0.3f, 0.3f), Color.white, UiLayer);
        pointer.sortingLayerName = "Front";
        pointer.sceneObject.AddComponent<PointerMarker>().view = uiCam;
    }

    private static DemoQuad Quad(Scene scene, string name, Vector3 position, Vector2 size, Color color, int layer = 0)
    {
        var o = scene.CreateObject(name);
        o.layer = layer;
        o.localPosition = position;
        var q = o.AddComponent<DemoQuad>();
        q.size = size;
        q.color = color;
        return q;
    }

    private static PixelTexture CheckerTexture()
    {
        const int n = 8;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                bool dark = ((x + y) & 1) == 0;
                // The top row is red so that the picture shows which way up textures land.
                byte v = dark ? (byte)40 : (byte)230;
                px[i] = y == 0 ? (byte)230 : v;
                px[i + 1] = y == 0 ? (byte)40 : v;
                px[i + 2] = y == 0 ? (byte)40 : v;
                px[i + 3] = 255;
            }
        return new PixelTexture(n, n, px);
    }

    /// <summary>A coloured quad centred on its object.</summary>
    private sealed class DemoQuad : Visual
    {
        private Vector2 quadSize = Vector2.One;

        public Vector2 size
        {
            get => quadSize;
            set => SetShapeField(ref quadSize, value);
        }

        protected override void Rebuild(MeshBuffer mesh) => Functions.CreateQuadMesh(quadSize.X, quadSize.Y, mesh);
    }

    /// <summary>Turns its object at a constant rate (degrees a second about each axis).</summary>
    private sealed class Spinner : Component
    {
        public Vector3 axis;

        protected internal override void OnFrame() =>
            sceneObject.localEulerAngles += axis * clock.deltaTime;
    }

    /// <summary>
    /// Follows the pointer through the orthographic camera, hidden while the pointer is outside; orange
    /// while the button is down. The confirm intent (Space, Enter, the pad's A) plays the chime again.
    /// </summary>
    private sealed class PointerMarker : Component
    {
        public ViewCamera? view;
        private DemoQuad? quad;

        protected internal override void OnStart() => quad = GetComponent<DemoQuad>();

        protected internal override void OnFrame()
        {
            var input = scene.input;
            if (quad == null || view == null)
                return;
            var origin = Vector3.Zero;
            bool shown = input.pointerInside
                && view.ScreenPointToRay(input.pointerPosition, scene.platform.screen.size, out origin, out _);
            quad.enabled = shown;
            if (shown)
            {
                sceneObject.position = new Vector3(origin.X, origin.Y, 0);
                quad.color = input.pointerDown ? new Color(1f, 0.5f, 0f) : Color.white;
            }
            if (scene.intents.WasPressed(Intent.Confirm))
                scene.FindComponent<StartChime>()?.Play();
        }
    }

    /// <summary>Plays one short chime made in code when the scene starts (and when asked again).</summary>
    private sealed class StartChime : Component
    {
        private SoundClip? clip;

        protected internal override void OnStart() => Play();

        public void Play()
        {
            clip ??= MakeClip();
            scene.platform.audio.PlayOneShot(clip, 1f);
        }

        private static SoundClip MakeClip()
        {
            const int rate = 44100;
            var samples = new short[rate / 4];
            for (int i = 0; i < samples.Length; i++)
            {
                float t = i / (float)rate;
                float env = MathF.Exp(-t * 14f);
                float s = MathF.Sin(2 * MathF.PI * 880f * t) * 0.6f + MathF.Sin(2 * MathF.PI * 1320f * t) * 0.25f;
                samples[i] = (short)(s * env * 12000f);
            }
            return new SoundClip("DemoChime", samples, rate);
        }
    }
}
