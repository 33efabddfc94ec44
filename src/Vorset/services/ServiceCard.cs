using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Render;
using Vorset.UI;

namespace Vorset.Services;

/// <summary>
/// A flat card over the whole view in the colours of the scheme in force, with a title and lines of text, for
/// the services' own screens (the consent question, the break). While it shows the game takes no input: the
/// card reads the presses itself.
/// </summary>
public sealed class ServiceCard
{
    public readonly SceneObject root;
    private readonly Scene scene;
    private readonly RectShape back, frame;
    private readonly List<(TextLabel label, float size, bool accent)> lines = new();
    private float widest = 1f;

    /// <summary>Height of the card's text block, in font sizes.</summary>
    private float units;

    public ServiceCard(Scene scene, string name, ITapHandler? anywhere)
    {
        this.scene = scene;
        root = scene.CreateObject(name);
        if (anywhere != null)
        {
            var tap = root.AddComponent<TapArea>();
            tap.size = new Vector2(1000f, 1000f);
            root.AddComponent<ServiceCardTap>().handler = anywhere;
        }
        (back, frame) = CardShapes.Add(scene, root);
    }

    /// <summary>Adds a line (or lines) of text, <paramref name="size"/> in font sizes; accent lines take the line colour.</summary>
    public TextLabel AddText(string name, string text, float size, bool accent, ITapHandler? tap = null)
    {
        var o = scene.CreateObject(name, root);
        var label = o.AddComponent<TextLabel>();
        label.text = text;
        label.alignment = TextAlign.Center;
        label.anchor = TextAnchor.Top;
        label.sortingLayerName = "UI";
        label.sortingOrder = 212;
        if (tap != null)
        {
            o.AddComponent<TapArea>();
            o.AddComponent<ServiceCardTap>().handler = tap;
        }
        lines.Add((label, size, accent));
        int count = text.Split('\n').Length;
        widest = MathF.Max(widest, TextLabel.MeasureWidth(text, size));
        units += count * size * 1.6f + 0.6f;
        return label;
    }

    /// <summary>In the middle of the view, as large as fits clear of the corner button, in front of everything else.</summary>
    public void Place(LevelManager? lm)
    {
        var size = scene.platform.screen.size;
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        float half = LevelLayout.ViewHalfHeight(lm?.mainCamera);
        const float gap = 1.4f;
        float unitsWide = widest + 2f * gap, unitsHigh = units + 2f * gap;
        // The corner buttons stay in sight beside the card or above it, whichever leaves the larger text.
        float font = AspectRatioAndSize.CardFont(lm, unitsWide, unitsHigh, 2f * half * aspect * 0.9f, 2f * half * 0.8f);
        font = MathF.Min(font, 0.5f);
        float w = unitsWide * font, h = unitsHigh * font;
        root.localPosition = new Vector3(0f, 0f, -0.1f);
        back.size = new Vector2(w, h);
        frame.size = new Vector2(w, h);
        frame.thickness = 0.08f * font / 0.45f;
        var colors = lm?.colorScheme ?? LevelVisuals.DefaultScheme;
        back.color = colors.background.WithAlpha(1f);
        frame.color = colors.cellBorder.WithAlpha(1f);
        float y = h / 2f - gap * font;
        foreach (var (label, s, accent) in lines)
        {
            label.sceneObject.localPosition = new Vector3(0f, y, -0.01f);
            label.fontSize = s * font;
            label.color = (accent ? colors.cellLine : colors.cellBorder).WithAlpha(label.color.a);
            if (label.GetComponent<TapArea>() is { } area)
            {
                float lw = TextLabel.MeasureWidth(label.text, s * font) + font;
                float lh = label.lineCount * s * font * 1.6f;
                area.size = new Vector2(lw, lh);
                area.offset = new Vector2(0f, -lh / 2f);
            }
            y -= (label.lineCount * s * 1.6f + 0.6f) * font;
        }
    }

    public void Destroy() => scene.Destroy(root);
}

/// <summary>A click on a service card (or on one of its lines), handed on.</summary>
public sealed class ServiceCardTap : Component, ITapHandler
{
    public ITapHandler? handler;

    public void OnTap() => handler?.OnTap();
}
