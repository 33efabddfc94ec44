using System.Numerics;
using Vorset.Content;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Render;

/// <summary>
/// Shared remapping, rounding, colour helpers and hinge placement. The grid index members hand over to
/// <see cref="GridIndex"/>, where the arithmetic and its layout are described.
/// </summary>
public static class Functions
{
    public static int MatrixToLinearIndex(int y, int x, int marixXSize) => GridIndex.MatrixToLinearIndex(y, x, marixXSize);

    public static int[] LinearToMatrixIndex(int index, int marixXSize, bool fromZero) => GridIndex.LinearToMatrixIndex(index, marixXSize, fromZero);

    /// <summary>The same as <see cref="GridIndex.LinearToMatrixIndex"/> as a vector with x = column and y = row.</summary>
    public static Vector2Int LinearToMatrixVectorIntIndex(int index, int marixXSize, bool fromZero)
    {
        var (row, column) = GridIndex.LinearToMatrix(index, marixXSize, fromZero);
        return new Vector2Int(column, row);
    }

    public static (int row, int column) LinearToMatrix(int index, int marixXSize, bool fromZero) => GridIndex.LinearToMatrix(index, marixXSize, fromZero);

    public static int SideIndexToGlobalLinearIndex(int cellIndex, int sideIndex, int cellMatrixLength, int cellMatrixXSize) =>
        GridIndex.SideIndexToGlobalLinearIndex(cellIndex, sideIndex, cellMatrixLength, cellMatrixXSize);

    public static int SidePositionCount(int cellCount, int xSize) => GridIndex.SidePositionCount(cellCount, xSize);

    /// <summary>
    /// The linear map of v from [iMin, iMax] to [oMin, oMax], clamped to the output range (either range may be
    /// reversed). An empty input range gives the lower end of the output range.
    /// </summary>
    public static float Remap(float iMin, float iMax, float oMin, float oMax, float v)
    {
        float lo = MathF.Min(oMin, oMax), hi = MathF.Max(oMin, oMax);
        if (iMax == iMin)
            return lo;
        float r = oMin + (v - iMin) / (iMax - iMin) * (oMax - oMin);
        if (float.IsNaN(r))
            return lo;
        return Math.Clamp(r, lo, hi);
    }

    /// <summary>Next: (index + 1) mod length; previous: index - 1, with 0 stepping back to length - 1.</summary>
    public static int CycleIndex(int index, int length, bool next)
    {
        if (length <= 0)
            return 0;
        int m = ((next ? index + 1 : index - 1) % length + length) % length;
        return m;
    }

    public static Vector2 GetCellPosition(int index, int xSize, int ySize) => GridIndex.GetCellPosition(index, xSize, ySize);

    public static Color ChangeColorAlpha(Color color, float alpha) => color.WithAlpha(alpha);

    /// <summary>
    /// A new scheme blended from <paramref name="aColors"/> to <paramref name="bColors"/>: every colour per
    /// channel (alpha included) at <paramref name="blend"/>; the two flags come from the first scheme below
    /// 0.5 and from the second from 0.5 on; the exit colour is left at its default.
    /// </summary>
    public static ColorScheme LerpColorShemes(ColorScheme aColors, ColorScheme bColors, float blend)
    {
        var flags = blend < 0.5f ? aColors : bColors;
        return new ColorScheme
        {
            name = flags.name,
            background = LerpColor(aColors.background, bColors.background, blend),
            cellLine = LerpColor(aColors.cellLine, bColors.cellLine, blend),
            cellLineMarker = LerpColor(aColors.cellLineMarker, bColors.cellLineMarker, blend),
            cellBorder = LerpColor(aColors.cellBorder, bColors.cellBorder, blend),
            goalFill = LerpColor(aColors.goalFill, bColors.goalFill, blend),
            goalBorder = LerpColor(aColors.goalBorder, bColors.goalBorder, blend),
            cellButton = LerpColor(aColors.cellButton, bColors.cellButton, blend),
            gradientColor = LerpColor(aColors.gradientColor, bColors.gradientColor, blend),
            gradientStartColor = LerpColor(aColors.gradientStartColor, bColors.gradientStartColor, blend),
            darkMode = flags.darkMode,
            normalBlend = flags.normalBlend,
        };
    }

    /// <summary>The same blend written into <paramref name="into"/> (a scheme kept for per-frame blends), which is returned.</summary>
    public static ColorScheme LerpColorShemes(ColorScheme aColors, ColorScheme bColors, float blend, ColorScheme into)
    {
        var flags = blend < 0.5f ? aColors : bColors;
        into.name = flags.name;
        into.background = LerpColor(aColors.background, bColors.background, blend);
        into.cellLine = LerpColor(aColors.cellLine, bColors.cellLine, blend);
        into.cellLineMarker = LerpColor(aColors.cellLineMarker, bColors.cellLineMarker, blend);
        into.cellBorder = LerpColor(aColors.cellBorder, bColors.cellBorder, blend);
        into.goalFill = LerpColor(aColors.goalFill, bColors.goalFill, blend);
        into.goalBorder = LerpColor(aColors.goalBorder, bColors.goalBorder, blend);
        into.cellButton = LerpColor(aColors.cellButton, bColors.cellButton, blend);
        into.gradientColor = LerpColor(aColors.gradientColor, bColors.gradientColor, blend);
        into.gradientStartColor = LerpColor(aColors.gradientStartColor, bColors.gradientStartColor, blend);
        into.exitColor = default;
        into.darkMode = flags.darkMode;
        into.normalBlend = flags.normalBlend;
        return into;
    }

