using System.Globalization;
using Engine;

namespace ZorbitGM;

/// <summary>
/// The text form the scalar getters read a setting through: a string as it is, a whole number in
/// decimal digits, a fraction in general format with at most 15 significant digits (2.0 reads "2"),
/// booleans as "True" and "False". A null reads as empty text and a nested object or array as its
/// JSON text, so neither fails a getter.
/// </summary>
internal static class SettingText
{
    public static string Of(object? value) => value switch
    {
        null => string.Empty,
        string text => text,
        long whole => whole.ToString(CultureInfo.InvariantCulture),
        double fraction => fraction.ToString("G15", CultureInfo.InvariantCulture),
        bool flag => flag ? bool.TrueString : bool.FalseString,
        _ => Json.Write(value),
    };
}
