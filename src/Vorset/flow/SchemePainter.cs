using System.Numerics;
using Vorset.Content;
using Vorset.Grid;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Flow;

/// <summary>
/// Paints the scene from a colour scheme (the body of <see cref="LevelManager.SetColors"/>): the camera and
/// fade boxes, every piece of every grid, the multi-cell button, and the sizes that differ between light and
/// dark mode. Colours are set on red, green and blue; each piece keeps its own alpha unless noted. Missing
/// pieces are skipped. Walks everything without allocating.
/// </summary>
public static class SchemePainter
{
    /// <summary>Peak of a cell's tap flash by mode (and on TV, where the flash is the selection).</summary>
    public static float FlashAlpha(bool darkMode, bool tv) => darkMode ? 0.3f : tv ? 1f : 0.5f;

    /// <summary>Length and thickness of a cell border stroke by mode.</summary>
    public static Vector2 BorderStrokeSize(bool darkMode) => LineTransformations.BorderStrokeSize(darkMode);

    public static void Paint(LevelManager lm, ColorScheme c, bool setGridColor, bool setAnimGridColor, bool setButtonsColor,
        bool setMapColor, bool setColorShemeVar, bool reloadIcon, bool setGradient)
    {
        if (setColorShemeVar)
            lm.colorScheme = c;
        bool dark = c.darkMode;
        if (setGridColor)
        {
            if (lm.gradientMultiplyBox is RectShape gradient && setGradient)
            {
                gradient.colorA = (c.normalBlend ? c.gradientStartColor : c.background).WithAlpha(0f);
                gradient.colorB = c.gradientColor;
            }
            if (lm.tvOSMode)
                lm.tvCellSelectMinAlpha = dark ? 0.12f : 0.5f;
            if (lm.mainCamera != null)
                lm.mainCamera.clearColor = c.background.WithAlpha(1f);
            if (lm.cubeCamera != null)
                lm.cubeCamera.clearColor = c.background.WithAlpha(0f);
            Rgb(lm.fadeBoxSR, c.background);
            foreach (var grid in lm.gridBehaviour)
                if (grid != null)
                    PaintGrid(lm, grid, c, reloadIcon);
            if (lm.multiCellsButton is { } button)
                PaintMultiCellsButton(button, c, reloadIcon);
            if (lm.levelCompletedLabel?.GetComponent<Visual>() is { } label)
                Rgb(label, c.cellLineMarker);
        }
        // The fold's cells follow the scheme too: a grid built before a blend (a bridge between maps, a switch to
        // the dark colours) turns in afterwards in the colours of the view it joins.
        if (setAnimGridColor)
        {
            lm.gridAnimation?.SetColors(c);
            lm.secondGridAnimation?.SetColors(c);
        }
        if (setButtonsColor)
        {
            lm.menuBehaviour?.PaintButtons(c);
            // the switch's crescent is cut out in the background colour: it follows the scheme, or it shows as a disc
            lm.colorModeButton?.SetButtonColors(c.cellLine, c.background);
        }
        if (setMapColor)
            lm.mapPainter?.SetMapColors(c);
    }

    private static void PaintGrid(LevelManager lm, GridBehaviour grid, ColorScheme c, bool reloadIcon)
    {
        bool dark = c.darkMode;
        foreach (var line in grid.lineMatrix)
            if (line != null)
                PaintLine(line, c, reloadIcon);
        foreach (var cell in grid.cellMatrix)
        {
            if (cell == null)
                continue;
            if (reloadIcon && cell.actionType == CellType.rotate && cell.startActionType != CellType.empty)
                cell.SetIcon();
            cell.iconShapes?.SetColor(c.cellBorder, -1f);
            if (cell.iconShapes == null)
                Rgb(cell.iconSR, c.cellBorder);
            Rgb(cell.backgroundSR, c.cellButton);
            if (cell.backgroundFade != null)
                cell.backgroundFade.maxAlpha = FlashAlpha(dark, lm.tvOSMode);
            foreach (var v in cell.linkIconSR)
                Rgb(v, c.cellBorder);
        }
        foreach (var goal in grid.goals)
        {
            if (goal == null)
                continue;
            goal.SetSizes(dark);
            goal.SetColor(c.cellBorder, c.cellLineMarker, c.background);
            if (goal.markerBehaviour is { } marker)
            {
                marker.SetColor(c.cellBorder, c.cellLineMarker, c.cellBorder);
                float bold = goal.completed ? Constants.goalMarkerLineBoldAdd : 0f;
                marker.markerSize = GoalMarkerBehaviour.MarkSize(dark);
                if (goal.timer >= 1f)
                {
                    marker.SetMarksSize(marker.markerSize + bold);
                    marker.SetLinesScale(Constants.goalMarkerLinesLength, GoalMarkerBehaviour.LinesWidth(dark) + bold);
                }
            }
        }
        foreach (var b in grid.cellsRotationButtonsScripts)
        {
            if (b == null)
                continue;
            b.iconShapes?.SetColor(c.cellBorder, -1f);
            if (b.iconShapes == null)
                Rgb(b.iconSR, c.cellBorder);
            Rgb(b.markerFillSR, c.cellButton);
            Rgb(b.markerBorderSR, c.cellBorder);
            Rgb(b.iconBackSR, c.background);
        }
    }

    private static void PaintLine(LineTransformations line, ColorScheme c, bool reloadIcon, bool setSizes = true)
    {
        bool dark = c.darkMode;
        // The line decides its pieces' colours and mode sizes itself (segment, strokes, stripes, marks).
        line.SetColor(c.cellLine, c.cellLineMarker, c.cellBorder, dark, setSizes);
        if (line.markerPortalBehaviour is { } portal)
        {
            if (reloadIcon && portal.portalIndex != -1)
                portal.SetMarker(-1, false);
            portal.SetColor(c.cellBorder, -1f);
        }
        line.dottedBorder?.SetColor(c.cellBorder, c.background);
        line.keyMarker?.SetColor(dark, c.cellBorder, c.background, dark ? c.cellLine : c.goalFill);
        foreach (var l in line.lockMarker)
            l.SetColor(c.cellBorder, c.goalFill);
    }

    private static void PaintMultiCellsButton(MultiCellsButton button, ColorScheme c, bool reloadIcon)
    {
        bool dark = c.darkMode;
        if (button.borderSR != null)
            button.borderSR.color = c.cellBorder;
        Rgb(button.fadeBoxSR, c.background);
        Rgb(button.backgroundSR, c.cellButton);
        if (button.multiCellsIcon is { } icon)
        {
            float markerSize = MultiCellsIcon.MarkerSize(dark), borderSize = MultiCellsIcon.BorderSize(dark);
            for (int k = 0; k < icon.markers.Count; k++)
            {
                Rgb(icon.markersSR[k], c.cellBorder);
                icon.markers[k].localScale = new Vector3(markerSize, markerSize, 1f);
            }
            int outer = icon.borders.Count / 2;
            for (int k = 0; k < icon.borders.Count; k++)
            {
                if (k < outer)
                {
                    Rgb(icon.bordersSR[k], c.cellBorder);
                    icon.borders[k].localScale = new Vector3(borderSize, borderSize, 1f);
                }
                else
                    Rgb(icon.bordersSR[k], c.background);
            }
        }
        foreach (var line in button.globalSideLines)
            if (line != null)
                PaintLine(line, c, reloadIcon, setSizes: false);
    }

    /// <summary>Red, green and blue of <paramref name="color"/>, the visual's own alpha.</summary>
    private static void Rgb(Visual? v, Color color)
    {
        if (v != null)
            v.color = color.WithAlpha(v.color.a);
    }
}