    /// <summary>Per-channel blend of two colours, alpha included, <paramref name="t"/> clamped to 0..1.</summary>
    public static Color LerpColor(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>
    /// Sets a sprite's alpha: on its colour, or with <paramref name="useMaterial"/> on its material colour, the
    /// sprite colour then taking the material's colour at full alpha.
    /// </summary>
    public static void SetSpriteRendererAlpha(Visual sprite, float alpha, bool useMaterial)
    {
        if (!useMaterial)
        {
            sprite.color = sprite.color.WithAlpha(alpha);
            return;
        }
        var m = sprite.materialColor.WithAlpha(alpha);
        sprite.materialColor = m;
        sprite.color = m.WithAlpha(1f);
    }

    /// <summary>Sprite colour = <paramref name="color"/> with <paramref name="alpha"/>; -1 (any negative) keeps the current alpha.</summary>
    public static void SetSRColor(Visual sprite, Color color, float alpha) =>
        sprite.color = color.WithAlpha(alpha < 0f ? sprite.color.a : alpha);

    /// <summary>The same as <see cref="SetSRColor"/> on the material colour.</summary>
    public static void SetSRmColor(Visual sprite, Color color, float alpha) =>
        sprite.materialColor = color.WithAlpha(alpha < 0f ? sprite.materialColor.a : alpha);

    /// <summary>The same as <see cref="SetSRColor"/> on a text.</summary>
    public static void SetTextColor(Visual text, Color color, float alpha) =>
        text.color = color.WithAlpha(alpha < 0f ? text.color.a : alpha);

    /// <summary>Material colour alpha = <paramref name="alpha"/>.</summary>
    public static void SetRendererAlpha(Visual renderer, float alpha) =>
        renderer.materialColor = renderer.materialColor.WithAlpha(alpha);

    /// <summary>Value rounded to <paramref name="digits"/> decimals; exact halves go to the even digit.</summary>
    public static float RoundFloat(float value, int digits)
    {
        double scale = Math.Pow(10, digits);
        // Work on the decimal text of the float so that 0.125f is seen as the exact half it is written as.
        decimal v = (decimal)value * (decimal)scale;
        decimal rounded = Math.Round(v, MidpointRounding.ToEven);
        return (float)((double)rounded / scale);
    }

    /// <summary>
    /// Turns an object by <paramref name="angle"/> degrees about a hinge on one of its sides (0 left, 1 top,
    /// 2 right, 3 bottom) at <paramref name="radius"/> from its flat position <paramref name="origPos"/>.
    /// Any other direction leaves the rotation and puts the object at the origin.
    /// </summary>
    public static void SetAngledPosition(int direction, float angle, SceneObject cell, Vector3 origPos, bool localPos, float radius)
    {
        float a = angle * MathF.PI / 180f;
        float c = 1f - MathF.Cos(a), s = MathF.Sin(a);
        Vector3 p;
        switch (direction)
        {
            case 0: cell.localEulerAngles = new Vector3(0, angle, 0); p = new Vector3(origPos.X - c * radius, origPos.Y, -s * radius); break;
            case 1: cell.localEulerAngles = new Vector3(angle, 0, 0); p = new Vector3(origPos.X, origPos.Y + c * radius, -s * radius); break;
            case 2: cell.localEulerAngles = new Vector3(0, angle, 0); p = new Vector3(origPos.X + c * radius, origPos.Y, s * radius); break;
            case 3: cell.localEulerAngles = new Vector3(angle, 0, 0); p = new Vector3(origPos.X, origPos.Y - c * radius, s * radius); break;
            default: p = Vector3.Zero; break;
        }
        if (localPos)
            cell.localPosition = p;
        else
            cell.position = p;
    }

    /// <summary>A quad of the given size centred on the origin, facing -z, with texture coordinates 0..1.</summary>
    public static void CreateQuadMesh(float width, float height, MeshBuffer mesh)
    {
        mesh.Clear();
        var w = Color.white;
        int v0 = mesh.AddVertex(new Vector3(-width / 2, -height / 2, 0), w, new Vector2(0, 0));
        int v1 = mesh.AddVertex(new Vector3(width / 2, -height / 2, 0), w, new Vector2(1, 0));
        int v2 = mesh.AddVertex(new Vector3(-width / 2, height / 2, 0), w, new Vector2(0, 1));
        int v3 = mesh.AddVertex(new Vector3(width / 2, height / 2, 0), w, new Vector2(1, 1));
        mesh.AddTriangle(v0, v2, v1);
        mesh.AddTriangle(v2, v3, v1);
    }
}
