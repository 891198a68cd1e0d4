using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The game's TrueType font, rasterised at a few sizes so that small labels and large countdown numbers
/// are both drawn from an atlas near their own size; the largest holds only ASCII, which keeps its atlas
/// small. Text is decoded into a reused buffer of code points, so drawing a line allocates nothing.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const string FileName = "DejaVuSans-Bold.ttf";
    static readonly int[] Sizes = [18, 36, 72, 144];
    const int AsciiOnlySize = 288;

    readonly Font[] _fonts;
    readonly bool[] _asciiOnly;
    readonly bool _owned;
    int[] _codepoints = new int[256];

    FontSet(Font[] fonts, bool[] asciiOnly, bool owned)
    {
        _fonts = fonts;
        _asciiOnly = asciiOnly;
        _owned = owned;
    }

    /// <summary>Whether the TrueType file was found; otherwise raylib's small built-in font stands in.</summary>
    public bool IsTrueType => _owned;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FileName);

    /// <summary>
    /// Starts rasterising the TrueType file (the shipped one unless <paramref name="path"/> names another) on
    /// worker threads, so that it goes on while the window opens; null, after a warning, when it is missing.
    /// </summary>
    public static FontAtlases? Prepare(string? path = null)
    {
        path ??= DefaultPath;
        if (!File.Exists(path))
        {
            Log.Warning($"Font file '{path}' is missing; text is drawn in raylib's built-in font.");
            return null;
        }
        var codepoints = Codepoints();
        var sizes = new List<(int, int[])>();
        foreach (int size in Sizes) sizes.Add((size, codepoints));
        sizes.Add((AsciiOnlySize, codepoints.Where(c => c < 127).ToArray()));
        return FontAtlases.Start(path, sizes);
    }

    /// <summary>Turns the prepared atlases into the window's fonts; needs the window's context.</summary>
    public static FontSet Load(FontAtlases? prepared)
    {
        if (prepared is null) return BuiltIn();
        var atlases = prepared.Take();
        if (atlases is null)
        {
            Log.Warning("The font file cannot be read as a TrueType font; text is drawn in raylib's built-in font.");
            return BuiltIn();
        }
        var fonts = new Font[atlases.Length];
        var asciiOnly = new bool[fonts.Length];
        for (int i = 0; i < fonts.Length; i++)
        {
            var atlas = atlases[i];
            asciiOnly[i] = i == Sizes.Length;
            fonts[i] = new Font
            {
                BaseSize = atlas.Size,
                GlyphCount = atlas.GlyphCount,
                GlyphPadding = FontAtlases.GlyphPadding,
                Texture = RL.LoadTextureFromImage(atlas.Image),
                Recs = atlas.Recs,
                Glyphs = atlas.Glyphs,
            };
            RL.UnloadImage(atlas.Image);
            RL.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        return new FontSet(fonts, asciiOnly, owned: true);
    }

    static FontSet BuiltIn() => new([RL.GetFontDefault()], [false], owned: false);

    /// <summary>Printable ASCII, Latin-1 and the Turkish letters beyond it.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x011E, 0x011F, 0x0130, 0x0131, 0x015E, 0x015F, 0x2026, 0x2022, 0x20AC]);
        return list.ToArray();
    }

    /// <summary>
    /// The smallest atlas at least as tall as the wanted line that has every letter of the decoded text,
    /// so letters are scaled down where they can be.
    /// </summary>
    Font Pick(float pixelSize, int count)
    {
        bool ascii = true;
        for (int i = 0; i < count && ascii; i++) ascii = _codepoints[i] < 127;
        int best = -1;
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_asciiOnly[i] && !ascii) continue;
            best = i;
            if (_fonts[i].BaseSize >= pixelSize) break;
        }
        return _fonts[best];
    }

    int Decode(ReadOnlySpan<char> text)
    {
        if (_codepoints.Length < text.Length) _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        int count = 0;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out int used);
            _codepoints[count++] = rune.Value;
            text = text[used..];
        }
        return count;
    }

    /// <summary>Width in pixels of one line at a line height of <paramref name="pixelSize"/>.</summary>
    public float Measure(ReadOnlySpan<char> line, float pixelSize)
    {
        int count = Decode(line);
        var font = Pick(pixelSize, count);
        float scale = pixelSize / font.BaseSize;
        float width = 0;
        for (int i = 0; i < count; i++)
        {
            int glyph = RL.GetGlyphIndex(font, _codepoints[i]);
            float advance = font.Glyphs[glyph].AdvanceX;
            width += (advance != 0 ? advance : font.Recs[glyph].Width) * scale;
        }
        return width;
    }

    /// <summary>Draws one line with its top left corner at <paramref name="position"/>.</summary>
    public void Draw(ReadOnlySpan<char> line, Vector2 position, float pixelSize, Raylib_cs.Color color)
    {
        int count = Decode(line);
        var font = Pick(pixelSize, count);
        fixed (int* codepoints = _codepoints)
            RL.DrawTextCodepoints(font, codepoints, count, position, pixelSize, 0f, color);
    }

    /// <summary>
    /// Draws text, line by line, aligned inside a rectangle; with an outline width above 0 the letters are
    /// first drawn in the outline colour around their place.
    /// </summary>
    public void DrawAligned(string text, Rect rect, float pixelSize, TextAlignment alignment, Raylib_cs.Color color,
        float outlineWidth = 0f, Raylib_cs.Color outlineColor = default)
    {
        if (string.IsNullOrEmpty(text) || pixelSize <= 0.5f) return;
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        float blockHeight = lines * pixelSize;

        var remaining = text.AsSpan();
        for (int lineIndex = 0; lineIndex < lines; lineIndex++)
        {
            int end = remaining.IndexOf('\n');
            var line = end < 0 ? remaining : remaining[..end];
            remaining = end < 0 ? ReadOnlySpan<char>.Empty : remaining[(end + 1)..];
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            if (line.IsEmpty) continue;

            // Each line is placed across by its own width, the block down by its whole height.
            var place = TextLayout.Place(rect, new Vector2(Measure(line, pixelSize), blockHeight), alignment);
            var at = new Vector2(MathF.Round(place.X), MathF.Round(place.Y + lineIndex * pixelSize));
            if (outlineWidth > 0f)
            {
                // A wide outline needs more copies around the letters to keep its edge round.
                int copies = outlineWidth <= 2f ? 8 : 16;
                for (int k = 0; k < copies; k++)
                {
                    float angle = k * 2f * MathF.PI / copies;
                    Draw(line, at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outlineWidth, pixelSize, outlineColor);
                }
            }
            Draw(line, at, pixelSize, color);
        }
    }

    public void Dispose()
    {
        if (!_owned) return;
        foreach (var font in _fonts) RL.UnloadFont(font);
    }
}
