using System.Numerics;
using Vorset.Rules;

namespace Vorset.Content;

/// <summary>
/// Reads content files into their records: property names exactly as the record fields (case-sensitive),
/// unknown properties and a property given twice in one object refused, comments and trailing commas allowed,
/// absent fields left at the record's defaults, absent arrays left null where the record allows it and null
/// refused where it does not (a list or text field the record always holds). A level names its colour schemes,
/// a map cell its level: reading gives a stand-in that carries only the name, which
/// <see cref="ContentLoader"/> replaces. The asset name (<c>name</c>) is never in a file, it is the file name.
/// The tools write the same shape with <see cref="ContentJson"/>.
/// </summary>
public static class ContentReader
{
    /// <summary>
    /// Reads one content file's text as a <typeparamref name="T"/> (a level, colour scheme, map, or a list of
    /// names). Faults (malformed JSON, wrong types, unknown names and fields) are added to
    /// <paramref name="errors"/> under <paramref name="file"/>; the result is then null.
    /// </summary>
    public static T? TryRead<T>(byte[] utf8, string file, List<ContentError> errors) where T : class =>
        TryParse(utf8, file, errors) is { } tree ? TryRead<T>(tree, file, errors) : null;

    /// <summary>A content file's text read whole; null, with the fault added under <paramref name="file"/>, when it is not JSON.</summary>
    public static JsonTree? TryParse(byte[] utf8, string file, List<ContentError> errors)
    {
        try
        {
            return JsonTree.Parse(utf8);
        }
        catch (JsonSyntaxException ex)
        {
            errors.Add(new ContentError(file, "$", $"malformed JSON at line {ex.line}, position {ex.position}: {ex.Message}"));
            return null;
        }
    }

    /// <inheritdoc cref="TryRead{T}(byte[], string, List{ContentError})"/>
    public static T? TryRead<T>(JsonTree tree, string file, List<ContentError> errors) where T : class
    {
        int before = errors.Count;
        ReportRepeatedProperties(tree.root, "", file, errors);
        if (errors.Count > before)
            return null;
        if (tree.root.kind == JsonKind.Null)
        {
            errors.Add(new ContentError(file, "$", "the file holds null instead of an object"));
            return null;
        }
        try
        {
            return (T?)ReaderOf(typeof(T))(tree.root);
        }
        catch (ContentReadException ex)
        {
            var (line, position) = ex.item.Where;
            errors.Add(new ContentError(file, ex.Field, $"{ex.Message} (line {line}, position {position})"));
            return null;
        }
    }

    /// <summary>
    /// Reads a text as a record or value of <paramref name="type"/> (a content record, <see cref="Color"/>,
    /// <see cref="Vector2Int"/>, <see cref="CellType"/>, <see cref="Side"/> or a list of names); throws
    /// <see cref="JsonSyntaxException"/> or <see cref="ContentReadException"/> at the first fault.
    /// </summary>
    public static object? Read(string json, Type type)
    {
        var tree = JsonTree.Parse(System.Text.Encoding.UTF8.GetBytes(json));
        return tree.root.kind == JsonKind.Null && !type.IsValueType ? null : ReaderOf(type)(tree.root);
    }

    /// <inheritdoc cref="Read(string, Type)"/>
    public static T? Read<T>(string json) => (T?)Read(json, typeof(T));

    private static Func<JsonItem, object?> ReaderOf(Type type) =>
        Readers.TryGetValue(type, out var read) ? read : throw new ArgumentException($"{type.Name} is not read from content");

    // ---- the records -------------------------------------------------------------------------------------------

