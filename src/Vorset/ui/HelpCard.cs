using System.Numerics;
using System.Text;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Grid;
using Vorset.Platform;

namespace Vorset.UI;

/// <summary>
/// The card that F1 or ? shows over the game: every key and pad button and what it does, in three columns
/// (keys, pad, action), then the menu's buttons with their shortcuts, on a flat card in the colours of the scheme
/// in force. While it shows, the game takes
/// no input; any key, pad button or click closes it.
/// </summary>
public sealed class HelpCard : Component
{
    public const string Title = "Keys and pad buttons";
    public const string Footer = "Any key, button or click closes this card";

    /// <summary>The card's share of the view's height at most, and of its width.</summary>
    public const float heightShare = 0.86f;
    public const float widthShare = 0.92f;

    public LevelManager? levelManager;
    public AspectRatioAndSize? layout;

    /// <summary>The card, while it is shown.</summary>
    public SceneObject? card;
    private RectShape? back;
    private RectShape? frame;
    private TextLabel? title, keys, pad, actions, footer;
    private float keysWidth, padWidth, actionsWidth, titleWidth;
    private int lines;
    private string keysText = "", padText = "", actionsText = "";
    private string stackedKeys = "", stackedActions = "";
    private float stackedWidth;
    private bool stacked;
    private int openedFrame = -1;
    private bool holdingInput;

    public bool shown => card != null;

    /// <summary>
    /// A row of the card: what the player does, the intents that do it, and the keys and pad buttons named as they
    /// stand when no intent is the whole way (null: the intents' bindings).
    /// </summary>
    public readonly record struct Row(string what, Intent[] intents, string? keys = null, string? pad = null);

    /// <summary>The keys that are not a menu button's.</summary>
    private static readonly Row[] KeyRows =
    [
        new("Move the selection or the menu's highlight; on the map, step", [Intent.Up, Intent.Down, Intent.Left, Intent.Right]),
        new("Tap the selected cell or menu item; open the level", [Intent.Confirm]),
        new("Open or close the menu (or click the background)", [Intent.Menu]),
        new("Back: close the menu (in a level: undo)", [Intent.Back]),
        new("Start the level again", [Intent.Restart]),
        new("Next colour scheme", [Intent.NextScheme]),
        new("Next / previous level (--level runs)", [Intent.Next, Intent.Previous]),
        new("Screenshot (where allowed)", [Intent.Screenshot]),
        new("This card", [Intent.Help]),
    ];

    /// <summary>The heading over the menu's buttons.</summary>
    public const string MenuHeading = "Menu buttons";

    /// <summary>The menu's buttons, by the name the card gives them, with their shortcuts.</summary>
    public static readonly (ButtonType[] buttons, Row row)[] MenuRows =
    [
        ([ButtonType.OpenMap], new("Back to the map (from a level)", [], "Esc, Enter", "Start, A")),
        ([ButtonType.Undo], new("Undo the last move", [Intent.Undo])),
        ([ButtonType.Solution], new("Solution steps (in them: Left, Right)", [Intent.Hint])),
        ([ButtonType.Settings, ButtonType.Cloud, ButtonType.Unlock, ButtonType.Analytics, ButtonType.Scale, ButtonType.MoveBottom],
            new("Settings: cloud, unlock, analytics, scale, grid low", [], "-", "-")),
        ([ButtonType.Achievements], new("Achievements", [Intent.Achievements])),
        ([ButtonType.Music, ButtonType.Sound], new("Music and sound off / on", [Intent.Mute])),
        ([ButtonType.ScreenMode], new("Full screen", [Intent.FullScreen])),
        ([ButtonType.Support, ButtonType.Exit], new("Support page; quit (asks first)", [], "-", "-")),
    ];

    /// <summary>The dark-mode switch in the corner, one of the menu's items as well.</summary>
    private static readonly Row DarkModeRow = new("Sun / moon (upper right): light or dark", [Intent.DarkMode]);

    /// <summary>Every row of the card in order; a row without intents nor names is a heading.</summary>
    private static readonly Row[] Rows =
    [
        .. KeyRows,
        new("", [], MenuHeading, ""),
        .. MenuRows.Select(r => r.row),
        DarkModeRow,
    ];

    protected internal override void OnStart()
    {
        levelManager ??= scene.FindComponent<LevelManager>();
        layout ??= scene.FindComponent<AspectRatioAndSize>();
    }

    protected internal override void OnFrame()
    {
        var intents = scene.intents;
        if (card == null)
        {
            if (intents.WasPressed(Intent.Help))
                Show();
            return;
        }
        if (scene.clock.frameCount != openedFrame && intents.AnyPressed)
            Hide();
    }

    /// <summary>Kept over whatever the view shows, after the view was laid out for the frame.</summary>
    protected internal override void OnLateFrame()
    {
        if (card != null)
            Place();
        else if (holdingInput)
        {
            // The input is given back once, so that another card over the game keeps it while it shows.
            scene.intents.captured = false;
            holdingInput = false;
        }
    }

