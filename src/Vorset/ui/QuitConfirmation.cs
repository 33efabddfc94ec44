using System.Numerics;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.UI;

/// <summary>
/// The question before the game quits: a card over the view, "Quit Vorset?", with the two answers as buttons.
/// Enter, Space or the pad's A (or a click on "Quit") quit; Escape, B, Start (or a click on "Stay") close the card.
/// While it shows the game takes no other input.
/// </summary>
public sealed class QuitConfirmation : Component
{
    public const string Question = "Quit Vorset?";
    public const string QuitText = "Quit: Enter";
    public const string StayText = "Stay: Escape";

    /// <summary>Seconds the card takes to fade in, and out once answered.</summary>
    public const float fadeSeconds = 0.15f;
    /// <summary>How much the view behind the card is covered by its background colour.</summary>
    public const float dimAlpha = 0.75f;

    public MenuBehaviour? menu;
    public SceneObject? card;
    private RectShape? back, frame, dim;
    /// <summary>How far the card has faded in.</summary>
    public float appear { get; private set; }
    /// <summary>The answered card while it fades out (it takes no input), with its parts and their full alphas.</summary>
    private SceneObject? leaving;
    private float leavingAlpha;
    private readonly Visual?[] leavingParts = new Visual?[6];
    private readonly float[] leavingFull = new float[6];
    private TextLabel? question, quitLabel, stayLabel;
    private int openedFrame = -1;

    public bool shown => card != null;

    /// <summary>Times the player answered "quit" (the platform is asked to end the run).</summary>
    public int quitsAsked { get; private set; }

    public void Show()
    {
        if (card != null)
            return;
        card = scene.CreateObject("QuitConfirmation");
        var mask = card.AddComponent<TapArea>();
        mask.size = new Vector2(1000f, 1000f);
        // The view behind is covered most of the way: nothing of the level shows round the card's edges.
        dim = scene.CreateObject("Dim", card).AddComponent<RectShape>();
        dim.fill = RectFill.Solid;
        dim.size = new Vector2(1000f, 1000f);
        dim.sortingLayerName = "UI";
        dim.sortingOrder = 209;
        (back, frame) = CardShapes.Add(scene, card);
        question = Label("Question", Question);
        quitLabel = Label("Quit", QuitText);
        stayLabel = Label("Stay", StayText);
        Answer(quitLabel, quit: true);
        Answer(stayLabel, quit: false);
        openedFrame = clock.frameCount;
        appear = 0f;
        scene.intents.captured = true;
        Place();
        GameLog.Info("quit asked");
    }

    private void Answer(TextLabel label, bool quit)
    {
        var tap = label.sceneObject.AddComponent<TapArea>();
        label.sceneObject.AddComponent<QuitAnswerTap>().answer = (this, quit);
        tap.size = new Vector2(1f, 1f);
    }

    private TextLabel Label(string name, string text)
    {
        var label = scene.CreateObject(name, card).AddComponent<TextLabel>();
        label.text = text;
        label.sortingLayerName = "UI";
        label.sortingOrder = 212;
        return label;
    }

    public void Hide()
    {
        if (card == null)
            return;
        // The card fades out where it stands; it takes no more taps.
        if (leaving != null)
            scene.Destroy(leaving);
        leaving = card;
        leavingAlpha = appear;
        Visual?[] parts = [dim, back, frame, question, quitLabel, stayLabel];
        for (int i = 0; i < leavingParts.Length; i++)
        {
            leavingParts[i] = parts[i];
            leavingFull[i] = appear > 0f && parts[i] is { } v ? v.alpha / appear : 0f;
        }
        var taps = new List<TapArea>();
        card.GetComponentsInChildren(taps);
        foreach (var tap in taps)
            tap.enabled = false;
        card = null;
        back = frame = dim = null;
        question = quitLabel = stayLabel = null;
        // The closing press stays the card's; the game takes input again from the next frame.
        releaseFrame = clock.frameCount;
    }

    private int releaseFrame = -1;

    public void Answer(bool quit)
    {
        if (card == null)
            return;
        if (quit)
        {
            quitsAsked++;
            GameLog.Info("quit confirmed");
            scene.platform.quitRequested = true;
        }
        Hide();
    }