    private static readonly Shape<GoalPrefs> Goal = new(() => new GoalPrefs
    {
        // Either side field may be written alone; the other one follows it. Neither leaves a marker the
        // validator reports.
        lineSideIndex = ContentJson.MissingSide,
        lineSide = (Side)ContentJson.MissingSide,
    })
    {
        ["matrixPosX"] = (r, v) => r.matrixPosX = Int(v),
        ["matrixPosY"] = (r, v) => r.matrixPosY = Int(v),
        ["lineSide"] = (r, v) => r.lineSide = SideOf(v),
        ["lineSideIndex"] = (r, v) => r.lineSideIndex = Int(v),
        ["lineMarker"] = (r, v) => r.lineMarker = Int(v),
        ["heavy"] = (r, v) => r.heavy = Bool(v),
        done = g =>
        {
            if (g.lineSideIndex == ContentJson.MissingSide && (int)g.lineSide != ContentJson.MissingSide)
                g.lineSideIndex = (int)g.lineSide;
            else if ((int)g.lineSide == ContentJson.MissingSide && g.lineSideIndex != ContentJson.MissingSide)
                g.lineSide = (Side)g.lineSideIndex;
        },
    };

    private static readonly Shape<LinkedCellsGroupPrefs> LinkedGroup = new(() => new LinkedCellsGroupPrefs())
    {
        ["mainCell"] = (r, v) => r.mainCell = Int(v),
        ["group"] = (r, v) => r.group = Int(v),
        ["linkedCells"] = (r, v) => r.linkedCells = Ints(v),
    };

    private static readonly Shape<CellsRotationPrefs> Rotation = new(() => new CellsRotationPrefs())
    {
        ["cells"] = (r, v) => r.cells = Ints(v),
        ["rotateIcon"] = (r, v) => r.rotateIcon = Bool(v),
    };

    private static readonly Shape<CellAnimationPrefs> CellAnimation = new(() => new CellAnimationPrefs())
    {
        ["cellIndex"] = (r, v) => r.cellIndex = Int(v),
        ["animDirrection"] = (r, v) => r.animDirrection = Int(v),
        ["animStart"] = (r, v) => r.animStart = Float(v),
        ["animEnd"] = (r, v) => r.animEnd = Float(v),
        ["layerOrder"] = (r, v) => r.layerOrder = Int(v),
        ["indexCell"] = (r, v) => r.indexCell = Bool(v),
    };

    private static readonly Shape<GridAnimationStructure> GridAnimation = new(() => new GridAnimationStructure())
    {
        ["matrixXSize"] = (r, v) => r.matrixXSize = Int(v),
        ["matrixSize"] = (r, v) => r.matrixSize = Int(v),
        ["cellAnimations"] = (r, v) => r.cellAnimations = List(v, CellAnimation.ReadEntry, nullable: false)!,
        ["connectAnimations"] = (r, v) => r.connectAnimations = List(v, CellAnimation.ReadEntry, nullable: true),
        ["animInSeries"] = (r, v) => r.animInSeries = Bool(v),
        ["description"] = (r, v) => r.description = Text(v),
    };

    private static readonly Shape<LevelStructure> Level = new(() => new LevelStructure())
    {
        ["multiLevels"] = (r, v) => r.multiLevels = List(v, Level!.ReadEntry, nullable: false)!,
        ["multiButtonIndex"] = (r, v) => r.multiButtonIndex = Int(v),
        ["cellMatrixXSize"] = (r, v) => r.cellMatrixXSize = Int(v),
        ["cellAction"] = (r, v) => r.cellAction = List(v, CellKind, nullable: false)!,
        ["lines"] = (r, v) => r.lines = List(v, Goal.ReadEntry, nullable: false)!,
        ["goals"] = (r, v) => r.goals = List(v, Goal.ReadEntry, nullable: false)!,
        ["portals"] = (r, v) => r.portals = List(v, PortalPair, nullable: true),
        ["linkedCellsGroups"] = (r, v) => r.linkedCellsGroups = List(v, LinkedGroup.ReadEntry, nullable: true),
        ["cellsRotation"] = (r, v) => r.cellsRotation = List(v, Rotation.ReadEntry, nullable: true),
        ["locks"] = (r, v) => r.locks = List(v, IntPair, nullable: true),
        ["description"] = (r, v) => r.description = Text(v),
        ["gridAnimation"] = (r, v) => r.gridAnimation = GridAnimation.ReadOptional(v),
        ["lightModeColors"] = (r, v) => r.lightModeColors = SchemeName(v),
        ["darkModeColors"] = (r, v) => r.darkModeColors = SchemeName(v),
        ["startSelection"] = (r, v) => r.startSelection = Int(v),
        ["solution"] = (r, v) => r.solution = Text(v),
    };

