using Engine;

/// <summary>Hides its object a while after it was shown, so a praise text does not stay on the screen.</summary>
public class HideAfter : Component
{
    public float Seconds = 1.2f;

    float _left;

    protected override void OnEnable() => _left = Seconds;

    protected override void Update()
    {
        _left -= Time.DeltaTime;
        if (_left <= 0f) GameObject.SetActive(false);
    }
}
