using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>The GPU copy of each engine texture, made on first use; road textures tile, so all wrap.</summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    readonly Dictionary<Texture2D, RTexture> _loaded = new();

    public GpuTextures()
    {
        var image = RL.GenImageColor(1, 1, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255));
        White = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
    }

    /// <summary>One white pixel, bound where a material has no texture so the shaders need no branch.</summary>
    public RTexture White { get; }

    public RTexture Get(Texture2D? texture)
    {
        if (texture is null) return White;
        if (_loaded.TryGetValue(texture, out var found)) return found;
        var loaded = Load(texture);
        _loaded[texture] = loaded;
        return loaded;
    }

    static RTexture Load(Texture2D texture)
    {
        Image image;
        if (texture.Pixels is { } pixels)
        {
            image = RL.GenImageColor(texture.Width, texture.Height, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0));
            byte* data = (byte*)image.Data;
            for (int i = 0; i < pixels.Length; i++)
            {
                var (r, g, b, a) = pixels[i].ToBytes();
                data[i * 4] = r;
                data[i * 4 + 1] = g;
                data[i * 4 + 2] = b;
                data[i * 4 + 3] = a;
            }
        }
        else if (texture.FilePath is { } path && File.Exists(path))
        {
            image = RL.LoadImage(path);
        }
        else
        {
            Log.Warning($"Texture '{texture.Name}' has no pixels and no readable file ({texture.FilePath}); it is drawn white.");
            var white = RL.GenImageColor(1, 1, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255));
            var gpuWhite = RL.LoadTextureFromImage(white);
            RL.UnloadImage(white);
            return gpuWhite;
        }

        // The smaller copies are made here, not by the driver: a software renderer makes them by drawing, and
        // compiling its shaders for that held up the first frame that showed a texture by a fifth of a second.
        if (texture.Smooth) RL.ImageMipmaps(ref image);
        var gpu = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        RL.SetTextureWrap(gpu, TextureWrap.Repeat);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var texture in _loaded.Values) RL.UnloadTexture(texture);
        _loaded.Clear();
        RL.UnloadTexture(White);
    }
}
