using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorset.Content;

/// <summary>
/// A record that content names rather than holds: a level's or map's colour schemes ("lightModeColors":
/// "light-default"), a map cell's level ("level": "first-turn"). Reading gives a stand-in that carries only the
/// name; <see cref="ContentLoader"/> swaps in the loaded record of that name. Writing gives the name.
/// </summary>
public sealed class ContentNameJsonConverter<T> : JsonConverter<T> where T : class
{
    private readonly string refused;
    private readonly Func<string, T> standIn;
    private readonly Func<T, string> nameOf;

    /// <param name="kind">What is named, for the fault ("a level").</param>
    /// <param name="example">A name to show in the fault ("first-turn").</param>
    public ContentNameJsonConverter(string kind, string example, Func<string, T> standIn, Func<T, string> nameOf)
    {
        refused = $"{kind} is given by its name, e.g. \"{example}\"";
        this.standIn = standIn;
        this.nameOf = nameOf;
    }

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException(refused);
        return standIn(reader.GetString()!);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteStringValue(nameOf(value));
}
