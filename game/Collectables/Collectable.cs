using System.Numerics;
using Engine;

/// <summary>A pick-up that spins and shows by one of its two rings whether it is the kind wanted now.</summary>
public class Collectable : Component
{
    public GameObject[] Circles = [];
    public Collectible Type;

    protected override void Start() => GameManager.instance.AddListToMe(this);

    protected override void Update() => Transform.Rotate(Vector3.UnitY, 100f * Time.DeltaTime, Space.World);

    public void CurrentCollectibleChanged(bool pil)
    {
        Circles[0].SetActive(false);
        Circles[1].SetActive(false);
        bool wanted = (pil && Type == Collectible.Pil) || (!pil && Type == Collectible.Bidon);
        Circles[wanted ? 1 : 0].SetActive(true);
    }
}
