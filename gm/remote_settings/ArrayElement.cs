using System.Globalization;

namespace ZorbitGM;

/// <summary>
/// Converts one element of a settings array to the element type a caller asks for: numbers between
/// numeric types with a range check (a fraction to an integer to the nearest, halves to even), texts
/// parsed into numbers and booleans, anything to its text form for text, and a null only to text.
/// </summary>
internal static class ArrayElement
{
    public static bool TryConvert<T>(object? element, out T converted)
    {
        converted = default!;
        if (typeof(T) == typeof(string))
        {
            converted = (T)(object?)(element is null ? null : SettingText.Of(element))!;
            return true;
        }
        if (element is null) return false;
        try
        {
            converted = (T)Convert.ChangeType(element, typeof(T), CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }
}