    public void OnTap()
    {
        if (card != null && scene.clock.frameCount != openedFrame)
            Hide();
    }

    /// <summary>The text of the three columns, one row a line: the keys, the pad buttons, and the action.</summary>
    public static (string keys, string pad, string actions) Columns(IReadOnlyList<KeyBinding> bindings)
    {
        var k = new StringBuilder("Keys");
        var p = new StringBuilder("Pad");
        var a = new StringBuilder(" ");
        foreach (var (what, intents, keysText, padText) in Rows)
        {
            var keyNames = new List<string>();
            var padNames = new List<string>();
            if (keysText != null || padText != null)
            {
                k.Append('\n').Append(keysText ?? "-");
                p.Append('\n').Append(padText ?? "-");
                a.Append('\n').Append(what);
                continue;
            }
            foreach (var b in bindings)
                if (Array.IndexOf(intents, b.intent) >= 0)
                {
                    var (name, isPad) = KeyName(b);
                    var into = isPad ? padNames : keyNames;
                    if (!into.Contains(name))
                        into.Add(name);
                }
            if (Array.IndexOf(intents, Intent.Up) >= 0)
                padNames.Add("left stick");
            if (Array.IndexOf(intents, Intent.Confirm) >= 0)
                keyNames.Add("click");
            k.Append('\n').Append(keyNames.Count > 0 ? string.Join(", ", keyNames) : "-");
            p.Append('\n').Append(padNames.Count > 0 ? string.Join(", ", padNames) : "-");
            a.Append('\n').Append(what);
        }
        return (k.ToString(), p.ToString(), a.ToString());
    }

    /// <summary>A key as the card names it, and whether it is a pad button.</summary>
    public static (string name, bool pad) KeyName(KeyBinding b)
    {
        string key = b.key switch
        {
            Key.Up => "Up", Key.Down => "Down", Key.Left => "Left", Key.Right => "Right",
            Key.Slash => "?",
            Key.PadA => "A", Key.PadB => "B", Key.PadX => "X", Key.PadY => "Y",
            Key.PadLeftShoulder => "LB", Key.PadRightShoulder => "RB",
            Key.PadStart => "Start", Key.PadSelect => "View",
            Key.PadUp or Key.PadDown or Key.PadLeft or Key.PadRight => "d-pad",
            _ => b.key.ToString(),
        };
        if (b.key is Key.Up or Key.Down or Key.Left or Key.Right)
            key = "arrows";
        string chord = b.chord switch { Chord.Control => "Ctrl+", Chord.Alt => "Alt+", _ => "" };
        return (chord + key, b.key >= Key.PadA && b.key <= Key.PadDown);
    }

    public void Show()
    {
        if (card != null)
            return;
        var (k, p, a) = Columns(InputIntents.Defaults);
        lines = Rows.Length + 1;
        card = scene.CreateObject("HelpCard");
        var tap = card.AddComponent<TapArea>();
        tap.size = new Vector2(1000f, 1000f);
        card.AddComponent<HelpCardTap>().card = this;
        back = card.AddComponent<RectShape>();
        back.fill = RectFill.Solid;
        back.sortingLayerName = "UI";
        back.sortingOrder = 200;
        var frameObject = scene.CreateObject("Frame", card);
        frame = frameObject.AddComponent<RectShape>();
        frame.fill = RectFill.Border;
        frame.sortingLayerName = "UI";
        frame.sortingOrder = 201;
        title = Label("Title", Title, TextAlign.Center);
        keys = Label("Keys", k, TextAlign.Left);
        pad = Label("Pad", p, TextAlign.Left);
        actions = Label("Actions", a, TextAlign.Left);
        footer = Label("Footer", Footer, TextAlign.Center);
        titleWidth = MathF.Max(TextLabel.MeasureWidth(Title, 1.3f), TextLabel.MeasureWidth(Footer, 0.8f));
        keysWidth = Widest(k);
        padWidth = Widest(p);
        actionsWidth = Widest(a);
        (keysText, padText, actionsText) = (k, p, a);
        (stackedKeys, stackedActions) = Stacked(k, p, a);
        stackedWidth = MathF.Max(Widest(stackedKeys), Widest(stackedActions));
        stacked = false;
        openedFrame = scene.clock.frameCount;
        scene.intents.captured = true;
        holdingInput = true;
        Place();
        GameLog.Info("help card shown");
    }

    public void Hide()
    {
        if (card == null)
            return;
        scene.Destroy(card);
        card = null;
        back = frame = null;
        title = keys = pad = actions = footer = null;
        // The closing press stays the card's: the game takes input again from the next frame.
        scene.intents.captured = true;
    }

