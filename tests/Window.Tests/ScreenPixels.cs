using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>
/// What the X server shows on its screen, read from its root window over a connection of the test's own:
/// what a player sees, unlike a screenshot, which the renderer reads back from its own texture.
/// </summary>
sealed unsafe partial class ScreenPixels
{
    const int ZPixmap = 2;

    readonly (byte r, byte g, byte b)[] _pixels;

    ScreenPixels(int x, int y, int width, int height, (byte, byte, byte)[] pixels)
    {
        (X, Y, Width, Height, _pixels) = (x, y, width, height, pixels);
    }

    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>A pixel by its place inside the rectangle read.</summary>
    public (byte r, byte g, byte b) this[int x, int y] => _pixels[y * Width + x];

    public IEnumerable<(byte r, byte g, byte b)> All => _pixels;

    /// <summary>The screen's pixels in the rectangle, as the server holds them now.</summary>
    public static ScreenPixels Read(int x, int y, int width, int height)
    {
        nint display = XOpenDisplay(null);
        Assert.True(display != 0, "the test's own connection to the X display could not be opened");
        try
        {
            var image = (XImage*)XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, ~0UL, ZPixmap);
            Assert.True(image != null, $"the X server gave no image of ({x},{y}) {width}×{height}");
            try
            {
                var pixels = new (byte, byte, byte)[width * height];
                for (int row = 0; row < height; row++)
                for (int column = 0; column < width; column++)
                {
                    ulong value = XGetPixel(image, column, row);
                    pixels[row * width + column] = (Channel(value, image->RedMask), Channel(value, image->GreenMask), Channel(value, image->BlueMask));
                }
                return new ScreenPixels(x, y, width, height, pixels);
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    static byte Channel(ulong value, ulong mask)
    {
        int shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        return (byte)(((value & mask) >> shift) * 255 / (mask >> shift));
    }

    // The head of Xlib's XImage, as far as the colour masks.
    [StructLayout(LayoutKind.Sequential)]
    struct XImage
    {
        public int Width, Height, XOffset, Format;
        public nint Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public ulong RedMask, GreenMask, BlueMask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XGetPixel(XImage* image, int x, int y);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(XImage* image);
}
