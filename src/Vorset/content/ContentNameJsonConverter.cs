using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorset.Content;

/// <summary>
/// A record that content names rather than holds, written by its name: a level's or map's colour schemes
/// ("lightModeColors": "light-default"), a map cell's level ("level": "first-turn").
/// </summary>
public sealed class ContentNameJsonConverter<T>(Func<T, string> nameOf) : JsonConverter<T> where T : class
{
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("content is read by ContentReader");

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteStringValue(nameOf(value));
}
