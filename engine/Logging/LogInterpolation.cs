using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Builds an interpolated log line in a buffer the thread keeps, so that a line logged every frame, with
/// numbers that change every frame, costs no garbage. Values are written in the invariant culture: a log
/// reads the same on every machine.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogInterpolation
{
    [ThreadStatic] static char[]? _spare;

    char[] _buffer;
    int _length;

    public LogInterpolation(int literalLength, int formattedCount)
    {
        // The buffer is taken from the thread while in use, so a value whose formatting logs a line of its
        // own gets a buffer of its own instead of writing over this one.
        int wanted = literalLength + formattedCount * 16;
        var spare = _spare;
        _spare = null;
        _buffer = spare is not null && spare.Length >= wanted ? spare : new char[Math.Max(256, wanted)];
        _length = 0;
    }

    internal readonly ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    public void AppendLiteral(string text) => AppendFormatted(text.AsSpan());

    public void AppendFormatted(string? text) => AppendFormatted(text.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> text)
    {
        Reserve(text.Length);
        text.CopyTo(_buffer.AsSpan(_length));
        _length += text.Length;
    }

    // The numbers that lines are made of get overloads of their own: the generic path below tests and casts
    // the value to an interface, which boxes it in code the JIT has not optimised yet.
    // A format left out must not be an optional parameter, or the compiler picks the generic path for it.
    public void AppendFormatted(float value) => AppendNumber(value, null);
    public void AppendFormatted(float value, string? format) => AppendNumber(value, format);
    public void AppendFormatted(double value) => AppendNumber(value, null);
    public void AppendFormatted(double value, string? format) => AppendNumber(value, format);
    public void AppendFormatted(int value) => AppendNumber(value, null);
    public void AppendFormatted(int value, string? format) => AppendNumber(value, format);
    public void AppendFormatted(long value) => AppendNumber(value, null);
    public void AppendFormatted(long value, string? format) => AppendNumber(value, format);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    public void AppendFormatted<T>(T value, string? format)
    {
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_buffer.AsSpan(_length), out written, format, CultureInfo.InvariantCulture))
                Reserve(_buffer.Length - _length + 1);
            _length += written;
            return;
        }
        AppendFormatted(value is IFormattable formattable ? formattable.ToString(format, CultureInfo.InvariantCulture) : value?.ToString());
    }

    void AppendNumber<T>(T value, string? format) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_length), out written, format, CultureInfo.InvariantCulture))
            Reserve(_buffer.Length - _length + 1);
        _length += written;
    }

    /// <summary>Gives the buffer back to the thread for the next line.</summary>
    internal void Release()
    {
        if (_buffer.Length <= 4096) _spare = _buffer;
        _buffer = [];
        _length = 0;
    }

    void Reserve(int more)
    {
        if (_length + more <= _buffer.Length) return;
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
    }
}
