/// <summary>
/// A Collectable compares its own kind with the wanted one here.
/// </summary>
public enum Collectible
{
    Pil = 0,
    Bidon = 1,
}
