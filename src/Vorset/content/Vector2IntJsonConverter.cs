using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorset.Content;

/// <summary>An integer pair as [x, y] (also read from {"x", "y"}); locks are [key, locked].</summary>
public sealed class Vector2IntJsonConverter : JsonConverter<Vector2Int>
{
    public override Vector2Int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            int x = ReadInt(ref reader);
            int y = ReadInt(ref reader);
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
                throw new JsonException("an integer pair has exactly two entries");
            return new Vector2Int(x, y);
        }
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            var (x, y) = ContentJson.ReadPairObject(ref reader, ReadInt, "an integer pair needs x and y");
            return new Vector2Int(x, y);
        }
        throw new JsonException("an integer pair is [x, y]");
    }

    private static int ReadInt(ref Utf8JsonReader reader)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v))
            throw new JsonException("an integer pair holds two whole numbers");
        return v;
    }

    public override void Write(Utf8JsonWriter writer, Vector2Int value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.x);
        writer.WriteNumberValue(value.y);
        writer.WriteEndArray();
    }
}