    private static readonly Shape<ColorScheme> Scheme = new(() =>
    {
        // Every colour must be given: absent ones stay NaN and the validator names them.
        var missing = new Color(float.NaN, float.NaN, float.NaN, float.NaN);
        return new ColorScheme
        {
            background = missing, cellLine = missing, cellLineMarker = missing, cellBorder = missing, goalFill = missing,
            goalBorder = missing, cellButton = missing, gradientColor = missing, gradientStartColor = missing, exitColor = missing,
        };
    })
    {
        ["background"] = (r, v) => r.background = Colour(v),
        ["cellLine"] = (r, v) => r.cellLine = Colour(v),
        ["cellLineMarker"] = (r, v) => r.cellLineMarker = Colour(v),
        ["cellBorder"] = (r, v) => r.cellBorder = Colour(v),
        ["goalFill"] = (r, v) => r.goalFill = Colour(v),
        ["goalBorder"] = (r, v) => r.goalBorder = Colour(v),
        ["cellButton"] = (r, v) => r.cellButton = Colour(v),
        ["gradientColor"] = (r, v) => r.gradientColor = Colour(v),
        ["gradientStartColor"] = (r, v) => r.gradientStartColor = Colour(v),
        ["exitColor"] = (r, v) => r.exitColor = Colour(v),
        ["darkMode"] = (r, v) => r.darkMode = Bool(v),
        ["normalBlend"] = (r, v) => r.normalBlend = Bool(v),
    };

    private static readonly Shape<MapItemPrefs> MapItem = new(() => new MapItemPrefs())
    {
        ["position"] = (r, v) => r.position = IntPair(v),
        ["level"] = (r, v) => r.level = LevelName(v),
    };

    private static readonly Shape<MapExitPrefs> MapExit = new(() => new MapExitPrefs())
    {
        ["position"] = (r, v) => r.position = IntPair(v),
        ["destinationMapIndex"] = (r, v) => r.destinationMapIndex = Int(v),
        ["destinationLevelIndex"] = (r, v) => r.destinationLevelIndex = Int(v),
        ["destinationExitIndex"] = (r, v) => r.destinationExitIndex = Int(v),
        ["completedAmount"] = (r, v) => r.completedAmount = Int(v),
        ["iconOrientation"] = (r, v) => r.iconOrientation = Int(v),
    };

    private static readonly Shape<MapAdPrefs> MapAd = new(() => new MapAdPrefs())
    {
        ["index"] = (r, v) => r.index = Int(v),
        ["afterAnim"] = (r, v) => r.afterAnim = Bool(v),
    };

    private static readonly Shape<MapBridgePrefs> Bridge = new(() => new MapBridgePrefs())
    {
        ["length"] = (r, v) => r.length = Float(v),
        ["cells"] = (r, v) => r.cells = Int(v),
        ["wave"] = (r, v) => r.wave = Float(v),
        ["spacing"] = (r, v) => r.spacing = Float(v),
        ["turns"] = (r, v) => r.turns = Int(v),
    };

    private static readonly Shape<MapStructure> MapRecord = new(() => new MapStructure())
    {
        ["matrixSize"] = (r, v) => r.matrixSize = IntPair(v),
        ["startIndex"] = (r, v) => r.startIndex = IntPair(v),
        ["cells"] = (r, v) => r.cells = List(v, MapItem.ReadEntry, nullable: false)!,
        ["exits"] = (r, v) => r.exits = List(v, MapExit.ReadEntry, nullable: false)!,
        ["ads"] = (r, v) => r.ads = List(v, MapAd.ReadEntry, nullable: false)!,
        ["lightModeColors"] = (r, v) => r.lightModeColors = SchemeName(v),
        ["darkModeColors"] = (r, v) => r.darkModeColors = SchemeName(v),
        ["bridgeAnimation"] = (r, v) => r.bridgeAnimation = OptionalText(v),
        ["bridge"] = (r, v) => r.bridge = Bridge.Read(v),
        ["description"] = (r, v) => r.description = Text(v),
        ["mapsToOpenBonus"] = (r, v) => r.mapsToOpenBonus = Ints(v),
        ["exitsToOpenBonus"] = (r, v) => r.exitsToOpenBonus = Ints(v),
    };

