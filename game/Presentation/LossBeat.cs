using Engine;

/// <summary>
/// Slow motion for the beat between a loss and its panel, so the player sees the crash play out. It
/// only starts while the game runs, and gives the time scale back only if nothing else has changed it
/// meanwhile: a run that ends stands the game still, and that must stay so.
/// </summary>
public class LossBeat : Component
{
    public float Seconds = 1f;
    public float SlowScale = 0.3f;

    bool _begun;
    float _left;
    float _scaleBefore;

    protected override void LateUpdate()
    {
        var flow = GameManager.instance;
        if (!_begun && flow != null && flow.PlayerLoseAlready)
        {
            _begun = true;
            if (Time.TimeScale <= 0f) return;
            _scaleBefore = Time.TimeScale;
            Time.TimeScale = SlowScale;
            _left = Seconds;
        }
        if (_left <= 0f) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f && Time.TimeScale == SlowScale) Time.TimeScale = _scaleBefore;
    }
}
