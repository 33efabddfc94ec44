using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using Vorset.Rules;

namespace Vorset.Content;

/// <summary>
/// The JSON shape of content files: property names exactly as the record fields (case-sensitive), unknown
/// properties and a property given twice in one object refused, comments and trailing commas allowed, absent
/// arrays left null where the record allows it and null refused where it does not (a list or text field the
/// record always holds). A level names its colour schemes; the asset name (<c>name</c>) is never in a file, it is
/// the file name.
/// </summary>
public static partial class ContentJson
{
    /// <summary>Value of <c>lineSideIndex</c> (and of <c>lineSide</c>) when a file gives neither of them.</summary>
    public const int MissingSide = int.MinValue;

    // named records; set before Options, whose contract uses them
    private static readonly ContentNameJsonConverter<ColorScheme> SchemeByName =
        new("a colour scheme", "light-default", name => new ColorScheme { name = name }, scheme => scheme.name);

    private static readonly ContentNameJsonConverter<LevelStructure> LevelByName =
        new("a level", "first-turn", name => new LevelStructure { name = name }, level => level.name);

    /// <summary>Options for reading and writing levels, colour schemes and their parts.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            // "lines": null would leave a record field null that the validator and the game read as a list
            RespectNullableAnnotations = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            WriteIndented = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            // The contract is generated at build time (ContentJsonContext): no reflection over the records and far less
            // code compiled at start. The converters below still come first for their types.
            TypeInfoResolver = ContentJsonContext.Default.WithAddedModifier(ShapeContract),
        };
        options.Converters.Add(new ColorJsonConverter());
        options.Converters.Add(new PortalPairJsonConverter());
        options.Converters.Add(new Vector2IntJsonConverter());
        options.Converters.Add(new ContentEnumJsonConverter<CellType>("cell type"));
        options.Converters.Add(new ContentEnumJsonConverter<Side>("side"));
        options.MakeReadOnly(populateMissingResolver: false);
        return options;
    }

    private static void ShapeContract(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            // Derived views such as LevelStructure.Grids are not content; neither is the asset name, nor an exit's
            // destination record, which the loader takes from the destination's map index.
            bool assetName = p.Name == "name"
                && (info.Type == typeof(LevelStructure) || info.Type == typeof(ColorScheme) || info.Type == typeof(MapStructure));
            bool derived = info.Type == typeof(MapExitPrefs) && p.Name == nameof(MapExitPrefs.desination);
            if (p.Set is null || assetName || derived)
                info.Properties.RemoveAt(i);
        }

        if (info.Type == typeof(MapStructure) || info.Type == typeof(LevelStructure))
        {
            foreach (var p in info.Properties)
                if (p.PropertyType == typeof(ColorScheme))
                    p.CustomConverter = SchemeByName;
        }
        else if (info.Type == typeof(MapItemPrefs))
        {
            foreach (var p in info.Properties)
                if (p.PropertyType == typeof(LevelStructure))
                    p.CustomConverter = LevelByName;
        }
        else if (info.Type == typeof(GoalPrefs))
        {
            // Either side field may be written alone; the other one follows it. Neither leaves a marker the
            // validator reports.
            info.OnDeserializing = o =>
            {
                var g = (GoalPrefs)o;
                g.lineSideIndex = MissingSide;
                g.lineSide = (Side)MissingSide;
            };
            info.OnDeserialized = o =>
            {
                var g = (GoalPrefs)o;
                if (g.lineSideIndex == MissingSide && (int)g.lineSide != MissingSide)
                    g.lineSideIndex = (int)g.lineSide;
                else if ((int)g.lineSide == MissingSide && g.lineSideIndex != MissingSide)
                    g.lineSide = (Side)g.lineSideIndex;
            };
        }
        else if (info.Type == typeof(ColorScheme))
        {
            // Every colour must be given: absent ones stay NaN and the validator names them.
            info.OnDeserializing = o =>
            {
                var s = (ColorScheme)o;
                var missing = new Color(float.NaN, float.NaN, float.NaN, float.NaN);
                s.background = s.cellLine = s.cellLineMarker = s.cellBorder = s.goalFill = s.goalBorder =
                    s.cellButton = s.gradientColor = s.gradientStartColor = s.exitColor = missing;
            };
        }
    }

    /// <summary>Reads one component of a pair, the reader standing before it.</summary>
    public delegate T PairComponentReader<T>(ref Utf8JsonReader reader);

    /// <summary>The object form of a pair, {"x": a, "y": b}, the reader standing on its start; both are needed.</summary>
    public static (T x, T y) ReadPairObject<T>(ref Utf8JsonReader reader, PairComponentReader<T> read, string missing) where T : struct
    {
        T? x = null, y = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string key = reader.GetString()!;
            T v = read(ref reader);
            if (key == "x") x = v;
            else if (key == "y") y = v;
            else throw new JsonException($"unknown pair component \"{key}\"");
        }
        if (x is null || y is null)
            throw new JsonException(missing);
        return (x.Value, y.Value);
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>
    /// Reads one content file's text as a <typeparamref name="T"/>. Faults (malformed JSON, wrong types, unknown
    /// names and fields) are added to <paramref name="errors"/> under <paramref name="file"/>; the result is then null.
    /// </summary>
    public static T? TryRead<T>(byte[] utf8, string file, List<ContentError> errors) where T : class
    {
        try
        {
            using var document = JsonDocument.Parse(utf8, DocumentOptions);
            int before = errors.Count;
            ReportRepeatedProperties(document.RootElement, "$", file, errors);
            if (errors.Count > before)
                return null;
        }
        catch (JsonException ex)
        {
            errors.Add(new ContentError(file, FieldOf(ex.Path), $"malformed JSON at {Where(ex)}: {Bare(ex.Message)}"));
            return null;
        }

        try
        {
            var value = JsonSerializer.Deserialize<T>(utf8, Options);
            if (value is null)
                errors.Add(new ContentError(file, "$", "the file holds null instead of an object"));
            return value;
        }
        catch (JsonException ex)
        {
            errors.Add(new ContentError(file, FieldOf(ex.Path), $"{Reason(ex.Message)} ({Where(ex)})"));
            return null;
        }
        catch (InvalidOperationException ex)
        {
            errors.Add(new ContentError(file, "$", ex.Message));
            return null;
        }
    }

    /// <summary>
    /// A property given twice in one object, anywhere in the file (colour and pair objects included): the reader
    /// would keep the last one silently, so which one the author meant is unknown.
    /// </summary>
    private static void ReportRepeatedProperties(JsonElement element, string path, string file, List<ContentError> errors)
    {
        if (element.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in element.EnumerateArray())
                ReportRepeatedProperties(item, $"{path}[{i++}]", file, errors);
        }
        else if (element.ValueKind == JsonValueKind.Object)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in element.EnumerateObject())
            {
                string inner = $"{path}.{property.Name}";
                if (!seen.Add(property.Name))
                    errors.Add(new ContentError(file, FieldOf(inner), $"\"{property.Name}\" is given twice in one object; give it once"));
                else
                    ReportRepeatedProperties(property.Value, inner, file, errors);
            }
        }
    }

    /// <summary>"goals[2].matrixPosX" from a JSON path "$.goals[2].matrixPosX"; "$" for the whole file.</summary>
    public static string FieldOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$")
            return "$";
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
    }

    private static string Where(JsonException ex) =>
        ex.LineNumber is long line
            ? $"line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}"
            : "an unknown place";

    private static string Bare(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
            cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).TrimEnd();
    }

    private static string Reason(string message)
    {
        string bare = Bare(message);
        var unmapped = UnmappedProperty().Match(bare);
        if (unmapped.Success)
            return $"unknown field \"{unmapped.Groups[1].Value}\"";
        var convert = ConvertFailure().Match(bare);
        if (convert.Success)
            return "expected " + Describe(convert.Groups[1].Value);
        var nulled = NullRefused().Match(bare);
        if (nulled.Success)
            return $"expected {DescribeProperty(nulled.Groups[2].Value, nulled.Groups[1].Value)}, not null; to give none, leave the field out";
        return bare;
    }

    /// <summary>What a record property holds, for a fault ("a list"), from its declaring type's full name.</summary>
    private static string DescribeProperty(string typeName, string property)
    {
        var type = typeof(ContentJson).Assembly.GetType(typeName)?.GetProperty(property)?.PropertyType;
        return type is null ? "a value" : Describe(type.FullName ?? type.Name);
    }

    private static string Describe(string typeName)
    {
        if (typeName.EndsWith("[]", StringComparison.Ordinal))
            return "a list";
        return typeName switch
        {
            "System.Int32" => "a whole number",
            "System.Single" => "a number",
            "System.Boolean" => "true or false",
            "System.String" => "text",
            _ => "an object (" + typeName[(typeName.LastIndexOf('.') + 1)..] + ")",
        };
    }

    [GeneratedRegex("^The JSON property '(.*)' could not be mapped")]
    private static partial Regex UnmappedProperty();

    [GeneratedRegex("^The JSON value could not be converted to (\\S+?)\\.?$")]
    private static partial Regex ConvertFailure();

    [GeneratedRegex("^The property or field '(.*)' on type '(.*)' doesn't allow setting null values")]
    private static partial Regex NullRefused();
}

/// <summary>The content records' JSON contract, written by the compiler; <see cref="ContentJson.Options"/> shapes it further.</summary>
[JsonSerializable(typeof(LevelStructure))]
[JsonSerializable(typeof(ColorScheme))]
[JsonSerializable(typeof(MapStructure))]
[JsonSerializable(typeof(string[]))]
internal sealed partial class ContentJsonContext : JsonSerializerContext;
