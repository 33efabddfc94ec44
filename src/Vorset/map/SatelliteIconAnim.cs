using System.Numerics;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Map;

/// <summary>
/// The cloud activity icon: a small dish sending out waves, pulsing (0.6 s in, 0.6 s out, up to alpha 0.6)
/// for as long as a cloud operation runs, and always ending faded out. The waves come on one after another
/// as the icon brightens and go out in the same order as it dims. While the menu or the solution viewer is
/// shown the icon gives way to them (its alpha is multiplied by what they leave). While a pulse runs and the
/// settings button takes no taps, the mask collider swallows taps.
/// </summary>
public sealed class SatelliteIconAnim : Component
{
    /// <summary>The menu, read for its visibility and the solution viewer's; found in the scene at start when not set.</summary>
    public IMapMenu? menuBehaviour;
    public ShapesIcon? shapesIcon;
    public DiscShape[] waves = [];
    public TapArea? maskCollider;
    public const float maxAlpha = 0.6f;
    /// <summary>Progress of the running half pulse, 0 … 1; at 1 or more no pulse runs.</summary>
    public float timer = 1f;
    public float alpha;
    public bool fadeIn = true;
    /// <summary>Set by <see cref="StopAnim"/>: the pulse ends after its next fade-out.</summary>
    public bool finishAnim;
    public Curve animCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Seconds of one half of a pulse (fade in or fade out).</summary>
    public const float halfDuration = 0.6f;

    /// <summary>True while a pulse runs.</summary>
    public bool running => timer < 1f;

    /// <summary>A new icon under <paramref name="parent"/> on the sorting layer "UI", transparent until a pulse starts.</summary>
    public static SatelliteIconAnim Build(Scene scene, SceneObject? parent)
    {
        var o = scene.CreateObject("SatelliteIcon", parent);
        var color = LevelVisuals.DefaultScheme.cellBorder;
        var dish = Disc(scene, o, "Dish", new Vector2(-0.06f, -0.06f), 0.17f, 0.035f, 135f, 315f, color);
        var focus = Disc(scene, o, "Focus", new Vector2(0.045f, 0.045f), 0.03f, 0f, 0f, 360f, color);
        var feed = Line(scene, o, "Feed", new Vector2(-0.06f, -0.06f), new Vector2(0.045f, 0.045f), color);
        // The post stands under the bottom of the bowl.
        var stand = Line(scene, o, "Stand", new Vector2(-0.18f, -0.18f), new Vector2(-0.18f, -0.3f), color);
        var foot = Line(scene, o, "Foot", new Vector2(-0.29f, -0.3f), new Vector2(-0.07f, -0.3f), color);
        var waves = new DiscShape[3];
        for (int i = 0; i < waves.Length; i++)
            waves[i] = Disc(scene, o, "Wave (" + (i + 1) + ")", new Vector2(0.045f, 0.045f), 0.12f + 0.08f * i, 0.03f, 5f, 85f, color);
        var shapes = o.AddComponent<ShapesIcon>();
        shapes.lines = [feed, stand, foot];
        shapes.disks = [dish, focus, waves[0], waves[1], waves[2]];
        var maskObject = scene.CreateObject("Mask", o);
        maskObject.localPosition = new Vector3(0, 0, -1f);
        var mask = maskObject.AddComponent<TapArea>();
        mask.size = new Vector2(1000f, 1000f);
        mask.enabled = false;
        var icon = o.AddComponent<SatelliteIconAnim>();
        icon.shapesIcon = shapes;
        icon.waves = waves;
        icon.maskCollider = mask;
        icon.Apply(0f);
        return icon;
    }

    /// <summary>A disc (thickness 0) or a ring arc from <paramref name="from"/> to <paramref name="to"/> degrees.</summary>
    private static DiscShape Disc(Scene scene, SceneObject parent, string name, Vector2 at, float radius, float thickness,
        float from, float to, Content.Color color)
    {
        var o = scene.CreateObject(name, parent);
        o.localPosition = new Vector3(at, 0);
        var d = o.AddComponent<DiscShape>();
        d.radius = radius;
        if (thickness > 0f)
        {
            d.type = DiscType.Ring;
            d.thickness = thickness;
            d.SetArcDegrees(from, to);
        }
        Ui(d, color);
        return d;
    }

    private static LineShape Line(Scene scene, SceneObject parent, string name, Vector2 from, Vector2 to, Content.Color color)
    {
        var l = scene.CreateObject(name, parent).AddComponent<LineShape>();
        l.SetPoints(new Vector3(from, 0), new Vector3(to, 0));
        l.thickness = 0.035f;
        l.endCaps = LineCap.Round;
        Ui(l, color);
        return l;
    }

    private static void Ui(Visual v, Content.Color color)
    {
        v.color = color;
        v.sortingLayerName = "UI";
    }

    protected internal override void OnCreate()
    {
        if (scene.FindComponent<ICloudActivityHost>(includeInactive: true) is { } host)
            host.satelliteAnim = this;
    }

    protected internal override void OnStart() => menuBehaviour ??= scene.FindComponent<IMapMenu>(includeInactive: true);

    /// <summary>Starts a pulse fading in unless one runs; a pending stop is called off.</summary>
    public void StartAnim()
    {
        if (!running)
        {
            timer = 0f;
            fadeIn = true;
        }
        finishAnim = false;
    }

    /// <summary>The running pulse ends after its next fade-out.</summary>
    public void StopAnim() => finishAnim = true;

    protected internal override void OnFrame() => Advance(clock.deltaTime);

    /// <summary>Moves the pulse on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (!running)
            return;
        timer += dt / halfDuration;
        float v = animCurve.Evaluate(Math.Min(timer, 1f));
        float a = fadeIn ? maxAlpha * v : maxAlpha * (1f - v);
        if (menuBehaviour != null)
            a *= (1f - menuBehaviour.menuVisibilityAlpha) * (1f - menuBehaviour.solutionAlpha);
        Apply(a);
        if (maskCollider != null)
            maskCollider.enabled = menuBehaviour != null && !menuBehaviour.settingsButtonTappable;
        if (timer < 1f)
            return;
        // The end of a half: turn round, or stop after a fade-out that was asked to be the last.
        if (!fadeIn && finishAnim)
        {
            fadeIn = true;
            timer = 1f;
            if (maskCollider != null)
                maskCollider.enabled = false;
            return;
        }
        fadeIn = !fadeIn;
        timer = 0f;
    }

    /// <summary>Gives the icon alpha <paramref name="value"/> and shows the waves it reaches.</summary>
    private void Apply(float value)
    {
        alpha = value;
        shapesIcon?.SetAlpha(value);
        int n = waves.Length;
        float level = value / maxAlpha;
        for (int j = 0; j < n; j++)
        {
            // Rising, wave j + 1 needs (j + 1) / (n + 1); falling, the count runs from the last wave.
            int rank = fadeIn ? j + 1 : n - j;
            if (waves[j] != null)
                waves[j].enabled = level >= rank / (float)(n + 1);
        }
    }
}
