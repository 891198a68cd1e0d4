using Engine;

/// <summary>
/// Keeps a body's solid colliders off while the body is kinematic, and turns them on once it goes free.
/// The player's car meets the road's triggers with its one trigger collider only, so every contact counts
/// once; after a crash, when physics takes the car over, its solid box lets it land on the ground.
/// </summary>
public class SolidWhenFree : Component
{
    public Rigidbody Body;
    public Collider[] Solids = [];

    protected override void Start() => SetSolids(!Body.IsKinematic);

    protected override void FixedUpdate()
    {
        if (!Body.IsKinematic && !Solids[0].Enabled) SetSolids(true);
    }

    void SetSolids(bool on)
    {
        foreach (var solid in Solids) solid.Enabled = on;
    }
}
