using System.Numerics;
using Engine;

/// <summary>
/// One traffic car: drives at its lane's speed, stops while another car or the player is right in front
/// of it, and is flung away when the player hits it.
/// </summary>
public class BotAIcarSetter : Component
{
    public Transform Body;
    public SplineFollower _splineFollower;
    public float DefaultSpeed;
    public BoxCollider _boxCollider;
    public Rigidbody _rigidbody;
    public RaycastHit hit;
    public int _layerMask;
    public int _layerMaskForbot;

    protected override void Start()
    {
        _boxCollider = GetComponent<BoxCollider>();
        _boxCollider.Enabled = false;
        _rigidbody = GetComponent<Rigidbody>();
        _rigidbody.UseGravity = false;
        _splineFollower = GetComponent<SplineFollower>();

        Body = Transform.Find("Body");
        var bodyTrigger = Body.GameObject.AddComponent<BoxCollider>();
        bodyTrigger.IsTrigger = true;
        Body.GameObject.Tag = "CarAI";
        Body.GameObject.Layer = 6;

        var cube = new GameObject("Cube");
        cube.Transform.SetParent(Body, worldPositionStays: false);
        cube.Transform.LocalPosition = Vector3.Zero;
        cube.Transform.Rotation = Body.Rotation;
        cube.Transform.LocalScale = Vector3.One;
        cube.Layer = 6;
        var cubeRenderer = cube.AddComponent<MeshRenderer>();
        cubeRenderer.Mesh = MeshFactory.Box();
        cube.AddComponent<BoxCollider>().IsTrigger = true;
        cubeRenderer.Enabled = false;
        cube.Tag = "CarAI";

        _layerMask = LayerMask.GetMask("AI_Car");
        _layerMaskForbot = LayerMask.GetMask("PlayerCar");

        DefaultSpeed = LaneSpeed(_splineFollower.Offset.X);
        _splineFollower.Speed = DefaultSpeed;
    }

    /// <summary>The cruising speed of the lane at a sideways offset from the road's centre.</summary>
    public static float LaneSpeed(float x) => x < -0.1f ? 1.2f : x > 0.1f ? 0.6f : 0.9f;

    protected override void Update()
    {
        // One ray on both layers finds a car or the player within reach just as a ray for each would.
        bool blocked = Physics.Raycast(Transform.Position, Transform.Forward, out hit, 1f, _layerMask | _layerMaskForbot);
        _splineFollower.Speed = blocked ? 0f : DefaultSpeed;
    }

    public void Crashed(Transform othercar)
    {
        _splineFollower.Follow = false;
        var away = Vector3.Normalize(Transform.Position - othercar.Position);
        _rigidbody.UseGravity = true;
        _boxCollider.Enabled = true;
        _rigidbody.AddForce(away * 20f);
    }
}
