using Engine;

/// <summary>
/// Looks ahead in the car's lane from its own place on the road: brakes the car behind traffic cars and
/// to a stop at a red light's trigger, and accelerates it back to the cruising speed when the way is clear.
/// </summary>
public class CarDetectorFront : Component
{
    public SplineFollower _splineFollower;
    public CarMove _carMove;
    public float SlowRate;
    public float SpeedRate;
    public float defaultSpeed;
    public float currentSpeed;
    public bool RoadIsEmpty = true;
    // Each engine run has its own, so runs side by side never reach each other's components.
    static readonly RunLocal<CarDetectorFront> _instance = new();
    public static CarDetectorFront instance { get => _instance.Value; set => _instance.Value = value; }
    public bool DontSpeedAgain;

    protected override void Start()
    {
        instance = this;
        defaultSpeed = _carMove.SpeedCar;
        currentSpeed = _carMove.SpeedCar;
        _splineFollower.Speed = _carMove.SpeedCar;
    }

    protected override void Update()
    {
        // Braking grows with the square of the speed past a few upgrades, so the car still stops within the
        // detector's reach behind the slowest traffic instead of running into it.
        SlowRate = MathF.Max(3f * defaultSpeed, 0.8f * defaultSpeed * defaultSpeed);
        SpeedRate = currentSpeed;
        Transform.LocalPosition = new System.Numerics.Vector3(_carMove.value, 0f, 0f);
        _splineFollower.Move(currentSpeed * Time.DeltaTime);
        if (RoadIsEmpty) SetSpeed(false, defaultSpeed);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("CarAI"))
        {
            var follower = other.Transform.Parent?.GameObject.GetComponent<SplineFollower>();
            if (follower != null)
            {
                SetSpeed(true, follower.Speed);
                RoadIsEmpty = false;
            }
        }
        else if (other.CompareTag("Red"))
        {
            DontSpeedAgain = true;
            SetSpeed(true, 0f);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!DontSpeedAgain && other.CompareTag("CarAI")) RoadIsEmpty = true;
    }

    public void SetSpeed(bool Slowing, float targetSpeed)
    {
        if (DontSpeedAgain)
        {
            Slowing = true;
            targetSpeed = 0f;
        }
        Log.Info($"Is slowing: {(Slowing ? "True" : "False")} target speed: {targetSpeed}");
        float dt = Time.DeltaTime;
        if (Slowing)
        {
            if (currentSpeed > targetSpeed)
            {
                // Never past the target: a step below a stopped car's zero leaves a negative speed, which
                // speeding up (at a rate of the speed itself) then drives backwards ever faster.
                currentSpeed = MathF.Max(targetSpeed, currentSpeed - dt * SlowRate);
                _carMove.SpeedCar = currentSpeed;
                _carMove.BreakDown();
            }
            else
            {
                currentSpeed = targetSpeed;
                _carMove.SpeedCar = targetSpeed;
                _carMove.BreakUp();
            }
        }
        else if (currentSpeed < defaultSpeed)
        {
            _carMove.BreakUp();
            currentSpeed += dt * SpeedRate;
            _carMove.SpeedCar = currentSpeed;
            _splineFollower.Speed = currentSpeed;
        }
    }

    public void ChangeSpeedWithIndicator(float _speed)
    {
        defaultSpeed = _speed;
        currentSpeed = _speed;
    }
}
