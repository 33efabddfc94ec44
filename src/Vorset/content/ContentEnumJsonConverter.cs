using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorset.Content;

/// <summary>Enumerations written to content files: by name when the value has one, else by number.</summary>
public sealed class ContentEnumJsonConverter<T> : JsonConverter<T> where T : struct, Enum
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("content is read by ContentReader");

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        if (Enum.IsDefined(value))
            writer.WriteStringValue(value.ToString());
        else
            writer.WriteNumberValue(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
