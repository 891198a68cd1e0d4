/*
 * Converts engine colours to raylib's through the bytes ToBytes returns.
 */
namespace Engine.Raylib;

internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