    private TextLabel Label(string name, string text, TextAlign align)
    {
        var o = scene.CreateObject(name, card);
        var label = o.AddComponent<TextLabel>();
        label.text = text;
        label.alignment = align;
        label.anchor = TextAnchor.Top;
        label.sortingLayerName = "UI";
        label.sortingOrder = 202;
        return label;
    }

    /// <summary>
    /// The card for a tall window: each action on a line of its own with its keys and pad buttons on the line
    /// under it (two labels in one place, each with every other line blank, so that they take two colours).
    /// </summary>
    public static (string keys, string actions) Stacked(string keys, string pad, string actions)
    {
        var k = keys.Split('\n');
        var p = pad.Split('\n');
        var a = actions.Split('\n');
        var outKeys = new StringBuilder();
        var outActions = new StringBuilder();
        for (int i = 1; i < a.Length; i++)
        {
            if (i > 1)
            {
                outKeys.Append('\n');
                outActions.Append('\n');
            }
            string both = p[i] is "-" or "" ? k[i] : k[i] is "-" or "" ? "pad " + p[i] : k[i] + "; pad " + p[i];
            outActions.Append(a[i]).Append("\n ");
            outKeys.Append(" \n   ").Append(both);
        }
        return (outKeys.ToString(), outActions.ToString());
    }

    private static float Widest(string text)
    {
        float w = 0f;
        foreach (var line in text.Split('\n'))
            w = MathF.Max(w, TextLabel.MeasureWidth(line, 1f));
        return w;
    }

    /// <summary>In the middle of the view, as large as fits clear of the corner buttons, in front of the grids.</summary>
    private void Place()
    {
        if (card == null || levelManager is not { } lm || back == null || frame == null)
            return;
        var size = scene.platform.screen.size;
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        float half = LevelLayout.ViewHalfHeight(lm.mainCamera);
        float halfWidth = half * aspect;
        // In cap heights: the padding round the card's text and the room between its columns.
        const float gap = 1.2f, columnGap = 2.4f, lineStep = 1.6f;
        // In font sizes: the columns with a gap between and a padding round them; the rows, title and footer.
        // A tall window takes the stacked card: one column, each action over its keys.
        bool stack = aspect < 1f;
        if (stack != stacked)
        {
            stacked = stack;
            keys!.text = stack ? stackedKeys : keysText;
            pad!.text = stack ? "" : padText;
            actions!.text = stack ? stackedActions : actionsText;
        }
        int shownLines = stack ? 2 * (lines - 1) : lines;
        float unitsWide = MathF.Max(stack ? stackedWidth : keysWidth + padWidth + actionsWidth + 2f * columnGap, titleWidth) + 2f * gap;
        float unitsHigh = 1.3f * 2f + shownLines * lineStep + 0.8f * 2.2f + 2f * gap;
        float centreY = layout?.gridCameraShift ?? 0f;
        // As large as fits, leaving the corner buttons (the dark-mode switch, the menu's sign) free.
        float font = AspectRatioAndSize.CardFont(lm, unitsWide, unitsHigh, 2f * halfWidth * widthShare, 2f * half * heightShare, centreY);
        font = MathF.Min(font, 0.45f);
        float w = unitsWide * font, h = unitsHigh * font;
        // Just in front of the grids (so that it takes the clicks), hardly nearer to the camera.
        card.localPosition = new Vector3(0f, centreY, -0.05f);
        back.size = new Vector2(w, h);
        frame.size = new Vector2(w, h);
        frame.thickness = 0.08f * font / 0.45f;
        var colors = lm.colorScheme ?? LevelVisuals.DefaultScheme;
        back.color = colors.background.WithAlpha(1f);
        frame.color = colors.cellBorder.WithAlpha(1f);
        float top = h / 2f - gap * font;
        float left = -w / 2f + gap * font;
        Put(title!, 0f, top, 1.3f * font, colors.cellLine);
        float rows = top - 2.6f * font;
        Put(keys!, left, rows, font, colors.cellLine);
        Put(pad!, left + (keysWidth + columnGap) * font, rows, font, colors.cellLine);
        Put(actions!, stack ? left : left + (keysWidth + padWidth + 2f * columnGap) * font, rows, font, stack ? colors.cellLine : colors.cellBorder);
        if (stack)
            keys!.color = colors.cellBorder.WithAlpha(1f);
        Put(footer!, 0f, -h / 2f + (gap + 0.8f) * font, 0.8f * font, colors.cellBorder);
    }

    private static void Put(TextLabel label, float x, float y, float font, Color color)
    {
        label.sceneObject.localPosition = new Vector3(x, y, 0f);
        label.fontSize = font;
        label.color = color.WithAlpha(1f);
    }
}

/// <summary>A click anywhere on the help card's full-view area closes it.</summary>
public sealed class HelpCardTap : Component, ITapHandler
{
    public HelpCard? card;

    public void OnTap() => card?.OnTap();
}
