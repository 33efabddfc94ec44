using System.Globalization;
using System.Text;
using System.Text.Json;
using Vorset.Content;

namespace Vorset.Levels;

/// <summary>
/// Sets the fold orders (<c>gridAnimation</c>) in the text of a level file without rewriting the rest: every
/// other byte (field order, layout, comments) stays as it was. In a grid that has a record, only the derived
/// fields that differ (<c>matrixXSize</c>, <c>matrixSize</c>, <c>cellAnimations</c>) are replaced, so connect
/// animations, <c>animInSeries</c> and the note are kept; a grid without one gets the record after its last grid
/// field, indented like its neighbours.
/// </summary>
public static class LevelFileEditor
{
    /// <summary>Fields of a grid entry after which a new record goes (the last of them present).</summary>
    private static readonly HashSet<string> GridFields = new(StringComparer.Ordinal)
    {
        "cellMatrixXSize", "cellAction", "lines", "goals", "portals", "locks", "linkedCellsGroups", "cellsRotation",
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private sealed class Property
    {
        public required string name;
        public int nameStart, valueStart, valueEnd;
        public JsonTokenType kind;
        public JsonObject? value;
        public List<JsonObject?>? items;
    }

    private sealed class JsonObject
    {
        public int start, end;
        public readonly List<Property> properties = [];
        public Property? Find(string name) => properties.FirstOrDefault(p => p.name == name);
    }

    private readonly record struct Edit(int at, int remove, string insert);

    /// <summary>
    /// The file text with grid i's record made to agree with <paramref name="grids"/>[i].derived (grid 0 is the
    /// level itself for a one-grid level, else the multiLevels entries in order); <c>stored</c> is the record the
    /// file holds now (null when absent). Null with <paramref name="failure"/> set when the text is not a level
    /// object with that many grids.
    /// </summary>
    public static byte[]? SetFoldOrders(byte[] utf8, IReadOnlyList<(GridAnimationStructure? stored, GridAnimationStructure derived)> grids,
        out string? failure)
    {
        failure = null;
        JsonObject root;
        try
        {
            var reader = new Utf8JsonReader(utf8, ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                failure = "the file does not hold a JSON object";
                return null;
            }
            root = Scan(ref reader);
        }
        catch (JsonException ex)
        {
            failure = "malformed JSON: " + ex.Message;
            return null;
        }

        var entries = new List<JsonObject>();
        if (root.Find("multiLevels") is { items: { Count: > 0 } items })
        {
            foreach (var item in items)
            {
                if (item is null)
                {
                    failure = "a multiLevels entry is not an object";
                    return null;
                }
                entries.Add(item);
            }
        }
        else
            entries.Add(root);
        if (entries.Count != grids.Count)
        {
            failure = $"the file has {entries.Count} grids, {grids.Count} fold orders were given";
            return null;
        }

        string newline = utf8.AsSpan().IndexOf("\r\n"u8) >= 0 ? "\r\n" : "\n";
        var edits = new List<Edit>();
        for (int i = 0; i < entries.Count; i++)
            EditGrid(utf8, entries[i], grids[i].stored, grids[i].derived, newline, edits);

        var text = new List<byte>(utf8.Length + 512);
        int done = 0;
        foreach (var edit in edits.OrderBy(e => e.at))
        {
            text.AddRange(utf8.AsSpan(done, edit.at - done));
            text.AddRange(Encoding.UTF8.GetBytes(edit.insert));
            done = edit.at + edit.remove;
        }
        text.AddRange(utf8.AsSpan(done));
        return [.. text];
    }

    private static void EditGrid(byte[] utf8, JsonObject grid, GridAnimationStructure? stored, GridAnimationStructure derived,
        string newline, List<Edit> edits)
    {
        var existing = grid.Find("gridAnimation");
        if (existing is { value: { } record } && stored is not null)
        {
            var (indent, multiline) = IndentOf(utf8, existing.nameStart);
            var (fieldIndent, fieldsMultiline) = record.properties.Count > 0
                ? IndentOf(utf8, record.properties[^1].nameStart)
                : (indent + "  ", multiline);
            var missing = new StringBuilder();
            void Set(string name, bool same, string value)
            {
                if (record.Find(name) is { } p)
                {
                    if (!same)
                        edits.Add(new Edit(p.valueStart, p.valueEnd - p.valueStart, value));
                }
                else
                    missing.Append(fieldsMultiline ? "," + newline + fieldIndent : ", ").Append('"').Append(name).Append("\": ").Append(value);
            }
            var inv = CultureInfo.InvariantCulture;
            Set("matrixXSize", stored.matrixXSize == derived.matrixXSize, derived.matrixXSize.ToString(inv));
            Set("matrixSize", stored.matrixSize == derived.matrixSize, derived.matrixSize.ToString(inv));
            var cells = record.Find("cellAnimations");
            var (cellIndent, cellsMultiline) = cells is null ? (fieldIndent, fieldsMultiline) : IndentOf(utf8, cells.nameStart);
            bool sameCells = GridAnimStructureGenerator.SameFoldOrder(
                new GridAnimationStructure { matrixXSize = derived.matrixXSize, matrixSize = derived.matrixSize, cellAnimations = stored.cellAnimations },
                derived);
            Set("cellAnimations", sameCells, CellList(derived, cellIndent, cellsMultiline, newline));
            if (missing.Length == 0)
                return;
            if (record.properties.Count == 0)
                edits.Add(new Edit(record.start, record.end - record.start, Record(derived, indent, multiline, newline)));
            else
                edits.Add(new Edit(record.properties[^1].valueEnd, 0, missing.ToString()));
            return;
        }
        if (existing is not null)
        {
            // Present but not an object (null, or a value of the wrong kind): the whole value is replaced.
            var (indent, multiline) = IndentOf(utf8, existing.nameStart);
            edits.Add(new Edit(existing.valueStart, existing.valueEnd - existing.valueStart, Record(derived, indent, multiline, newline)));
            return;
        }

        var anchor = grid.properties.LastOrDefault(p => GridFields.Contains(p.name)) ?? grid.properties.LastOrDefault();
        if (anchor is null)
        {
            edits.Add(new Edit(grid.start, grid.end - grid.start,
                "{ \"gridAnimation\": " + Record(derived, "", multiline: false, newline) + " }"));
            return;
        }
        var (at, inline) = IndentOf(utf8, anchor.nameStart);
        string lead = inline ? "," + newline + at : ", ";
        edits.Add(new Edit(anchor.valueEnd, 0, lead + "\"gridAnimation\": " + Record(derived, at, inline, newline)));
    }

    /// <summary>
    /// The white space before a property name when it starts its line (and so true), else empty and false: the
    /// property shares its line with others and a new value is written on one line too.
    /// </summary>
    private static (string indent, bool multiline) IndentOf(byte[] utf8, int nameStart)
    {
        int k = nameStart;
        while (k > 0 && utf8[k - 1] is (byte)' ' or (byte)'\t')
            k--;
        if (k == 0 || utf8[k - 1] == (byte)'\n')
            return (Encoding.UTF8.GetString(utf8, k, nameStart - k), true);
        return ("", false);
    }

    /// <summary>A whole record as JSON text; <paramref name="indent"/> is that of the line holding its field name.</summary>
    public static string Record(GridAnimationStructure record, string indent, bool multiline, string newline = "\n")
    {
        var inv = CultureInfo.InvariantCulture;
        if (!multiline)
            return $"{{ \"matrixXSize\": {record.matrixXSize.ToString(inv)}, \"matrixSize\": {record.matrixSize.ToString(inv)}, "
                   + $"\"cellAnimations\": {CellList(record, "", false, newline)} }}";
        string inner = indent + "  ";
        return "{" + newline
               + inner + "\"matrixXSize\": " + record.matrixXSize.ToString(inv) + "," + newline
               + inner + "\"matrixSize\": " + record.matrixSize.ToString(inv) + "," + newline
               + inner + "\"cellAnimations\": " + CellList(record, inner, true, newline) + newline
               + indent + "}";
    }

    /// <summary>The cell animations as a JSON list, one entry a line when <paramref name="multiline"/>.</summary>
    private static string CellList(GridAnimationStructure record, string indent, bool multiline, string newline)
    {
        var inv = CultureInfo.InvariantCulture;
        var items = record.cellAnimations.Select(c =>
            $"{{ \"cellIndex\": {c.cellIndex.ToString(inv)}, \"animDirrection\": {c.animDirrection.ToString(inv)} }}").ToList();
        if (!multiline || items.Count == 0)
            return "[" + string.Join(", ", items) + "]";
        return "[" + newline
               + string.Join("," + newline, items.Select(i => indent + "  " + i)) + newline
               + indent + "]";
    }

    /// <summary>Reads one object, the reader on its start; keeps the spans of its properties, and looks into
    /// gridAnimation objects and multiLevels lists.</summary>
    private static JsonObject Scan(ref Utf8JsonReader reader)
    {
        var obj = new JsonObject { start = (int)reader.TokenStartIndex };
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                obj.end = (int)reader.BytesConsumed;
                return obj;
            }
            var p = new Property { name = reader.GetString()!, nameStart = (int)reader.TokenStartIndex };
            reader.Read();
            p.valueStart = (int)reader.TokenStartIndex;
            p.kind = reader.TokenType;
            if (p.kind == JsonTokenType.StartObject && p.name == "gridAnimation")
                p.value = Scan(ref reader);
            else if (p.kind == JsonTokenType.StartArray && p.name == "multiLevels")
            {
                p.items = [];
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType == JsonTokenType.StartObject)
                        p.items.Add(Scan(ref reader));
                    else
                    {
                        reader.Skip();
                        p.items.Add(null);
                    }
                }
            }
            else
                reader.Skip();
            p.valueEnd = (int)reader.BytesConsumed;
            obj.properties.Add(p);
        }
        throw new JsonException("the object does not end");
    }
}