    private static readonly Dictionary<Type, Func<JsonItem, object?>> Readers = new()
    {
        [typeof(LevelStructure)] = v => Level.Read(v),
        [typeof(ColorScheme)] = v => Scheme.Read(v),
        [typeof(MapStructure)] = v => MapRecord.Read(v),
        [typeof(string[])] = v => List(v, OptionalText, nullable: false),
        [typeof(GoalPrefs)] = v => Goal.Read(v),
        [typeof(LinkedCellsGroupPrefs)] = v => LinkedGroup.Read(v),
        [typeof(CellsRotationPrefs)] = v => Rotation.Read(v),
        [typeof(GridAnimationStructure)] = v => GridAnimation.Read(v),
        [typeof(CellAnimationPrefs)] = v => CellAnimation.Read(v),
        [typeof(MapItemPrefs)] = v => MapItem.Read(v),
        [typeof(MapExitPrefs)] = v => MapExit.Read(v),
        [typeof(MapAdPrefs)] = v => MapAd.Read(v),
        [typeof(MapBridgePrefs)] = v => Bridge.Read(v),
        [typeof(Color)] = v => Colour(v),
        [typeof(Vector2Int)] = v => IntPair(v),
        [typeof(CellType)] = v => CellKind(v),
        [typeof(Side)] = v => SideOf(v),
    };

    // ---- values ------------------------------------------------------------------------------------------------

    private const string LeaveOut = "not null; to give none, leave the field out";

    private static int Int(JsonItem v) => v.TryGetInt32(out int n) ? n : throw new ContentReadException("expected a whole number", v);

    private static int[] Ints(JsonItem v) => List(v, Int, nullable: false)!;

    private static float Float(JsonItem v) => v.TryGetSingle(out float n) ? n : throw new ContentReadException("expected a number", v);

    private static bool Bool(JsonItem v) => v.kind switch
    {
        JsonKind.True => true,
        JsonKind.False => false,
        _ => throw new ContentReadException("expected true or false", v),
    };

    private static string Text(JsonItem v) => v.kind switch
    {
        JsonKind.String => v.text,
        JsonKind.Null => throw new ContentReadException("expected text, " + LeaveOut, v),
        _ => throw new ContentReadException("expected text", v),
    };

    private static string? OptionalText(JsonItem v) => v.kind == JsonKind.Null ? null : Text(v);

    /// <summary>A list; null is refused unless the record allows it. Each entry is read by <paramref name="entry"/>.</summary>
    private static T[]? List<T>(JsonItem v, Func<JsonItem, T> entry, bool nullable)
    {
        if (v.kind == JsonKind.Null)
            return nullable ? null : throw new ContentReadException("expected a list, " + LeaveOut, v);
        if (v.kind != JsonKind.Array)
            throw new ContentReadException("expected a list", v);
        var result = new T[v.items.Count];
        for (int i = 0; i < result.Length; i++)
        {
            try
            {
                result[i] = entry(v.items[i]);
            }
            catch (ContentReadException ex)
            {
                throw ex.Within($"[{i}]");
            }
        }
        return result;
    }

    /// <summary>Enumerations by exact (case-sensitive) name or by number; numbers are range-checked by the validator, which can say where they sit.</summary>
    private static T EnumOf<T>(JsonItem v, string kind, T[] values, string[] names) where T : struct, Enum
    {
        if (v.kind == JsonKind.Number)
            return v.TryGetInt32(out int n) ? (T)Enum.ToObject(typeof(T), n) : throw new ContentReadException($"{kind} must be a whole number or a name", v);
        if (v.kind == JsonKind.String)
        {
            int i = Array.IndexOf(names, v.text);
            return i >= 0 ? values[i] : throw new ContentReadException($"unknown {kind} \"{v.text}\"", v);
        }
        throw new ContentReadException($"{kind} must be a name or a number", v);
    }

