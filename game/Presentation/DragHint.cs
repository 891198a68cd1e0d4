using System.Numerics;
using Engine;

/// <summary>
/// "HOLD AND DRAG" with a finger mark sliding from side to side, shown once the car drives and until the
/// player first steers it. Once they have, it stays away for the rest of the run, in later levels too.
/// </summary>
public class DragHint : Component
{
    // Each engine run has its own, so runs side by side never see each other's player.
    static readonly RunLocal<bool> _dragged = new();

    public CarMove Car;
    public GameObject Hint;
    public UiRect Finger;
    public float Swing = 120f;

    float _startValue;
    bool _watching;
    float _elapsed;
    Vector2 _fingerAt;

    /// <summary>Whether the player of this run has steered the car yet.</summary>
    public static bool Dragged => _dragged.Value;

    protected override void Start()
    {
        _fingerAt = Finger.AnchoredPosition;
        Hint.SetActive(false);
    }

    protected override void Update()
    {
        if (Dragged || Car == null)
        {
            Hint.SetActive(false);
            return;
        }
        if (Car._moveEnum != MoveEnum.Moving)
        {
            // Before the start and after the end there is nothing to steer.
            Hint.SetActive(false);
            return;
        }
        if (!_watching)
        {
            _watching = true;
            _startValue = Car.value;
        }
        Hint.SetActive(true);
        if (System.MathF.Abs(Car.value - _startValue) > 0.05f)
        {
            _dragged.Value = true;
            Hint.SetActive(false);
            return;
        }
        _elapsed += Time.UnscaledDeltaTime;
        Finger.AnchoredPosition = _fingerAt + new Vector2(Swing * System.MathF.Sin(_elapsed * 3.2f), 0f);
    }
}
