using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorset.Content;

/// <summary>
/// Colours written to content files: "#RRGGBB" or "#RRGGBBAA" whenever that is exact, otherwise an object
/// {"r","g","b","a"} of floats 0..1, so a value always reads back unchanged (<see cref="ContentReader"/> reads both).
/// </summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("content is read by ContentReader");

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

    private static bool TryByte(float component, out int value)
    {
        value = (int)MathF.Round(component * 255f);
        return value is >= 0 and <= 255 && value / 255f == component;
    }
}
