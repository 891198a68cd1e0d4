using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The half of loading the font that needs no graphics context: its glyphs rasterised at each size and
/// packed into atlas images. Rasterising takes about half as long as opening the window, so the host starts
/// it on worker threads (a size each) before it asks for the window and takes the result once the window is
/// up; only the upload of the atlases into textures is left for the thread that owns the context.
/// </summary>
internal sealed unsafe class FontAtlases : IDisposable
{
    // raylib's own padding around each glyph of an atlas, kept so that sampling never bleeds into a neighbour.
    internal const int GlyphPadding = 4;

    readonly Task<Atlas[]?> _work;
    bool _taken;

    /// <summary>One size of the font: its glyphs (with their bitmaps), where each sits in the atlas, and the atlas.</summary>
    internal struct Atlas
    {
        public int Size;
        public int GlyphCount;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Image;
    }

    FontAtlases(Task<Atlas[]?> work) => _work = work;

    /// <summary>Starts rasterising the file's glyphs at each of <paramref name="sizes"/> with its code points, off this thread.</summary>
    public static FontAtlases Start(string path, IReadOnlyList<(int size, int[] codepoints)> sizes) =>
        new(Task.Run(() => Rasterise(path, sizes)));

    /// <summary>
    /// Waits for the atlases; the caller owns them from then on (each size's glyphs, rectangles and image),
    /// as raylib's font owns what it loaded. Null when the file cannot be read or is not a font raylib reads.
    /// </summary>
    public Atlas[]? Take()
    {
        _taken = true;
        return _work.GetAwaiter().GetResult();
    }

    static Atlas[]? Rasterise(string path, IReadOnlyList<(int size, int[] codepoints)> sizes)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var atlases = new Atlas?[sizes.Count];
        fixed (byte* data = file)
        {
            // The sizes are independent, and the largest alone is most of the work.
            nint address = (nint)data;
            Parallel.For(0, sizes.Count, i => atlases[i] = RasteriseOne((byte*)address, file.Length, sizes[i].size, sizes[i].codepoints));
        }
        if (atlases.All(a => a is not null)) return atlases.Select(a => a!.Value).ToArray();
        Free(atlases.Where(a => a is not null).Select(a => a!.Value).ToArray());
        return null;
    }

    static Atlas? RasteriseOne(byte* data, int length, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (int* points = codepoints)
            glyphs = RL.LoadFontData(data, length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        return new Atlas { Size = size, GlyphCount = codepoints.Length, Glyphs = glyphs, Recs = recs, Image = image };
    }

    static void Free(ReadOnlySpan<Atlas> atlases)
    {
        foreach (var atlas in atlases)
        {
            RL.UnloadFontData(atlas.Glyphs, atlas.GlyphCount);
            RL.MemFree(atlas.Recs);
            RL.UnloadImage(atlas.Image);
        }
    }

    /// <summary>Frees what was rasterised if nobody took it, as when the window fails to open.</summary>
    public void Dispose()
    {
        if (_taken) return;
        _taken = true;
        if (_work.GetAwaiter().GetResult() is { } atlases) Free(atlases);
    }
}
