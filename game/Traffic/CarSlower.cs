/*
 * Each frame a ray one unit long picks a target, the speed of the car ahead or the follower's own
 * starting speed, and currentSpeed steps towards it by a rate times the frame time.
 */
using Engine;

/// <summary>Slows a path follower down behind the car in front of it, seen by a short ray, and speeds it up again.</summary>
public class CarSlower : Component
{
    public SplineFollower _ParentSplineFollower;
    public float SlowRate;
    public float SpeedRate;
    public float defaultSpeed;
    public float currentSpeed;
    public RaycastHit Hit;
    public int _layerMask;

    protected override void Start()
    {
        // Read once, so a speed given to the follower later does not change the one returned to.
        defaultSpeed = _ParentSplineFollower.Speed;
        currentSpeed = _ParentSplineFollower.Speed;
    }

    protected override void Update() => RayForFrontCar();

    public void RayForFrontCar()
    {
        var direction = Transform.Forward;
        if (!Physics.Raycast(Transform.Position, direction, out Hit, 1f, _layerMask))
        {
            SetSpeed(false, defaultSpeed);
            return;
        }
        Log.Info(Hit.Collider.Name);
        // The follower is looked for on the hit object's parent; without one the speed holds this
        // frame.
        var follower = Hit.Transform.Parent?.GameObject.GetComponent<SplineFollower>();
        if (follower != null) SetSpeed(true, follower.Speed);
    }

    public void SetSpeed(bool Slowing, float targetSpeed)
    {
        Log.Info($"Is slowing: {(Slowing ? "True" : "False")} target speed: {targetSpeed}");
        float dt = Time.DeltaTime;
        // Behind a faster car neither branch runs: at 0.8 behind 1.2, the speed stays 0.8.
        if (Slowing && currentSpeed > targetSpeed) currentSpeed -= dt * SlowRate;
        else if (!Slowing && currentSpeed < defaultSpeed) currentSpeed += dt * SpeedRate;
        else return;
        _ParentSplineFollower.Speed = currentSpeed;
    }
}
