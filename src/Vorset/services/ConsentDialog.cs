using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.Services;

/// <summary>
/// The advertising consent question, asked once: the answer is kept in the settings under "adsConsent" (1 allowed,
/// 0 refused) and the question is not asked again. Left and right (keys, d-pad, stick) choose, Enter, Space or the
/// pad's A answers with the choice, Escape or the pad's B refuses, a click on an answer gives it.
/// </summary>
public sealed class ConsentDialog : Component
{
    public const string ConsentKey = "adsConsent";
    public const string Title = "Advertising";
    public const string Question =
        "May ads be personalised for you?\nThis version shows no advertising;\nthe answer is only kept in your settings.";
    public const string AllowText = "Allow";
    public const string RefuseText = "Refuse";
    public const string KeysText = "Arrows choose, Enter answers, Escape refuses";
    private const string AllowMarked = "> " + AllowText + " <", RefuseMarked = "> " + RefuseText + " <";

    /// <summary>Called once with the answer (true: allowed).</summary>
    public Action<bool>? answered;
    public LevelManager? levelManager;

    /// <summary>0 allow, 1 refuse: the answer Enter gives.</summary>
    public int selected = 1;
    public bool shown => card != null;

    private ServiceCard? card;
    private TextLabel? allow, refuse;
    private int openedFrame = -1;

    /// <summary>Whether the settings hold an answer already.</summary>
    public static bool Answered(SettingsStore? store) => store != null && store.HasKey(ConsentKey);

    /// <summary>The stored answer: true only when it was to allow.</summary>
    public static bool Allowed(SettingsStore? store) => store != null && store.GetInt(ConsentKey, 0) == 1;

    public void Show()
    {
        if (card != null)
            return;
        levelManager ??= scene.FindComponent<LevelManager>();
        card = new ServiceCard(scene, "ConsentCard", null);
        card.AddText("Title", Title, 1.3f, true);
        card.AddText("Question", Question, 0.9f, false);
        allow = card.AddText("Allow", AllowText, 1.1f, true, new Choice(this, 0));
        refuse = card.AddText("Refuse", RefuseText, 1.1f, true, new Choice(this, 1));
        card.AddText("Keys", KeysText, 0.7f, false);
        openedFrame = scene.clock.frameCount;
        scene.intents.captured = true;
        Mark();
        card.Place(levelManager);
        GameLog.Info("consent question shown");
    }

    protected internal override void OnFrame()
    {
        if (card == null || scene.clock.frameCount == openedFrame)
            return;
        var intents = scene.intents;
        var input = scene.platform.input;
        intents.captured = false;
        // The answers stand one above the other: up and left choose the first, down and right the second.
        bool left = intents.WasPressed(Intent.Left) || intents.WasPressed(Intent.Up);
        bool right = intents.WasPressed(Intent.Right) || intents.WasPressed(Intent.Down);
        bool confirm = intents.WasPressed(Intent.Confirm);
        bool back = intents.WasPressed(Intent.Back) || intents.WasPressed(Intent.Menu) || input.WasPressed(Key.Escape);
        intents.captured = true;
        if (left || right)
        {
            selected = left ? 0 : 1;
            Mark();
        }
        else if (confirm)
            Answer(selected == 0);
        else if (back)
            Answer(false);
    }

    protected internal override void OnLateFrame()
    {
        if (card != null)
        {
            Mark();
            card.Place(levelManager);
        }
    }

    /// <summary>Stores the answer, closes the question and hands the answer on.</summary>
    public void Answer(bool allowed)
    {
        if (card == null)
            return;
        card.Destroy();
        card = null;
        allow = refuse = null;
        // The answering press stays the dialog's: the game takes input again from the next frame.
        scene.intents.captured = true;
        if (scene.platform.settings is { } store)
        {
            store.SetInt(ConsentKey, allowed ? 1 : 0);
            store.Save();
        }
        GameLog.Info("User consent received: " + (allowed ? "Allowed" : "Refused"));
        answered?.Invoke(allowed);
        scene.Destroy(sceneObject);
    }

    private void Mark()
    {
        if (allow == null || refuse == null)
            return;
        allow.text = selected == 0 ? AllowMarked : AllowText;
        refuse.text = selected == 1 ? RefuseMarked : RefuseText;
        allow.color = allow.color.WithAlpha(selected == 0 ? 1f : 0.5f);
        refuse.color = refuse.color.WithAlpha(selected == 1 ? 1f : 0.5f);
    }

    private sealed class Choice(ConsentDialog dialog, int index) : ITapHandler
    {
        public void OnTap()
        {
            if (dialog.scene.clock.frameCount == dialog.openedFrame)
                return;
            dialog.selected = index;
            dialog.Answer(index == 0);
        }
    }
}
