namespace Vorset.Flow;

/// <summary>The view state of the controller, as the combination of its flags reads.</summary>
public enum ViewState
{
    /// <summary>The title is shown and waits (appearing, tap, drawing out, cell drawing) before its flip.</summary>
    Title,
    /// <summary>The title cell turns away, the first view turns in.</summary>
    TitleFlip,
    /// <summary>A level is on screen.</summary>
    Level,
    /// <summary>The full-screen fade box of a level load (only when the scene starts with <c>loadingLevel</c>).</summary>
    LevelFade,
    /// <summary>Level to map: the fade box covers the level.</summary>
    FoldFade,
    /// <summary>Level to map: the animation grid folds into its cell.</summary>
    FoldCells,
    /// <summary>Map to level: the animation grid unfolds from its cell.</summary>
    UnfoldCells,
    /// <summary>Map to level: the fade box uncovers the level.</summary>
    UnfoldFade,
    /// <summary>The grid and the map cell turn over.</summary>
    MapFlip,
    /// <summary>The map zooms in or out.</summary>
    MapZoom,
    /// <summary>The map's cells grow or shrink around the current cell.</summary>
    SmallCell,
    /// <summary>The cube rolls between neighbouring map cells.</summary>
    Cube,
    /// <summary>The bridge between two maps.</summary>
    Bridge,
    /// <summary>The ad rectangle flips over the folded grid.</summary>
    AdFlip,
    /// <summary>The map is on screen.</summary>
    Map,
}

/// <summary>
/// Names the controller's view state from its flags, with the precedence of the frame routine
/// (title flip, level fade, grid fold, ad flip, map states, cube bridge; then title, map, level).
/// Allocation-free: the names are constants.
/// </summary>
public static class ViewStateNames
{
    public const string Title = "title";
    public const string TitleFlip = "title-flip";
    public const string Level = "level";
    public const string LevelFade = "level-fade";
    public const string FoldFade = "fold-fade";
    public const string FoldCells = "fold-cells";
    public const string UnfoldCells = "unfold-cells";
    public const string UnfoldFade = "unfold-fade";
    public const string MapFlip = "map-flip";
    public const string MapZoom = "map-zoom";
    public const string SmallCell = "small-cell";
    public const string Cube = "cube";
    public const string Bridge = "bridge";
    public const string AdFlip = "ad-flip";
    public const string Map = "map";

    static readonly string[] names =
    [
        Title, TitleFlip, Level, LevelFade, FoldFade, FoldCells, UnfoldCells, UnfoldFade,
        MapFlip, MapZoom, SmallCell, Cube, Bridge, AdFlip, Map,
    ];

    /// <summary>Every state name, in the order of <see cref="ViewState"/>.</summary>
    public static ReadOnlySpan<string> All => names;

    /// <summary>The name of a state.</summary>
    public static string Name(ViewState state) => names[(int)state];

    /// <summary>The name of the controller's current state.</summary>
    public static string Of(LevelManager m) => names[(int)StateOf(m)];

    /// <summary>The controller's current state.</summary>
    public static ViewState StateOf(LevelManager m)
    {
        if (m.showTitle && m.animBigMapFlip && !m.titleShowed && !m.animBigMap)
            return ViewState.TitleFlip;
        if (m.loadingLevel && !m.foldGrids && !m.animBigMapBridge)
            return ViewState.LevelFade;
        if (m.foldGrids && !m.animBigMap && !m.animBigMapBridge && !m.adFlipAnim)
        {
            if (m.foldingGrid)
                return m.gridFolded ? ViewState.UnfoldCells : ViewState.FoldCells;
            return m.gridFolded ? ViewState.UnfoldFade : ViewState.FoldFade;
        }
        if (m.adFlipAnim)
            return ViewState.AdFlip;
        if (m.animBigMap)
        {
            if (m.animInterMapsBridge)
                return ViewState.Bridge;
            if (m.animBigMapFlip)
                return ViewState.MapFlip;
            if (m.scaleMapSmallCell)
                return ViewState.SmallCell;
            return ViewState.MapZoom;
        }
        if (m.animBigMapBridge)
            return ViewState.Cube;
        if (m.showTitle && !m.titleShowed)
            return ViewState.Title;
        return m.onMap ? ViewState.Map : ViewState.Level;
    }
}
