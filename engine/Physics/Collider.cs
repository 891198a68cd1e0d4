namespace Engine;

/// <summary>A shape that takes part in contacts and ray casts. A trigger reports contacts and blocks nothing.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}
