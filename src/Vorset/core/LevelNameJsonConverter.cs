using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorset.Core;

/// <summary>
/// A map names its levels ("level": "first-turn"). Reading gives a stand-in level that carries only the name;
/// <see cref="ContentLoader"/> swaps in the loaded level of that name. Writing gives the name.
/// </summary>
public sealed class LevelNameJsonConverter : JsonConverter<LevelStructure>
{
    public override LevelStructure? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException("a level is given by its name, e.g. \"first-turn\"");
        return new LevelStructure { name = reader.GetString()! };
    }

    public override void Write(Utf8JsonWriter writer, LevelStructure value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.name);
}