    protected internal override void OnFrame()
    {
        var intents = scene.intents;
        if (card == null)
        {
            if (releaseFrame >= 0 && clock.frameCount > releaseFrame)
            {
                intents.captured = false;
                releaseFrame = -1;
            }
            return;
        }
        if (clock.frameCount == openedFrame)
            return;
        if (intents.WasPressedUnderCapture(Intent.Confirm))
            Answer(true);
        else if (intents.WasPressedUnderCapture(Intent.Back) || intents.WasPressedUnderCapture(Intent.Menu))
            Answer(false);
    }

    protected internal override void OnLateFrame()
    {
        if (card != null && appear < 1f)
            appear = MathF.Min(1f, appear + clock.deltaTime / fadeSeconds);
        Place();
        if (leaving == null)
            return;
        leavingAlpha -= clock.deltaTime / fadeSeconds;
        if (leavingAlpha <= 0f)
        {
            scene.Destroy(leaving);
            leaving = null;
            Array.Clear(leavingParts);
            return;
        }
        for (int i = 0; i < leavingParts.Length; i++)
            if (leavingParts[i] is { } v)
                v.alpha = leavingFull[i] * leavingAlpha;
    }

    /// <summary>In the middle of the view, in front of everything, in the scheme's colours.</summary>
    private void Place()
    {
        if (card == null || menu?.levelManager is not { } lm || back == null || frame == null)
            return;
        float half = Vorset.Flow.LevelLayout.ViewHalfHeight(lm.mainCamera);
        var size = scene.platform.screen.size;
        float halfWidth = half * (size.Y > 0 ? size.X / size.Y : 1f);
        // About a twentieth of the view's height, and never wider than most of the view.
        float font = MathF.Min(0.1f * half, 1.6f * halfWidth / (2f * MathF.Max(TextLabel.MeasureWidth(QuitText, 1f), TextLabel.MeasureWidth(StayText, 1f)) + 4.4f));
        float w = MathF.Max(TextLabel.MeasureWidth(Question, 1.3f * font), 2f * MathF.Max(TextLabel.MeasureWidth(QuitText, font), TextLabel.MeasureWidth(StayText, font)) + 2f * font) + 2.4f * font;
        float h = 5.6f * font;
        float centreY = lm.onMap ? 0f : menu.ratioAndSize?.gridCameraShift ?? 0f;
        card.localPosition = new Vector3(0f, centreY, -1.5f);
        back.size = new Vector2(w, h);
        frame.size = new Vector2(w, h);
        frame.thickness = 0.06f * font / 0.45f;
        var colors = lm.colorScheme ?? LevelVisuals.DefaultScheme;
        float a = appear;
        if (dim != null)
            dim.color = colors.background.WithAlpha(dimAlpha * a);
        back.color = colors.background.WithAlpha(a);
        frame.color = colors.cellBorder.WithAlpha(a);
        Put(question!, 0f, 1.1f * font, 1.3f * font, colors.cellLine.WithAlpha(a));
        float answerX = MathF.Max(TextLabel.MeasureWidth(QuitText, font), TextLabel.MeasureWidth(StayText, font)) / 2f + font;
        Put(quitLabel!, -answerX, -1.3f * font, font, colors.cellLine.WithAlpha(a));
        Put(stayLabel!, answerX, -1.3f * font, font, colors.cellBorder.WithAlpha(a));
        SizeTap(quitLabel!, font);
        SizeTap(stayLabel!, font);
    }

    private static void SizeTap(TextLabel label, float font)
    {
        if (label.GetComponent<TapArea>() is { } tap)
            tap.size = new Vector2(label.MeasureWidth() + font, 1.8f * font);
    }

    private static void Put(TextLabel label, float x, float y, float font, Vorset.Content.Color color)
    {
        label.sceneObject.localPosition = new Vector3(x, y, -0.01f);
        label.fontSize = font;
        label.color = color;
    }
}

/// <summary>A click on one of the quit card's answers.</summary>
public sealed class QuitAnswerTap : Component, ITapHandler
{
    public (QuitConfirmation card, bool quit) answer;

    public void OnTap() => answer.card?.Answer(answer.quit);
}
