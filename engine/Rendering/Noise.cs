namespace Engine;

/// <summary>Noise for textures made in code: from a fixed hash, so every run paints the same pixels.</summary>
public static class Noise
{
    /// <summary>A value in 0..1 that depends only on its inputs.</summary>
    public static float Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
