using Engine;

/// <summary>
/// Hides its object a while after it was shown, so a praise text or a countdown digit does not stay on the
/// screen. With a fade, a text's letters and outline grow transparent over the last seconds before it hides.
/// </summary>
public class HideAfter : Component
{
    public float Seconds = 1.2f;
    public float Fade;

    UiText _text;
    float _alpha, _outlineAlpha;
    float _left;

    protected override void Awake()
    {
        _text = GetComponent<UiText>();
        if (_text == null) return;
        _alpha = _text.Color.A;
        _outlineAlpha = _text.OutlineColor.A;
    }

    protected override void OnEnable()
    {
        _left = Seconds;
        ApplyFade(1f);
    }

    protected override void Update()
    {
        _left -= Time.DeltaTime;
        if (_left <= 0f)
        {
            GameObject.SetActive(false);
            return;
        }
        if (Fade > 0f) ApplyFade(MathUtil.Clamp01(_left / Fade));
    }

    void ApplyFade(float opacity)
    {
        if (_text == null) return;
        _text.Color = _text.Color.WithAlpha(_alpha * opacity);
        _text.OutlineColor = _text.OutlineColor.WithAlpha(_outlineAlpha * opacity);
    }
}
