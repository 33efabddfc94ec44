using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.UI;

/// <summary>
/// Cycles the scene through a list of colour schemes: each tap blends, over one second and linearly, from the
/// scheme in force to the next scheme of <see cref="colors"/>, repainting everything each frame, and makes that
/// scheme the one in force at the end. Its label and border take the border colour of what is painted.
/// </summary>
public sealed class ColorChangeButton : Component, ITapHandler, IColorChangeButton
{
    public LevelManager? levelManager;
    public TextLabel? label;
    public Visual? borderSR;
    public ColorScheme[] colors = [];
    public int colorIndex;
    public float timer = 1f;
    /// <summary>The blend of the running cycle, made anew at each tap and filled in place every frame.</summary>
    public ColorScheme? resultColors;

    /// <summary>Length of one cycle in seconds.</summary>
    public const float cycleTime = 1f;

    /// <summary>A labelled button under <paramref name="parent"/> on the "UI" layer, with a tap area the size of its border.</summary>
    public static ColorChangeButton Build(Scene scene, SceneObject? parent, LevelManager? levelManager, ColorScheme[] schemes)
    {
        var o = scene.CreateObject("ColorChangeButton", parent);
        var border = scene.CreateObject("Border", o).AddComponent<RectShape>();
        border.fill = RectFill.Border;
        border.width = 1.6f;
        border.height = 0.6f;
        border.thickness = 0.04f;
        border.sortingLayerName = "UI";
        var text = scene.CreateObject("Label", o).AddComponent<TextLabel>();
        text.text = "Colors";
        text.fontSize = 0.3f;
        text.sortingLayerName = "UI";
        text.sortingOrder = 1;
        o.AddComponent<TapArea>().size = new Vector2(1.6f, 0.6f);
        var button = o.AddComponent<ColorChangeButton>();
        button.levelManager = levelManager;
        button.label = text;
        button.borderSR = border;
        button.colors = schemes;
        return button;
    }

    /// <summary>True while a cycle runs.</summary>
    public bool cycling => timer < 1f;

    protected internal override void OnStart()
    {
        if (levelManager?.colorScheme is { } scheme)
            SetButtonColor(scheme.cellBorder);
    }

    public void OnTap() => NextScheme();

    /// <summary>Starts the blend to the next scheme of the list; false (nothing changes) without schemes or a controller.</summary>
    public bool NextScheme()
    {
        if (colors.Length == 0 || levelManager?.colorScheme == null)
            return false;
        colorIndex = (colorIndex + 1) % colors.Length;
        resultColors = new ColorScheme { name = colors[colorIndex].name };
        timer = 0f;
        return true;
    }

    protected internal override void OnFrame() => Advance(scene.clock.deltaTime);

    /// <summary>One frame of the cycle.</summary>
    public void Advance(float dt)
    {
        var lm = levelManager;
        if (timer >= 1f || lm?.colorScheme is not { } from || resultColors == null || colors.Length == 0)
            return;
        timer = Math.Min(1f, timer + dt / cycleTime);
        var target = colors[colorIndex % colors.Length];
        if (timer < 1f)
        {
            Blend(from, target, timer, resultColors);
            lm.SetColors(resultColors, true, true, true, true, false, true, true);
            SetButtonColor(resultColors.cellBorder);
            return;
        }
        lm.colorScheme = target;
        lm.SetColors(target, true, true, true, true, false, true, true);
        SetButtonColor(target.cellBorder);
    }

    /// <summary>
    /// The cycle's blend, written into <paramref name="into"/>: the per-channel blend of the colours the grids use
    /// (not the gradient's start colour, which the painter then takes from the background, nor the blend mode);
    /// the dark-mode flag of the target from halfway on.
    /// </summary>
    public static void Blend(ColorScheme a, ColorScheme b, float t, ColorScheme into)
    {
        into.background = Functions.LerpColor(a.background, b.background, t);
        into.cellLine = Functions.LerpColor(a.cellLine, b.cellLine, t);
        into.cellLineMarker = Functions.LerpColor(a.cellLineMarker, b.cellLineMarker, t);
        into.cellBorder = Functions.LerpColor(a.cellBorder, b.cellBorder, t);
        into.goalFill = Functions.LerpColor(a.goalFill, b.goalFill, t);
        into.goalBorder = Functions.LerpColor(a.goalBorder, b.goalBorder, t);
        into.cellButton = Functions.LerpColor(a.cellButton, b.cellButton, t);
        into.gradientColor = Functions.LerpColor(a.gradientColor, b.gradientColor, t);
        into.darkMode = t < 0.5f ? a.darkMode : b.darkMode;
    }

    private void SetButtonColor(Color c)
    {
        if (borderSR != null)
            borderSR.color = c.WithAlpha(borderSR.color.a);
        if (label != null)
            label.color = c.WithAlpha(label.color.a);
    }
}
