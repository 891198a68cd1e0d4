using Engine;

/// <summary>
/// Keeps an object (the driver figure) at a place in a moving vehicle while all rigid bodies under it are
/// kinematic. Once one of them goes free (thrown out), the figure belongs to physics and stays behind.
/// </summary>
public class Seat : Component
{
    public Transform Place;

    Rigidbody[] _bodies = [];

    protected override void Start() => _bodies = GetComponentsInChildren<Rigidbody>();

    protected override void LateUpdate()
    {
        if (Place == null) return;
        foreach (var body in _bodies)
            if (!body.IsKinematic)
            {
                Place = null;
                return;
            }
        Transform.SetPositionAndRotation(Place.Position, Place.Rotation);
    }
}
