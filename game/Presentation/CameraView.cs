using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// What the player's view shows, on top of where the game's cameras put the camera. The intro flight
/// lingers over the road before it sweeps down behind the car; a win glides to the winning view instead
/// of snapping there; a loss shakes the view and keeps the car in sight while the beat before the panel
/// plays. The view is only set for the drawing: after the frame is drawn the camera goes back to the pose
/// the game's own components gave it, so everything that reads the camera (the intro flight's arrival,
/// the driver follow, the autopilot) sees exactly what it saw without this component.
/// </summary>
public class CameraView : Component
{
    /// <summary>The car body the view keeps in sight after a loss.</summary>
    public Transform Car;

    /// <summary>Where the intro's view begins; without one it begins where the camera does.</summary>
    public Transform IntroFrom;

    public float IntroSeconds = 1.8f;
    public float WinSeconds = 1.1f;
    public float LossSeconds = 1f;
    public float ShakeAmplitude = 0.09f;

    internal enum Shot { Intro, Follow, Win, Loss }

    Shot _shot = Shot.Intro;
    float _elapsed;
    Vector3 _fromPosition, _rigPosition;
    Quaternion _fromRotation, _rigRotation;
    bool _posed;

    /// <summary>Where the view was drawn from in the last frame (the camera's own pose outside the drawing).</summary>
    public Vector3 ShownPosition { get; private set; }
    public Quaternion ShownRotation { get; private set; } = Quaternion.Identity;

    protected override void Start()
    {
        var from = IntroFrom != null ? IntroFrom : Transform;
        _fromPosition = from.Position;
        _fromRotation = from.Rotation;
        StartCoroutine(RestoreAfterDrawing());
    }

    protected override void LateUpdate()
    {
        var flow = GameManager.instance;
        if (flow != null && flow.PlayerWonAlready && _shot != Shot.Win) Begin(Shot.Win);
        else if (flow != null && flow.PlayerLoseAlready && _shot != Shot.Loss) Begin(Shot.Loss);
        _elapsed += Time.UnscaledDeltaTime;

        _rigPosition = Transform.Position;
        _rigRotation = Transform.Rotation;
        _posed = true;
        var (position, rotation) = _shot switch
        {
            Shot.Intro => Glide(IntroSeconds, Shot.Follow),
            Shot.Win => Glide(WinSeconds, Shot.Win),
            Shot.Loss => Loss(),
            _ => (_rigPosition, _rigRotation),
        };
        Transform.SetPositionAndRotation(position, rotation);
        ShownPosition = position;
        ShownRotation = rotation;
    }

    void Begin(Shot shot)
    {
        _shot = shot;
        _elapsed = 0f;
        // From what the player saw last, so a new shot never jumps.
        _fromPosition = ShownPosition;
        _fromRotation = ShownRotation;
    }

    /// <summary>From the pose the shot began at to the game's camera, eased in and out; then the game's camera.</summary>
    (Vector3, Quaternion) Glide(float seconds, Shot after)
    {
        float t = MathUtil.Clamp01(_elapsed / seconds);
        if (t >= 1f && after == Shot.Follow) _shot = Shot.Follow;
        float w = t * t * t * (t * (6f * t - 15f) + 10f);
        return (Vector3.Lerp(_fromPosition, _rigPosition, w), Quaternion.Slerp(_fromRotation, _rigRotation, w));
    }

    /// <summary>
    /// The camera rides on the car, which a crash throws about: the view stays where it was, rises and
    /// backs off a little, turns to follow the car, and shakes while the beat lasts.
    /// </summary>
    (Vector3, Quaternion) Loss()
    {
        float t = MathUtil.Clamp01(_elapsed / LossSeconds);
        var back = Vector3.Transform(-Vector3.UnitZ, _fromRotation);
        var position = _fromPosition + (Vector3.UnitY * 1.2f + back * 1.5f) * (1f - (1f - t) * (1f - t));
        var rotation = _fromRotation;
        if (Car != null)
        {
            var look = Car.Position - position;
            if (look.LengthSquared() > 1e-6f)
                rotation = Quaternion.Slerp(_fromRotation, Transform.LookRotation(Vector3.Normalize(look), Vector3.UnitY), MathUtil.Clamp01(t * 3f));
        }
        float shake = ShakeAmplitude * (1f - t) * (1f - t);
        if (shake > 0f)
        {
            // Two incommensurate frequencies on each axis, so the shake never settles into a visible rhythm.
            float s = _elapsed;
            var offset = new Vector3(MathF.Sin(s * 71f) + 0.5f * MathF.Sin(s * 113f), MathF.Sin(s * 89f + 1.3f) + 0.5f * MathF.Sin(s * 131f), 0f) * shake;
            position += Vector3.Transform(offset, rotation);
        }
        return (position, rotation);
    }

    IEnumerator RestoreAfterDrawing()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (!_posed) continue;
            Transform.SetPositionAndRotation(_rigPosition, _rigRotation);
            _posed = false;
        }
    }
}
