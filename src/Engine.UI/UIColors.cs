/*
 * Converts colours to and from hexadecimal text, where alpha comes first in the eight-digit form.
 */
using System.Globalization;
using Engine.Maths;

namespace Engine.UI;

/// <summary>Colour text as packages and markup write it: "#RRGGBB" or "#AARRGGBB".</summary>
public static class UIColors
{
    public static bool TryParse(string text, out Color color)
    {
        // Failed parsing leaves white in the out value.
        color = Color.White;
        var hex = text.Trim().TrimStart('#');
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha and mean opaque: #FF8000 becomes 255, 128, 0 with alpha 255.
        byte a = hex.Length == 8 ? (byte)(v >> 24) : (byte)255;
        color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v, a);
        return true;
    }

    public static string ToText(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return a == 255 ? $"#{r:X2}{g:X2}{b:X2}" : $"#{a:X2}{r:X2}{g:X2}{b:X2}";
    }
}
