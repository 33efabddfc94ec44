using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorset.Content;

/// <summary>
/// Enumerations in content files, by exact (case-sensitive) name or by number. Unknown names are refused here;
/// numbers are taken as they are and range-checked by the validator, which can say where they sit.
/// Written by name when the value has one.
/// </summary>
public sealed class ContentEnumJsonConverter<T> : JsonConverter<T> where T : struct, Enum
{
    private readonly string kind;

    public ContentEnumJsonConverter(string kind) => this.kind = kind;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (!reader.TryGetInt32(out int n))
                throw new JsonException($"{kind} must be a whole number or a name");
            return (T)Enum.ToObject(typeof(T), n);
        }
        if (reader.TokenType == JsonTokenType.String)
        {
            string name = reader.GetString()!;
            foreach (T value in Enum.GetValues<T>())
                if (string.Equals(value.ToString(), name, StringComparison.Ordinal))
                    return value;
            throw new JsonException($"unknown {kind} \"{name}\"");
        }
        throw new JsonException($"{kind} must be a name or a number");
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        if (Enum.IsDefined(value))
            writer.WriteStringValue(value.ToString());
        else
            writer.WriteNumberValue(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
