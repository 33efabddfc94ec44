using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorset.Content;

/// <summary>A portal pair written as [a, b]: the global side indices of its two ends.</summary>
public sealed class PortalPairJsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("content is read by ContentReader");

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}
