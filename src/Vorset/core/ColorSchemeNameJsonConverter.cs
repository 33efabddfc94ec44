using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorset.Core;

/// <summary>
/// A level names its colour schemes ("lightModeColors": "light-default"). Reading gives a stand-in scheme that
/// carries only the name; <see cref="ContentLoader"/> swaps in the loaded scheme of that name. Writing gives the name.
/// </summary>
public sealed class ColorSchemeNameJsonConverter : JsonConverter<ColorScheme>
{
    public override ColorScheme? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException("a colour scheme is given by its name, e.g. \"light-default\"");
        return new ColorScheme { name = reader.GetString()! };
    }

    public override void Write(Utf8JsonWriter writer, ColorScheme value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.name);
}