    private static readonly CellType[] CellTypes = Enum.GetValues<CellType>();
    private static readonly string[] CellTypeNames = Array.ConvertAll(CellTypes, t => t.ToString());
    private static readonly Side[] Sides = Enum.GetValues<Side>();
    private static readonly string[] SideNames = Array.ConvertAll(Sides, s => s.ToString());

    private static CellType CellKind(JsonItem v) => EnumOf(v, "cell type", CellTypes, CellTypeNames);

    private static Side SideOf(JsonItem v) => EnumOf(v, "side", Sides, SideNames);

    /// <summary>"#RRGGBB", "#RRGGBBAA" or an object {"r","g","b","a"} of floats 0..1 (a defaults to 1).</summary>
    private static Color Colour(JsonItem v)
    {
        if (v.kind == JsonKind.String)
            return Color.IsHex(v.text)
                ? Color.FromHex(v.text)
                : throw new ContentReadException($"colour \"{v.text}\" is not #RRGGBB or #RRGGBBAA", v);
        if (v.kind != JsonKind.Object)
            throw new ContentReadException("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or {\"r\", \"g\", \"b\", \"a\"}", v);
        float r = float.NaN, g = float.NaN, b = float.NaN, a = 1f;
        foreach (var m in v.members)
        {
            if (m.value.kind != JsonKind.Number || !m.value.TryGetSingle(out float c))
                throw new ContentReadException($"colour component \"{m.name}\" must be a number", m.value);
            switch (m.name)
            {
                case "r": r = c; break;
                case "g": g = c; break;
                case "b": b = c; break;
                case "a": a = c; break;
                default: throw new ContentReadException($"unknown colour component \"{m.name}\"", m.value);
            }
        }
        if (float.IsNaN(r) || float.IsNaN(g) || float.IsNaN(b))
            throw new ContentReadException("a colour object needs r, g and b", v);
        return new Color(r, g, b, a);
    }

    /// <summary>An integer pair as [x, y] (also read from {"x", "y"}); locks are [key, locked].</summary>
    private static Vector2Int IntPair(JsonItem v)
    {
        var (x, y) = Pair<int>(v, "an integer pair", "[x, y]", "has exactly two entries", "holds two whole numbers",
            e => e.TryGetInt32(out int n) ? n : (int?)null);
        return new Vector2Int(x, y);
    }

    /// <summary>
    /// A portal pair as [a, b] (also read from {"x": a, "y": b}): the global side indices of its two ends.
    /// Fractions are allowed in files and are rounded to whole numbers on reading.
    /// </summary>
    private static Vector2 PortalPair(JsonItem v)
    {
        var (a, b) = Pair<float>(v, "a portal pair", "[a, b]", "has exactly two ends", "is [a, b] of two numbers",
            e => e.TryGetSingle(out float n) ? n : (float?)null);
        return new Vector2(MathF.Round(a), MathF.Round(b));
    }

    private static (T x, T y) Pair<T>(JsonItem v, string what, string form, string twoEntries, string twoNumbers, Func<JsonItem, T?> number)
        where T : struct
    {
        T Component(JsonItem e) => number(e) ?? throw new ContentReadException($"{what} {twoNumbers}", e);
        if (v.kind == JsonKind.Array)
        {
            if (v.items.Count < 2)
                throw new ContentReadException($"{what} {twoNumbers}", v);
            var x = Component(v.items[0]);
            var y = Component(v.items[1]);
            if (v.items.Count > 2)
                throw new ContentReadException($"{what} {twoEntries}", v.items[2]);
            return (x, y);
        }
        if (v.kind == JsonKind.Object)
        {
            T? px = null, py = null;
            foreach (var m in v.members)
            {
                var c = Component(m.value);
                if (m.name == "x") px = c;
                else if (m.name == "y") py = c;
                else throw new ContentReadException($"unknown pair component \"{m.name}\"", m.value);
            }
            return px is { } ox && py is { } oy ? (ox, oy) : throw new ContentReadException($"{what} needs x and y", v);
        }
        throw new ContentReadException($"{what} is {form}", v);
    }

