namespace Engine;

/// <summary>Seeded white noise from -1 to 1 (xorshift), so a sound made from it is the same every time it is made.</summary>
public struct WhiteNoise(uint seed)
{
    uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (2f / (1 << 24)) - 1f;
    }
}
