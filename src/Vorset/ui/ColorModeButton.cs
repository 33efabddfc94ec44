using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.UI;

/// <summary>
/// The dark-mode switch: a sun (ring and rays) in light mode, a crescent moon in dark mode. A tap (or the D
/// key) cross-fades the whole scene between the two schemes in half a second, morphing the icon on the way,
/// and at the end stores the choice under "DarkMode". Taps are ignored while a fade runs or the game is busy.
/// </summary>
public sealed class ColorModeButton : Component, ITapHandler, IColorModeButton
{
    /// <summary>Settings key of the colour mode (1 dark, 0 light).</summary>
    public const string DarkModeKey = "DarkMode";

    public LevelManager? levelManager;
    /// <summary>Told of each change of mode (the analytics; none in tests).</summary>
    public IDesignEvents? designEvents;
    public DiscShape? mainDisk;
    public DiscShape? innerDisk;
    public DiscShape? maskDisk;
    public LineShape[] lines = [];
    public bool darkMode;
    public ColorScheme? lightColorScheme;
    public ColorScheme? darkColorScheme;
    public float timer = 1f;
    public float value;
    public float mainDiskRadius = 0.25f;
    public float innerDiskRadius = 0.23f;
    public Vector2 maskPos = new(0.2f, 0.6f);
    public Vector2 linePoints = new(0.4f, 0.5f);
    public Curve animCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public TapArea? col;

    public const float ringThickness = 0.052f;
    public const float moonRadius = 0.2f;
    public const float moonThickness = 0.44f;
    public const float maskRadius = 0.34f;
    public const int rayCount = 8;

    /// <summary>Number of fades that ran to their end (and stored the mode).</summary>
    public int fadesCompleted { get; private set; }

    /// <summary>A new button under <paramref name="parent"/>: discs and rays on the "UI" layer and a round tap area.</summary>
    public static ColorModeButton Build(Scene scene, SceneObject? parent, LevelManager levelManager)
    {
        var o = scene.CreateObject("ColorModeButton", parent);
        var rays = new LineShape[rayCount];
        for (int i = 0; i < rayCount; i++)
        {
            var r = scene.CreateObject("Ray (" + i + ")", o);
            r.localEulerAngles = new Vector3(0, 0, i * 360f / rayCount);
            var line = r.AddComponent<LineShape>();
            line.thickness = ringThickness;
            line.endCaps = LineCap.Round;
            Ui(line, 0);
            rays[i] = line;
        }
        var main = Disc(scene, o, "MainDisk", 1);
        var inner = Disc(scene, o, "InnerDisk", 2);
        var mask = Disc(scene, o, "MaskDisk", 3);
        mask.radius = maskRadius;
        var tap = o.AddComponent<TapArea>();
        tap.size = new Vector2(1.1f, 1.1f);
        var button = o.AddComponent<ColorModeButton>();
        button.levelManager = levelManager;
        button.mainDisk = main;
        button.innerDisk = inner;
        button.maskDisk = mask;
        button.lines = rays;
        button.col = tap;
        return button;
    }

    private static DiscShape Disc(Scene scene, SceneObject parent, string name, int order)
    {
        var d = scene.CreateObject(name, parent).AddComponent<DiscShape>();
        Ui(d, order);
        return d;
    }

    private static void Ui(Visual v, int order)
    {
        v.sortingLayerName = "UI";
        v.sortingOrder = order;
    }

    public void OnTap() => Toggle();

    ColorScheme? IColorModeButton.lightColorScheme { get => lightColorScheme; set => lightColorScheme = value; }

    void IColorModeButton.ShowMode(bool dark)
    {
        if (timer < 1f || darkMode == dark)
            return;
        darkMode = dark;
        SetIcon();
    }
    ColorScheme? IColorModeButton.darkColorScheme { get => darkColorScheme; set => darkColorScheme = value; }

    /// <summary>True while the cross-fade runs.</summary>
    public bool fading => timer < 1f;

    /// <summary>
    /// Starts the cross-fade to the other mode; false (and nothing changes) while a fade runs, while the game
    /// is busy or without both schemes.
    /// </summary>
    public bool Toggle()
    {
        var lm = levelManager;
        if (timer < 1f || lm == null || !lm.idle || lightColorScheme == null || darkColorScheme == null)
            return false;
        darkMode = !darkMode;
        if (darkMode)
            maskDisk?.sceneObject.SetActive(true);
        else
            foreach (var l in lines)
                l.sceneObject.SetActive(true);
        timer = 0f;
        lm.idle = false;
        lm.SoundHapticFeedback("CellButton", "ImpactLight", 1f);
        GameLog.Info("ColorMode:Button " + (darkMode ? 1 : 0));
        designEvents?.DesignEvent("ColorMode:Button", darkMode ? 1f : 0f);
        return true;
    }

    protected internal override void OnFrame()
    {
        if (timer >= 1f)
            return;
        Advance(scene.clock.deltaTime);
    }

