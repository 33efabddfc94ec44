using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Flow;

/// <summary>Lines of a title drawing that are coloured and faded together.</summary>
public sealed class AnimLinesProps
{
    public PolylineShape[] shapesPolyline = [];
    public LineShape[] shapesLine = [];

    /// <summary>Every polyline, then every line, takes colour (r, g, b) with alpha <paramref name="alpha"/>, or its own alpha at −1.</summary>
    public void SetLinesColor(float r, float g, float b, float a, float alpha)
    {
        _ = a;
        foreach (var p in shapesPolyline)
            p.color = new Color(r, g, b, alpha < 0f ? p.color.a : alpha);
        foreach (var l in shapesLine)
            l.color = new Color(r, g, b, alpha < 0f ? l.color.a : alpha);
    }

    public void SetLinesAlpha(float alpha)
    {
        foreach (var p in shapesPolyline)
            p.alpha = alpha;
        foreach (var l in shapesLine)
            l.alpha = alpha;
    }

    /// <summary>The alpha of the first polyline, else of the first line, else −1.</summary>
    public float GetAlpha() => shapesPolyline.Length > 0 ? shapesPolyline[0].alpha : shapesLine.Length > 0 ? shapesLine[0].alpha : -1f;
}

/// <summary>
/// The title screen: the game's name is drawn in over a box in the background colour, waits for a tap (a click,
/// a key, the pad's A), is drawn out again, and a square is drawn that grows into the first view's cell; then
/// the controller's title flip turns that cell away and the level (or the map) in.
/// </summary>
public sealed class TitleBehaviour : Component, ITapHandler
{
    public const string ObjectName = "Title";
    public const string Word = "VORSET";
    /// <summary>Durations of the two parts of the cell drawing, in seconds.</summary>
    public const float cellFirstPart = 1.0875001f, cellSecondPart = 0.41250002f;
    /// <summary>Where the cell drawing's first part ends in its animation.</summary>
    public const float cellSplit = 0.725f;

    public LevelManager? levelManager;
    public AnimLinesProps titleCellBorder = new();
    public AnimLinesProps titleLines = new();
    public AnimLinesProps titleCellLines = new();
    public Curve titleCurve = Curve.Linear(0f, 0f, 1f, 1f);
    public Curve cellCurve = Curve.Linear(0f, 0f, 1f, 1f);
    public TapArea? col;
    public Curve? curve;
    public float timer = 1f;
    public float modTimer;
    public float speed = 1f;
    public bool titleAnim, showTitle, cellAnim, showCell;
    public float scaleTimer = 1f, moveBottomTimer = 1f;

    /// <summary>The drawings: the word, the cell being drawn, the cell's outline that the flip turns away.</summary>
    public SceneObject? titleObject, cellObject, titleCellBorderObject;
    private TextLabel? word;
    private PolylineShape? cellPath;
    private readonly Vector2[] square = new Vector2[5];

    /// <summary>The title waits for the tap that sends it on.</summary>
    public bool waitingForTap => titleAnim && showTitle && timer >= 1f;

    /// <summary>The title is on screen and moving (not waiting for the tap).</summary>
    public bool busy => sceneObject.activeSelf && !waitingForTap;

    public static TitleBehaviour Build(Scene scene, LevelManager lm)
    {
        var root = scene.CreateObject(ObjectName);
        var title = root.AddComponent<TitleBehaviour>();
        title.levelManager = lm;
        title.titleObject = scene.CreateObject("TitleWord", root);
        title.word = title.titleObject.AddComponent<TextLabel>();
        title.word.text = Word;
        title.word.fontSize = 1f;
        title.word.strokeWidth = 0.08f;
        title.word.letterSpacing = 0.3f;
        title.word.alignment = TextAlign.Center;
        title.word.anchor = TextAnchor.Middle;
        title.word.sortingLayerName = "UI";
        title.word.sortingOrder = 60;
        title.cellObject = scene.CreateObject("TitleCell", root);
        title.cellPath = title.cellObject.AddComponent<PolylineShape>();
        title.cellPath.thickness = Constants.cellBoardLineSize * 2f;
        title.cellPath.sortingLayerName = "UI";
        title.cellPath.sortingOrder = 60;
        title.cellObject.SetActive(false);
        title.titleCellBorderObject = scene.CreateObject("TitleCellBorder", root);
        var border = title.titleCellBorderObject.AddComponent<PolylineShape>();
        border.thickness = Constants.cellBoardLineSize;
        border.closed = true;
        float h = Constants.cellSize / 2f;
        border.SetPoints(new Vector2[] { new(-h, -h), new(-h, h), new(h, h), new(h, -h) });
        border.sortingLayerName = "GridAnimation";
        border.sortingOrder = 60;
        title.titleLines.shapesPolyline = [];
        title.titleCellLines.shapesPolyline = [title.cellPath];
        title.titleCellBorder.shapesPolyline = [border];
        title.col = root.AddComponent<TapArea>();
        title.col.size = new Vector2(400f, 400f);
        title.col.enabled = false;
        root.SetActive(false);
        lm.titleBehaviour = title;
        return title;
    }