    private static ColorScheme? SchemeName(JsonItem v) =>
        Named(v, "a colour scheme", "light-default", name => new ColorScheme { name = name });

    private static LevelStructure? LevelName(JsonItem v) =>
        Named(v, "a level", "first-turn", name => new LevelStructure { name = name });

    /// <summary>A record that content names rather than holds: a stand-in carrying only the name; null stays null.</summary>
    private static T? Named<T>(JsonItem v, string kind, string example, Func<string, T> standIn) where T : class => v.kind switch
    {
        JsonKind.Null => null,
        JsonKind.String => standIn(v.text),
        _ => throw new ContentReadException($"{kind} is given by its name, e.g. \"{example}\"", v),
    };

    /// <summary>
    /// A property given twice in one object, anywhere in the file (colour and pair objects included): which one the
    /// author meant is unknown.
    /// </summary>
    private static void ReportRepeatedProperties(JsonItem item, string path, string file, List<ContentError> errors)
    {
        if (item.kind == JsonKind.Array)
        {
            for (int i = 0; i < item.items.Count; i++)
                ReportRepeatedProperties(item.items[i], $"{path}[{i}]", file, errors);
        }
        else if (item.kind == JsonKind.Object)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var m in item.members)
            {
                string inner = $"{path}.{m.name}";
                if (!seen.Add(m.name))
                    errors.Add(new ContentError(file, ContentReadException.FieldOf(inner), $"\"{m.name}\" is given twice in one object; give it once"));
                else
                    ReportRepeatedProperties(m.value, inner, file, errors);
            }
        }
    }

    /// <summary>How one record type is read: a field table by exact property name, a maker and a last step.</summary>
    private sealed class Shape<T>(Func<T> create) where T : class
    {
        private readonly Dictionary<string, Action<T, JsonItem>> fields = new(StringComparer.Ordinal);
        private readonly string typeName = typeof(T).Name;

        public Action<T, JsonItem> this[string name]
        {
            set => fields.Add(name, value);
        }

        /// <summary>Run after every field is read.</summary>
        public Action<T>? done { get; init; }

        public T Read(JsonItem v)
        {
            if (v.kind == JsonKind.Null)
                throw new ContentReadException($"expected an object ({typeName}), {LeaveOut}", v);
            if (v.kind != JsonKind.Object)
                throw new ContentReadException($"expected an object ({typeName})", v);
            var record = create();
            foreach (var m in v.members)
            {
                if (!fields.TryGetValue(m.name, out var read))
                    throw new ContentReadException($"unknown field \"{m.name}\"", m.value).Within("." + m.name);
                try
                {
                    read(record, m.value);
                }
                catch (ContentReadException ex)
                {
                    throw ex.Within("." + m.name);
                }
            }
            done?.Invoke(record);
            return record;
        }

        /// <summary>A field the record allows to be null.</summary>
        public T? ReadOptional(JsonItem v) => v.kind == JsonKind.Null ? null : Read(v);

        /// <summary>An entry of a list of records: null entries are kept for the validator to name.</summary>
        public T ReadEntry(JsonItem v) => ReadOptional(v)!;
    }
}

/// <summary>A content value that does not fit its record: what was expected, the value and the field path to it.</summary>
public sealed class ContentReadException(string message, JsonItem item) : Exception(message)
{
    private string path = "";

    /// <summary>The value at fault.</summary>
    public JsonItem item { get; } = item;

    /// <summary>"goals[2].matrixPosX"; "$" for the whole file.</summary>
    public string Field => FieldOf(path);

    /// <summary>Puts the exception under one more step of the path (".goals" or "[2]") on its way out.</summary>
    internal ContentReadException Within(string step)
    {
        path = step + path;
        return this;
    }

    internal static string FieldOf(string path) => path.Length == 0 ? "$" : path.TrimStart('.');
}
