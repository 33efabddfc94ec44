using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorset.Content;

/// <summary>
/// Colours in content files: "#RRGGBB", "#RRGGBBAA" or an object {"r","g","b","a"} of floats 0..1 (a defaults to 1).
/// Written as hex whenever that is exact, otherwise as an object, so a value always reads back unchanged.
/// </summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            string text = reader.GetString()!;
            if (!IsHexColour(text))
                throw new JsonException($"colour \"{text}\" is not #RRGGBB or #RRGGBBAA");
            return Color.FromHex(text);
        }
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or {\"r\", \"g\", \"b\", \"a\"}");

        float r = float.NaN, g = float.NaN, b = float.NaN, a = 1f;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName)
                throw new JsonException("a colour object holds only r, g, b and a");
            string key = reader.GetString()!;
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number)
                throw new JsonException($"colour component \"{key}\" must be a number");
            float v = reader.GetSingle();
            switch (key)
            {
                case "r": r = v; break;
                case "g": g = v; break;
                case "b": b = v; break;
                case "a": a = v; break;
                default: throw new JsonException($"unknown colour component \"{key}\"");
            }
        }
        if (float.IsNaN(r) || float.IsNaN(g) || float.IsNaN(b))
            throw new JsonException("a colour object needs r, g and b");
        return new Color(r, g, b, a);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        if (TryByte(value.r, out int r) && TryByte(value.g, out int g) && TryByte(value.b, out int b) && TryByte(value.a, out int a))
        {
            string hex = a == 255
                ? string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}")
                : string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}");
            writer.WriteStringValue(hex);
            return;
        }
        writer.WriteStartObject();
        writer.WriteNumber("r", value.r);
        writer.WriteNumber("g", value.g);
        writer.WriteNumber("b", value.b);
        writer.WriteNumber("a", value.a);
        writer.WriteEndObject();
    }

    /// <summary>True when the text is '#' followed by 6 or 8 hexadecimal digits.</summary>
    public static bool IsHexColour(string text)
    {
        if (text.Length != 7 && text.Length != 9 || text[0] != '#')
            return false;
        for (int i = 1; i < text.Length; i++)
            if (!char.IsAsciiHexDigit(text[i]))
                return false;
        return true;
    }

    private static bool TryByte(float component, out int value)
    {
        value = (int)MathF.Round(component * 255f);
        return value is >= 0 and <= 255 && value / 255f == component;
    }
}
