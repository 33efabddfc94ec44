using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorset.Content;

/// <summary>
/// A portal pair as [a, b] (also read from {"x": a, "y": b}): the global side indices of its two ends. Fractions
/// are allowed in files and are rounded to whole numbers on reading.
/// </summary>
public sealed class PortalPairJsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        float a, b;
        if (reader.TokenType == JsonTokenType.StartObject)
            (a, b) = ContentJson.ReadPairObject(ref reader, ReadNumber, "a portal pair needs x and y");
        else if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("a portal pair is [a, b]");
        else
        {
            a = ReadNumber(ref reader);
            b = ReadNumber(ref reader);
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
                throw new JsonException("a portal pair has exactly two ends");
        }
        return new Vector2(MathF.Round(a), MathF.Round(b));
    }

    private static float ReadNumber(ref Utf8JsonReader reader)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.Number)
            throw new JsonException("a portal pair is [a, b] of two numbers");
        return reader.GetSingle();
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}