    /// <summary>The title is armed by the controller's start: drawn in from the next frame.</summary>
    public void Arm(ColorScheme c)
    {
        sceneObject.SetActive(true);
        titleObject?.SetActive(true);
        cellObject?.SetActive(false);
        if (word != null)
        {
            word.color = c.cellLine.WithAlpha(0f);
            // The word takes at most 60 % of the view's width.
            var size = scene.platform.screen.size;
            float aspect = size.Y > 0 ? size.X / size.Y : 1f;
            float viewWidth = 2f * LevelLayout.ViewHalfHeight(levelManager?.mainCamera) * aspect;
            float unit = TextLabel.MeasureWidth(Word, 1f, word.strokeWidth, word.letterSpacing);
            word.fontSize = MathF.Min(1.1f, unit > 0f ? 0.6f * viewWidth / unit : 1f);
        }
        titleCellLines.SetLinesColor(c.cellLine.r, c.cellLine.g, c.cellLine.b, 1f, -1f);
        if (cellPath != null)
            cellPath.thickness = Constants.cellBoardLineSize * 2f;
        titleCellBorder.SetLinesColor(c.cellBorder.r, c.cellBorder.g, c.cellBorder.b, 1f, 0f);
        titleCellBorderObject!.localEulerAngles = Vector3.Zero;
        titleCellBorderObject.SetActive(true);
        curve = titleCurve;
        titleAnim = showTitle = true;
        cellAnim = showCell = false;
        speed = 1f;
        timer = 0f;
        if (col != null)
            col.enabled = false;
    }

    /// <summary>The title cell's outline at <paramref name="angle"/> degrees about the horizontal axis, hidden edge-on.</summary>
    public void TurnCellBorder(float angle)
    {
        if (titleCellBorderObject is not { } o)
            return;
        o.localEulerAngles = new Vector3(angle, 0f, 0f);
        o.SetActive(!ViewTransitions.EdgeOn(angle));
    }

    /// <summary>A tap, once the title has fully appeared: the music starts and the title is drawn out.</summary>
    public void OnTap()
    {
        if (!waitingForTap)
            return;
        levelManager?.audioController?.StartMusic();
        levelManager?.SoundHapticFeedback("none", "ImpactLight", 1f);
        if (col != null)
            col.enabled = false;
        showTitle = false;
        timer = 0f;
    }

    protected internal override void OnFrame()
    {
        var lm = levelManager;
        if (lm == null)
            return;
        var intents = scene.intents;
        if (waitingForTap && (intents.WasPressed(Intent.Confirm) || intents.WasPressed(Intent.Click) || intents.WasPressed(Intent.Back)
            || intents.WasPressed(Intent.Menu)))
            OnTap();
        float dt = scene.clock.deltaTime;
        if (timer < 1f)
        {
            timer += dt / speed;
            float t = timer;
            if (titleAnim)
                modTimer = showTitle ? Math.Clamp(1f - t, 0f, 1f) : Math.Clamp(t, 0f, 1f);
            else if (cellAnim)
                modTimer = showCell ? Functions.Remap(0f, 1f, 0f, cellSplit, t) : Functions.Remap(0f, 1f, cellSplit, 1f, t);
            float played = curve?.Evaluate(modTimer) ?? modTimer;
            Play(played);
            if (timer >= 1f)
                PhaseEnded(lm);
        }
        if (scaleTimer < 1f)
        {
            lm.idle = false;
            scaleTimer += dt / 0.3f;
            if (scaleTimer >= 1f)
            {
                if (lm.movedBottom)
                    moveBottomTimer = -0.5f;
                else
                {
                    lm.idle = true;
                    MoveToFlip();
                }
            }
        }
        if (moveBottomTimer < 1f)
        {
            lm.idle = false;
            moveBottomTimer += dt / 0.4f;
            if (moveBottomTimer >= 1f)
            {
                lm.idle = true;
                MoveToFlip();
            }
        }
    }

