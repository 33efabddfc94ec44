/*
 * Holds compile-time numbers only, with no state or methods. Because they are const, the compiler
 * copies each value into the code that uses it, so an assembly built against an old value keeps it
 * until rebuilt. Equal values, such as lineLength and cellSize, are separate literals: changing
 * one leaves the other as it was.
 */
namespace Vorset.Content;

/// <summary>Fixed sizes and drawing orders used across the game.</summary>
public static class Constants
{
    public const int crossroadMapIndex = 5;
    /// <summary>The bonus map, behind the crossroad's bonus lock; its levels bring their own colour schemes.</summary>
    public const int bonusMapIndex = 13;
    public const int maxSolutionKeys = 4;
    public const float lineWidth = 0.3f;
    public const float lineLength = 2.0f;
    public const float lineMarkerSize = 0.14f;
    public const float lineMarkerStrokeSize = 0.18f;
    public const float lineMarksPosShift = 0.14f;
    /// <summary>
    /// The sorting orders here share one small range: 1, 3, 4, 5 and 6, with 6 used twice. Only 2
    /// is free between them, so another layer elsewhere means renumbering.
    /// </summary>
    public const int lineMarkerStrokeSortingOrder = 6;
    public const int lineMarkerSortingOrder = 5;
    public const int lineMarkerBackSortingOrder = 4;
    public const float heavyMarkerWidth = 0.08f;
    public const int heavyMarkerSortingOrder = 3;
    public const int goalMarkerSortingOrderTop = 6;
    public const int goalMarkerSortingOrderBack = 1;
    public const float perspectiveZoom = 4.5f;
    public const float cellSize = 2.0f;
    public const float cellBoardLineSize = 0.03f;
    public const float mapExitAngleIconScaleX = 0.1f;
    public const float mapExitAngleIconScaleY = 0.022f;
    /// <summary>
    /// Seven times mapExitAngleIconScaleX, while the Y scale grows about 7.3 times (0.16 / 0.022),
    /// so neither pair can be derived from the other by one factor.
    /// </summary>
    public const float bigMapExitAngleIconScaleX = 0.7f;
    public const float bigMapExitAngleIconScaleY = 0.16f;
    public const float marksPosShift = 0.14f;
    public const float goalMarksYShift = 0.325f;
    public const float goalMarkSize = 0.1f;
    public const float goalMarkFadeAlpha = 0.8f;
    public const float goalMarkerLinesLength = 0.9f;
    public const float goalMarkerLinesWidth = 0.03f;
    public const float goalMarkerLineBoldAdd = 0.015f;
    public const float multiCellButtonIconBorderSize = 0.32f;
    public const float multiCellButtonIconMarkerSize = 0.14f;
    public const float amountToCompleteTextSize = 1.6f;
    public const float portalMarkerVertShift = 0.265f;
    public const float bottomVP = -0.5f;
    public const float bottomVPs = -0.3f;
}
