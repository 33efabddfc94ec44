using System.Globalization;
using System.Text;
using System.Text.Json;
using Vorset.Content;

namespace Vorset.Levels;

/// <summary>
/// Writes a one-grid level in the compact hand-written style of content/levels (one line per segment, one per
/// folding cell); levels with portals, locks, links, buttons, stacked grids or a fold order with authored parts
/// (connect animations, a note) are written by the general serializer.
/// </summary>
public static class LevelFileWriter
{
    public static string Write(LevelStructure level)
    {
        if (level.multiLevels.Length > 0 || level.portals is not null || level.locks is not null
            || level.linkedCellsGroups is not null || level.cellsRotation is not null
            || level.gridAnimation is { } fold && (fold.connectAnimations is { Length: > 0 } || fold.description.Length > 0 || !fold.animInSeries))
            return ContentJson.Serialize(level);
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n");
        if (level.description.Length > 0)
            sb.Append("  \"description\": ").Append(JsonSerializer.Serialize(level.description)).Append(",\n");
        sb.Append("  \"cellMatrixXSize\": ").Append(level.cellMatrixXSize.ToString(inv)).Append(",\n");
        sb.Append("  \"cellAction\": [").Append(string.Join(", ", level.cellAction.Select(t => $"\"{t}\""))).Append("],\n");
        Segments(sb, "lines", level.lines, withHeavy: true);
        Segments(sb, "goals", level.goals, withHeavy: false);
        if (level.gridAnimation is not null)
            sb.Append("  \"gridAnimation\": ").Append(LevelFileEditor.Record(level.gridAnimation, "  ", multiline: true)).Append(",\n");
        if (level.lightModeColors is not null)
            sb.Append("  \"lightModeColors\": \"").Append(level.lightModeColors.name).Append("\",\n");
        if (level.darkModeColors is not null)
            sb.Append("  \"darkModeColors\": \"").Append(level.darkModeColors.name).Append("\",\n");
        if (level.startSelection != 0)
            sb.Append("  \"startSelection\": ").Append(level.startSelection.ToString(inv)).Append(",\n");
        sb.Append("  \"solution\": \"").Append(level.solution).Append("\"\n}\n");
        return sb.ToString();
    }

    private static void Segments(StringBuilder sb, string field, GoalPrefs[] items, bool withHeavy)
    {
        sb.Append("  \"").Append(field).Append("\": [\n");
        for (int i = 0; i < items.Length; i++)
        {
            var g = items[i];
            sb.Append("    { \"matrixPosX\": ").Append(g.matrixPosX).Append(", \"matrixPosY\": ").Append(g.matrixPosY)
                .Append(", \"lineSide\": \"").Append(g.lineSide).Append('"');
            if (g.lineMarker != 0)
                sb.Append(", \"lineMarker\": ").Append(g.lineMarker);
            if (withHeavy && g.heavy)
                sb.Append(", \"heavy\": true");
            sb.Append(" }").Append(i + 1 < items.Length ? ",\n" : "\n");
        }
        sb.Append("  ],\n");
    }
}
