namespace Engine;

enum StoreKind : long
{
    Int = 0,
    Float = 1,
    Text = 2,
}

/// <summary>One stored value; integers keep all 64 bits.</summary>
readonly record struct StoreEntry(StoreKind Kind, long Int, double Float, string? Text);
