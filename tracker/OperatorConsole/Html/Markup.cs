using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;

namespace GreenWave.Tracker.OperatorConsole.Html;

/// <summary>Text that is HTML already; anything else put into a page is encoded on its way in.</summary>
public readonly record struct Markup(string Text)
{
    public static readonly Markup Empty = new("");

    public override string ToString() => Text;

    /// <summary>
    /// Builds markup from an interpolated string: its literal parts are taken as HTML, every value put into
    /// it is encoded unless it is markup itself, and numbers are written in the invariant culture, so no
    /// page shows a decimal comma or lets a device model's name become a tag.
    /// </summary>
    public static Markup Of(ref MarkupBuilder builder) => builder.ToMarkup();

    public static Markup Join(IEnumerable<Markup> parts) => new(string.Concat(parts.Select(part => part.Text)));

    public static string Encode(string text) => HtmlEncoder.Default.Encode(text);
}

[InterpolatedStringHandler]
public ref struct MarkupBuilder
{
    readonly StringBuilder _text;

    public MarkupBuilder(int literalLength, int formattedCount) => _text = new StringBuilder(literalLength + formattedCount * 8);

    public void AppendLiteral(string literal) => _text.Append(literal);

    public void AppendFormatted(Markup markup) => _text.Append(markup.Text);

    public void AppendFormatted(IEnumerable<Markup> parts)
    {
        foreach (var part in parts) _text.Append(part.Text);
    }

    public void AppendFormatted(string? text) => _text.Append(Markup.Encode(text ?? ""));

    public void AppendFormatted<T>(T value, string? format = null)
    {
        switch (value)
        {
            case Markup markup: _text.Append(markup.Text); break;
            case IEnumerable<Markup> parts: AppendFormatted(parts); break;
            case IFormattable formattable: _text.Append(Markup.Encode(formattable.ToString(format, CultureInfo.InvariantCulture))); break;
            case null: break;
            default: _text.Append(Markup.Encode(value.ToString() ?? "")); break;
        }
    }

    internal Markup ToMarkup() => new(_text.ToString());
}
