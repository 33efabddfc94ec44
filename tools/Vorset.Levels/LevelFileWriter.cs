/*
 * Turns a level into JSON text by appending to a StringBuilder, so that field order and line
 * breaks are fixed by the code. Write first sends levels with authored fold data to ContentJson,
 * then emits either one set of grid fields or a multiLevels array holding one set per entry.
 * GridFields produces both through List and Segments, with the indent passed down. Every field
 * before the solution ends in a comma and a newline, which lets optional fields drop out without
 * breaking the JSON.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vorset.Content;

namespace Vorset.Levels;

/// <summary>
/// Writes a level in the compact hand-written style of content/levels: one line per segment, goal, link, rotation
/// button and folding cell, portals and locks as lists of pairs; a stacked level gives each grid entry the same
/// layout, indented. Levels whose fold order has authored parts (connect animations, a note) are written by the
/// general serializer, which keeps them.
/// </summary>
public static class LevelFileWriter
{
    public static string Write(LevelStructure level)
    {
        // One such grid is enough to send the whole level to the general serializer. A fold with
        // animInSeries off counts as authored too, even with no connect animations and an empty
        // description.
        if (level.Grids.Any(g => g.gridAnimation is { } fold
                && (fold.connectAnimations is { Length: > 0 } || fold.description.Length > 0 || !fold.animInSeries)))
            return ContentJson.Serialize(level);
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n");
        // The serializer supplies the surrounding quotes and escapes the text; an empty
        // description leaves the field out.
        if (level.description.Length > 0)
            sb.Append("  \"description\": ").Append(JsonSerializer.Serialize(level.description)).Append(",\n");
        // In a stacked level the grid fields come from the entries alone; cells, lines or goals
        // set on the outer level are not written.
        if (level.multiLevels.Length > 0)
        {
            sb.Append("  \"multiButtonIndex\": ").Append(level.multiButtonIndex.ToString(inv)).Append(",\n");
            sb.Append("  \"multiLevels\": [\n");
            for (int i = 0; i < level.multiLevels.Length; i++)
            {
                sb.Append("    {\n");
                // Each entry gets its own builder so that its trailing comma can be cut before it
                // joins the main text.
                var entry = new StringBuilder();
                GridFields(entry, level.multiLevels[i], "      ");
                if (level.multiLevels[i].startSelection != 0)
                    entry.Append("      \"startSelection\": ").Append(level.multiLevels[i].startSelection.ToString(inv)).Append(",\n");
                // Cuts exactly the two characters ",\n", so every field writer must end that way.
                // GridFields writes several fields unconditionally, so there is always something
                // to cut. The newline is put back on the next line.
                entry.Length -= 2; // the entry's last field takes no comma
                sb.Append(entry).Append('\n');
                sb.Append("    }").Append(i + 1 < level.multiLevels.Length ? ",\n" : "\n");
            }
            sb.Append("  ],\n");
        }
        else
        {
            GridFields(sb, level, "  ");
        }
        // Only the scheme's name goes into the file, not its colours.
        if (level.lightModeColors is not null)
            sb.Append("  \"lightModeColors\": \"").Append(level.lightModeColors.name).Append("\",\n");
        if (level.darkModeColors is not null)
            sb.Append("  \"darkModeColors\": \"").Append(level.darkModeColors.name).Append("\",\n");
        // A stacked level has written this per entry already, so the outer value is skipped there.
        // Zero is left out in both layouts.
        if (level.multiLevels.Length == 0 && level.startSelection != 0)
            sb.Append("  \"startSelection\": ").Append(level.startSelection.ToString(inv)).Append(",\n");
        // Always written, even when empty, and always last: it is the field without a comma that
        // closes the object after any mix of optional ones.
        sb.Append("  \"solution\": \"").Append(level.solution).Append("\"\n}\n");
        return sb.ToString();
    }

    /// <summary>The fields of one grid, each line ending in a comma.</summary>
    private static void GridFields(StringBuilder sb, LevelStructure g, string indent)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append(indent).Append("\"cellMatrixXSize\": ").Append(g.cellMatrixXSize.ToString(inv)).Append(",\n");
        // The enum values are written as their member names in quotes, such as "rotate", not as
        // numbers.
        sb.Append(indent).Append("\"cellAction\": [").Append(string.Join(", ", g.cellAction.Select(t => $"\"{t}\""))).Append("],\n");
        Segments(sb, indent, "lines", g.lines, withHeavy: true);
        Segments(sb, indent, "goals", g.goals, withHeavy: false);
        // Null leaves the field out, while an empty array is written as []; the optional fields
        // below follow the same rule. Coordinates are floats in memory and rounded to whole
        // numbers, so (2, 5) becomes [2, 5].
        if (g.portals is not null)
            sb.Append(indent).Append("\"portals\": [")
                .Append(string.Join(", ", g.portals.Select(p => $"[{((int)MathF.Round(p.X)).ToString(inv)}, {((int)MathF.Round(p.Y)).ToString(inv)}]")))
                .Append("],\n");
        if (g.locks is not null)
            sb.Append(indent).Append("\"locks\": [")
                .Append(string.Join(", ", g.locks.Select(l => $"[{l.x.ToString(inv)}, {l.y.ToString(inv)}]"))).Append("],\n");
        if (g.linkedCellsGroups is not null)
            List(sb, indent, "linkedCellsGroups", g.linkedCellsGroups.Select(k =>
                $"{{ \"mainCell\": {k.mainCell.ToString(inv)}, \"group\": {k.group.ToString(inv)}, \"linkedCells\": [{string.Join(", ", k.linkedCells.Select(c => c.ToString(inv)))}] }}"));
        if (g.cellsRotation is not null)
            List(sb, indent, "cellsRotation", g.cellsRotation.Select(b =>
                $"{{ \"cells\": [{string.Join(", ", b.cells.Select(c => c.ToString(inv)))}], \"rotateIcon\": {(b.rotateIcon ? "true" : "false")} }}"));
        if (g.gridAnimation is not null)
            sb.Append(indent).Append("\"gridAnimation\": ").Append(LevelFileEditor.Record(g.gridAnimation, indent, multiline: true)).Append(",\n");
    }

    /// <summary>
    /// The items are gathered into a list first because the comma depends on knowing which one is
    /// last. No items still gives a valid empty array, spread over two lines.
    /// </summary>
    private static void List(StringBuilder sb, string indent, string field, IEnumerable<string> items)
    {
        var lines = items.ToList();
        sb.Append(indent).Append('"').Append(field).Append("\": [\n");
        for (int i = 0; i < lines.Count; i++)
            sb.Append(indent).Append("  ").Append(lines[i]).Append(i + 1 < lines.Count ? ",\n" : "\n");
        sb.Append(indent).Append("],\n");
    }

    /// <summary>
    /// Lines and goals share this layout. A zero marker and a false heavy flag are omitted to keep
    /// segments short, and withHeavy keeps the flag out of goals altogether.
    /// </summary>
    private static void Segments(StringBuilder sb, string indent, string field, GoalPrefs[] items, bool withHeavy)
    {
        sb.Append(indent).Append('"').Append(field).Append("\": [\n");
        for (int i = 0; i < items.Length; i++)
        {
            var g = items[i];
            sb.Append(indent).Append("  { \"matrixPosX\": ").Append(g.matrixPosX).Append(", \"matrixPosY\": ").Append(g.matrixPosY)
                .Append(", \"lineSide\": \"").Append(g.lineSide).Append('"');
            if (g.lineMarker != 0)
                sb.Append(", \"lineMarker\": ").Append(g.lineMarker);
            if (withHeavy && g.heavy)
                sb.Append(", \"heavy\": true");
            sb.Append(" }").Append(i + 1 < items.Length ? ",\n" : "\n");
        }
        sb.Append(indent).Append("],\n");
    }
}
