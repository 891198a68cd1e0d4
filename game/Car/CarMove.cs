using System.Numerics;
using Engine;

/// <summary>
/// Drives the player's car along the road and steers it sideways by a relative drag: the body slides
/// towards the steered position within the limits and yaws into the movement. Shows the braking effect
/// (skid trails and a tilt of the body) when the front detector brakes or releases the car.
/// </summary>
public class CarMove : Component
{
    public SplineFollower _splineFollower;
    public CarDetectorFront _detectorFront;
    public Transform _Car;
    public float SpeedCar;
    public float SmoothMoveSpeed;
    public float RotSpeed;
    public float RotMidSpeed;
    public MoveEnum _moveEnum;
    public Transform CarBreaksRotate;
    public Transform BreakDownRot;
    public Transform BreakUpRot;
    public TrailRenderer[] BreakTrails = [];
    public Transform MidRot;
    public float sensivityGround;
    public float value;
    public float CurrentValue;
    public Vector3 FollowFirstTouch;
    public bool firstTouchBool;
    public float ScreenWidthRatio = Screen.Width;
    public float ClampRatio;

    protected override void Start()
    {
        _splineFollower = GetComponent<SplineFollower>();
        foreach (var trail in BreakTrails) trail.Emitting = false;
    }

    protected override void Update()
    {
        if (_moveEnum != MoveEnum.Moving) return;
        SteeringInput();
        _splineFollower.Move(SpeedCar * Time.DeltaTime);
        SlideSideways();
        Yaw();
    }

    public void ChangeSpeed(bool minusOrsum, float value)
    {
        SpeedCar = minusOrsum ? SpeedCar + value : SpeedCar * value;
        _detectorFront.defaultSpeed = SpeedCar;
        _detectorFront.currentSpeed = SpeedCar;
    }

    public void BreakDown()
    {
        foreach (var trail in BreakTrails) trail.Emitting = true;
        CarBreaksRotate.Rotation = MathUtil.Lerp(CarBreaksRotate.Rotation, BreakDownRot.Rotation, MathF.Min(0.2f * Time.TimeSinceStart, 1f));
    }

    public void BreakUp()
    {
        foreach (var trail in BreakTrails) trail.Emitting = false;
        Log.Info("BreakUp");
        CarBreaksRotate.Rotation = MathUtil.Lerp(CarBreaksRotate.Rotation, BreakUpRot.Rotation, MathF.Min(0.04f * Time.TimeSinceStart, 1f));
    }

    /// <summary>
    /// A relative drag. At a limit, a drag further out moves neither the steer nor the remembered touch;
    /// steering back starts once the pointer comes back past the spot where the limit was reached.
    /// </summary>
    void SteeringInput()
    {
        if (!Input.PointerHeld)
        {
            firstTouchBool = false;
            return;
        }
        var pointer = new Vector3(Input.PointerPosition, 0f);
        if (!firstTouchBool)
        {
            FollowFirstTouch = pointer;
            firstTouchBool = true;
        }
        float x = pointer.X;
        float p = FollowFirstTouch.X;
        if (x > p && value < ClampRatio)
        {
            value += sensivityGround * ((x - p) / ScreenWidthRatio * 30f);
            FollowFirstTouch = pointer;
            if (value > ClampRatio) value = ClampRatio;
        }
        else if (x < p && value > -ClampRatio)
        {
            value += sensivityGround * ((x - p) / ScreenWidthRatio * 30f);
            FollowFirstTouch = pointer;
            if (value < -ClampRatio) value = -ClampRatio;
        }
    }

    void SlideSideways()
    {
        float t = MathUtil.Clamp01(SmoothMoveSpeed * Time.DeltaTime);
        _Car.LocalPosition = Vector3.Lerp(_Car.LocalPosition, new Vector3(value, 0f, 0f), t);
        CurrentValue = _Car.LocalPosition.X;
    }

    void Yaw()
    {
        _Car.LocalRotation = MathUtil.AngleAxis((value - CurrentValue) * RotSpeed, Vector3.UnitY);
        _Car.Rotation = MathUtil.Lerp(_Car.Rotation, MidRot.Rotation, RotMidSpeed * Time.DeltaTime);
    }
}
