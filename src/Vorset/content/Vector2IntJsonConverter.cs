/*
 * Writes an integer pair as a two-number JSON array, x before y, instead of an object with named
 * fields; it only serialises, since Read throws on any attempt to deserialise through it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorset.Content;

/// <summary>An integer pair written as [x, y]; locks are [key, locked].</summary>
public sealed class Vector2IntJsonConverter : JsonConverter<Vector2Int>
{
    public override Vector2Int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("content is read by ContentReader");

    public override void Write(Utf8JsonWriter writer, Vector2Int value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.x);
        writer.WriteNumberValue(value.y);
        writer.WriteEndArray();
    }
}
