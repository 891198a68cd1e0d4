using System.Numerics;
using Engine;

/// <summary>Lays out a pair of pick-ups left and right of the road while the level is edited.</summary>
public class CollectableParent : Component
{
    public GameObject[] Childs = [];
    public bool ReverseOrder;
    public float Distance;

    protected override void OnValidate()
    {
        float first = ReverseOrder ? -Distance : Distance;
        Place(Childs[0].Transform, first);
        Place(Childs[1].Transform, -first);
    }

    static void Place(Transform child, float x) =>
        child.LocalPosition = new Vector3(x, child.LocalPosition.Y, child.LocalPosition.Z);
}
