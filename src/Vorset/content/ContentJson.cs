using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Vorset.Rules;

namespace Vorset.Content;

/// <summary>
/// Writes content records as content files, for the tools: property names exactly as the record fields, absent
/// (null) optional fields left out, colours as hex where exact, enumerations by name, named records (a level's
/// colour schemes, a map cell's level) by their names. The asset name (<c>name</c>) is never written, it is the
/// file name. <see cref="ContentReader"/> reads the same shape back; the game itself only reads.
/// </summary>
public static class ContentJson
{
    /// <summary>Value of <c>lineSideIndex</c> (and of <c>lineSide</c>) when a file gives neither of them.</summary>
    public const int MissingSide = int.MinValue;

    // named records; set before Options, whose contract uses them
    private static readonly ContentNameJsonConverter<ColorScheme> SchemeByName = new(scheme => scheme.name);

    private static readonly ContentNameJsonConverter<LevelStructure> LevelByName = new(level => level.name);

    /// <summary>Options for writing levels, colour schemes and their parts.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            // The contract is generated at build time (ContentJsonContext): no reflection over the records.
            TypeInfoResolver = ContentJsonContext.Default.WithAddedModifier(ShapeContract),
        };
        options.Converters.Add(new ColorJsonConverter());
        options.Converters.Add(new PortalPairJsonConverter());
        options.Converters.Add(new Vector2IntJsonConverter());
        options.Converters.Add(new ContentEnumJsonConverter<CellType>());
        options.Converters.Add(new ContentEnumJsonConverter<Side>());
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
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a record back as the game reads it (<see cref="ContentReader.Read{T}"/>).</summary>
    public static T? Deserialize<T>(string json) => ContentReader.Read<T>(json);
}

/// <summary>The content records' JSON contract, written by the compiler; <see cref="ContentJson.Options"/> shapes it further.</summary>
[JsonSerializable(typeof(LevelStructure))]
[JsonSerializable(typeof(ColorScheme))]
[JsonSerializable(typeof(MapStructure))]
[JsonSerializable(typeof(string[]))]
internal sealed partial class ContentJsonContext : JsonSerializerContext;