    /// <summary>The drawing at its animation time <paramref name="p"/>: the word fades in (1 → 0 is its appearing), the cell is drawn round and grows.</summary>
    private void Play(float p)
    {
        if (titleAnim && word != null)
        {
            // Time 1 is the title absent, 0 fully drawn: it appears as the time runs back.
            float shown = 1f - p;
            word.alpha = shown;
            float s = 0.85f + 0.15f * shown;
            titleObject!.localScale = new Vector3(s, s, 1f);
        }
        else if (cellAnim && cellPath != null)
        {
            // First part: the outline of a small square is drawn round; second part: it grows to a cell.
            float draw = Math.Clamp(p / cellSplit, 0f, 1f);
            float grow = Math.Clamp((p - cellSplit) / (1f - cellSplit), 0f, 1f);
            float h = Constants.cellSize / 2f * (0.35f + 0.65f * grow);
            Square(h, draw);
            // While it grows the drawn line turns into the cell's outline (colour and width), so that nothing
            // changes in the frame where the drawing gives way to the outline the flip turns away.
            var c = levelManager?.colorScheme ?? Grid.LevelVisuals.DefaultScheme;
            cellPath.color = Functions.LerpColor(c.cellLine, c.cellBorder, grow).WithAlpha(cellPath.color.a);
            cellPath.thickness = Constants.cellBoardLineSize * (2f - grow);
        }
    }

    /// <summary>The square of half side <paramref name="h"/>, its outline drawn to the share <paramref name="drawn"/> from the top left corner round.</summary>
    private void Square(float h, float drawn)
    {
        square[0] = new Vector2(-h, h);
        square[1] = new Vector2(h, h);
        square[2] = new Vector2(h, -h);
        square[3] = new Vector2(-h, -h);
        square[4] = new Vector2(-h, h);
        float left = Math.Clamp(drawn, 0f, 1f) * 4f;
        int count = 1;
        for (int i = 1; i < 5; i++)
        {
            if (left <= 0f)
                break;
            float f = MathF.Min(1f, left);
            square[i] = Vector2.Lerp(square[i - 1], square[i], f);
            left -= f;
            count = i + 1;
        }
        cellPath!.SetPoints(square.AsSpan(0, Math.Max(2, count)));
    }

    private void PhaseEnded(LevelManager lm)
    {
        if (titleAnim && showTitle)
        {
            if (col != null)
                col.enabled = true;
            lm.SoundHapticFeedback("none", "ImpactLight", 1f);
            return;
        }
        if (titleAnim)
        {
            titleObject?.SetActive(false);
            cellObject?.SetActive(true);
            titleAnim = false;
            cellAnim = showCell = true;
            speed = cellFirstPart;
            curve = cellCurve;
            timer = 0f;
            lm.SoundHapticFeedback("MoveRow", "none", 1f);
            return;
        }
        if (cellAnim && showCell)
        {
            showCell = false;
            lm.gridAnimation?.setAlpha(1f, lm.bigMap);
            titleCellBorderObject!.localScale = Vector3.One;
            titleCellBorder.SetLinesAlpha(1f);
            speed = cellSecondPart;
            timer = 0f;
            lm.SoundHapticFeedback("LowClick", "Warning", 0.8f);
            return;
        }
        cellAnim = false;
        cellObject?.SetActive(false);
        var screen = scene.platform.screen;
        bool portrait = screen.height > screen.width;
        if (lm.scaled && portrait)
            scaleTimer = -0.5f;
        else if (!lm.movedBottom || !portrait)
            MoveToFlip();
        else
            moveBottomTimer = -0.5f;
    }

    /// <summary>Hands over to the controller's title flip, after half a flip's wait.</summary>
    public void MoveToFlip()
    {
        var lm = levelManager;
        if (lm == null)
            return;
        lm.animBigMapFlip = true;
        lm.mapTransitions?.TitleFlipStarts();
        lm.timer = -0.5f;
    }
}

