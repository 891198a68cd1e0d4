using System.Numerics;
using Engine;

/// <summary>The colours that models are painted with, one swatch each in a small atlas texture.</summary>
public enum Swatch
{
    Yellow, Red, Blue, White, Green, Orange, Purple, Black,
    Glass, Tyre, Rim, Headlight, Taillight, Skin, Shirt, Trousers,
    Hair, Pole, Housing, Chrome, Bark, Leaf, LeafDark, Concrete,
    Window, Roof, Stripe, Cream, Teal, Pink, Lamp, Shadow,
    PlayerPaint,
}

/// <summary>
/// Models are single meshes whose parts point at swatches of one atlas, so a whole car is one mesh with one
/// material: the upgrade's dissolve then runs across the whole model, wheels and glass included.
/// </summary>
public static class Palette
{
    const int Columns = 8;
    const int Cell = 4;
    static Texture2D _atlas;

    public static Color Of(Swatch swatch) => swatch switch
    {
        Swatch.Yellow => Color.FromHex("#ffc928"),
        Swatch.Red => Color.FromHex("#e63946"),
        Swatch.Blue => Color.FromHex("#2f6fdf"),
        Swatch.White => Color.FromHex("#f4f4f0"),
        Swatch.Green => Color.FromHex("#3cb371"),
        Swatch.Orange => Color.FromHex("#ff8c1a"),
        Swatch.Purple => Color.FromHex("#8e5cd9"),
        Swatch.Black => Color.FromHex("#24262b"),
        Swatch.Glass => Color.FromHex("#2b3b4f"),
        Swatch.Tyre => Color.FromHex("#1b1b1d"),
        Swatch.Rim => Color.FromHex("#b8bec6"),
        Swatch.Headlight => Color.FromHex("#fff6cc"),
        Swatch.Taillight => Color.FromHex("#c1121f"),
        Swatch.Skin => Color.FromHex("#f2c29b"),
        Swatch.Shirt => Color.FromHex("#ff5d73"),
        Swatch.Trousers => Color.FromHex("#3a4e8c"),
        Swatch.Hair => Color.FromHex("#4a3222"),
        Swatch.Pole => Color.FromHex("#50555c"),
        Swatch.Housing => Color.FromHex("#1e2024"),
        Swatch.Chrome => Color.FromHex("#d9dde3"),
        Swatch.Bark => Color.FromHex("#7a5230"),
        Swatch.Leaf => Color.FromHex("#4caf50"),
        Swatch.LeafDark => Color.FromHex("#2e7d32"),
        Swatch.Concrete => Color.FromHex("#c9c6bd"),
        Swatch.Window => Color.FromHex("#8fb8de"),
        Swatch.Roof => Color.FromHex("#8d4b3a"),
        Swatch.Stripe => Color.FromHex("#fafafa"),
        Swatch.Cream => Color.FromHex("#f3e3c3"),
        Swatch.Teal => Color.FromHex("#2ec4b6"),
        Swatch.Pink => Color.FromHex("#ff9ecd"),
        Swatch.Lamp => Color.FromHex("#2a2a2a"),
        // The player's own paint: no traffic car wears it, so the car that is "you" is the magenta one.
        Swatch.PlayerPaint => Color.FromHex("#ff2d8f"),
        _ => Color.FromHex("#303030"),
    };

    /// <summary>The texture coordinate of a swatch's centre.</summary>
    public static Vector2 Uv(Swatch swatch)
    {
        int i = (int)swatch;
        int rows = (System.Enum.GetValues<Swatch>().Length + Columns - 1) / Columns;
        return new Vector2((i % Columns + 0.5f) / Columns, (i / Columns + 0.5f) / rows);
    }

    public static Texture2D Atlas => _atlas ??= BuildAtlas("palette", Of);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Color, Texture2D> Foliage = new();

    /// <summary>The atlas with the leaves painted another colour (and their shade a darker one), made once per colour.</summary>
    public static Texture2D WithLeaves(Color leaf) => Foliage.GetOrAdd(leaf, colour => BuildAtlas("palette leaves " + colour, swatch => swatch switch
    {
        Swatch.Leaf => colour,
        Swatch.LeafDark => colour * 0.7f,
        _ => Of(swatch),
    }));

    static Texture2D BuildAtlas(string name, System.Func<Swatch, Color> of)
    {
        var swatches = System.Enum.GetValues<Swatch>();
        int rows = (swatches.Length + Columns - 1) / Columns;
        int width = Columns * Cell, height = rows * Cell;
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int index = (y / Cell) * Columns + x / Cell;
            pixels[y * width + x] = index < swatches.Length ? of(swatches[index]) : Color.White;
        }
        // Texture coordinates sit at cell centres, two texels from any edge, so filtering never mixes neighbours.
        return Texture2D.FromPixels(name, width, height, pixels);
    }
}