    /// <summary>The scheme each frame of the cross-fade blends into (kept, so that the fade allocates none).</summary>
    private readonly ColorScheme blendScheme = new();
    private bool iconsDark;

    /// <summary>One frame of the cross-fade (the fade takes half a second).</summary>
    public void Advance(float dt)
    {
        if (timer >= 1f || lightColorScheme == null || darkColorScheme == null)
            return;
        bool first = timer <= 0f;
        timer = Math.Min(1f, timer + 2f * dt);
        value = animCurve.Evaluate(timer);
        var from = darkMode ? lightColorScheme : darkColorScheme;
        var to = darkMode ? darkColorScheme : lightColorScheme;
        SetIconProgress(darkMode ? value : 1f - value);
        var blended = Functions.LerpColorShemes(from, to, value, blendScheme);
        // The icons differ only by mode: they are drawn again when the blend's mode changes, not in every frame.
        bool reloadIcons = first || blended.darkMode != iconsDark;
        iconsDark = blended.darkMode;
        levelManager?.SetColors(blended, true, true, true, true, true, reloadIcons, true);
        SetButtonColors(Functions.LerpColor(from.cellLine, to.cellLine, value), Functions.LerpColor(from.background, to.background, value));
        if (timer < 1f)
            return;
        SetButtonColors(to.cellLine, to.background);
        var scheme = darkMode ? darkColorScheme : lightColorScheme;
        if (darkMode)
            foreach (var l in lines)
                l.sceneObject.SetActive(false);
        else
            maskDisk?.sceneObject.SetActive(false);
        if (levelManager != null)
        {
            // The authored scheme itself, not a blend that rounds near it, is the one in force from now on.
            levelManager.SetColors(scheme, true, true, true, true, true, true, true);
            levelManager.darkMode = scheme.darkMode;
            levelManager.idle = true;
        }
        darkMode = scheme.darkMode;
        if (scene.platform.settings is { } settings)
        {
            settings.SetInt(DarkModeKey, scheme.darkMode ? 1 : 0);
            settings.Save();
        }
        fadesCompleted++;
    }

    /// <summary>
    /// The icon between the sun (0) and the moon (1): the rays slide out and vanish over the first half, the ring
    /// thickens into a disc, and the mask slides in from the upper right over the last 70 %.
    /// </summary>
    public void SetIconProgress(float d)
    {
        float start = Functions.Remap(0f, 0.5f, linePoints.X, linePoints.Y + 0.1f, d);
        float end = Functions.Remap(0f, 0.5f, linePoints.Y, linePoints.Y + 0.1f, d);
        foreach (var l in lines)
            l.SetPoints(new Vector3(0, start, 0), new Vector3(0, end, 0));
        if (mainDisk != null)
        {
            mainDisk.type = DiscType.Ring;
            mainDisk.radius = Functions.Remap(0f, 0.5f, mainDiskRadius, moonRadius, d);
            mainDisk.thickness = Functions.Remap(0f, 0.5f, ringThickness, moonThickness, d);
        }
        if (innerDisk != null)
            innerDisk.radius = Functions.Remap(0f, 0.5f, innerDiskRadius, 0f, d);
        if (maskDisk != null)
        {
            float p = Functions.Remap(0.3f, 1f, maskPos.Y, maskPos.X, d);
            float s = Functions.Remap(0.3f, 1f, 0f, 1f, d);
            maskDisk.sceneObject.localPosition = new Vector3(p, p, 0);
            maskDisk.sceneObject.localScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>Rays and main disc take <paramref name="mainColor"/>, inner and mask discs <paramref name="backColor"/>; alphas kept.</summary>
    public void SetButtonColors(Color mainColor, Color backColor)
    {
        foreach (var l in lines)
            l.color = mainColor.WithAlpha(l.color.a);
        if (mainDisk != null)
            mainDisk.color = mainColor.WithAlpha(mainDisk.color.a);
        if (innerDisk != null)
            innerDisk.color = backColor.WithAlpha(innerDisk.color.a);
        if (maskDisk != null)
            maskDisk.color = backColor.WithAlpha(maskDisk.color.a);
    }

    /// <summary>Alpha of the rays and the main disc; with <paramref name="setMask"/> also of the inner and mask discs.</summary>
    public void SetAlpha(float alpha, bool setMask)
    {
        foreach (var l in lines)
            l.alpha = alpha;
        if (mainDisk != null)
            mainDisk.alpha = alpha;
        if (!setMask)
            return;
        if (innerDisk != null)
            innerDisk.alpha = alpha;
        if (maskDisk != null)
            maskDisk.alpha = alpha;
    }

    /// <summary>The resting icon of the current <see cref="darkMode"/>.</summary>
    public void SetIcon()
    {
        SetIconProgress(darkMode ? 1f : 0f);
        foreach (var l in lines)
            l.sceneObject.SetActive(!darkMode);
        maskDisk?.sceneObject.SetActive(darkMode);
    }
}
