/*
 * Reads a colour from either JSON form and writes it back as text only, so a colour read as an
 * object is not written as one. Malformed input of either form ends in a JsonException.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Resources;

/// <summary>
/// Colours in content files: an object { "r": 1, "g": 0.5, "b": 0, "a": 1 } with channels 0…1 and
/// alpha 1 when left out (a colour without alpha must not turn invisible), or a text "#RRGGBB" / "#RRGGBBAA".
/// </summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String) return ParseHex(reader.GetString()!);
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("expected a colour: { \"r\", \"g\", \"b\", \"a\" } or \"#RRGGBB[AA]\"");
        float r = 0, g = 0, b = 0, a = 1;
        // Channels may come in any order and letter case, a repeated one overwrites the earlier,
        // and missing r, g or b stay 0. The loop stops on the closing brace, where the serializer
        // expects a converter to leave the reader.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("expected a colour channel");
            var channel = reader.GetString()!.ToLowerInvariant();
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"colour channel '{channel}' must be a number");
            var v = reader.GetSingle();
            switch (channel)
            {
                case "r": r = v; break;
                case "g": g = v; break;
                case "b": b = v; break;
                case "a": a = v; break;
                default: throw new JsonException($"'{channel}' is no colour channel (r, g, b, a)");
            }
        }
        return new Color(r, g, b, a);
    }

    private static Color ParseHex(string text)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        // The length is checked first because TryParse would also accept shorter numbers such as
        // "FFF".
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            throw new JsonException($"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        // Six digits carry no alpha, so they move up one byte and get an opaque one: 336699
        // becomes 336699FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        => writer.WriteStringValue("#" + value.ToHexRgba());
}
