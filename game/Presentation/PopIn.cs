using System.Numerics;
using Engine;

/// <summary>
/// Makes an interface element pop in each time it is shown: it grows past its size and settles back,
/// which draws the eye to countdown digits, praise texts and faces.
/// </summary>
public class PopIn : Component
{
    public float Duration = 0.35f;

    UiText _text;
    UiRect _rect;
    float _fontSize;
    Vector2 _size;
    float _elapsed;

    protected override void Awake()
    {
        _text = GetComponent<UiText>();
        _rect = GetComponent<UiRect>();
        if (_text != null) _fontSize = _text.FontSize;
        if (_rect != null) _size = _rect.SizeDelta;
    }

    protected override void OnEnable()
    {
        _elapsed = 0f;
        Apply(Scale(0f));
    }

    protected override void Update()
    {
        if (_elapsed >= Duration) return;
        _elapsed += Time.DeltaTime;
        Apply(Scale(MathUtil.Clamp01(_elapsed / Duration)));
    }

    /// <summary>An ease-out with overshoot: 0.3 at the start, about 1.15 at two thirds, exactly 1 at the end.</summary>
    static float Scale(float t)
    {
        const float overshoot = 2.2f;
        float u = t - 1f;
        float eased = 1f + (overshoot + 1f) * u * u * u + overshoot * u * u;
        return 0.3f + 0.7f * eased;
    }

    void Apply(float scale)
    {
        if (_text != null) _text.FontSize = _fontSize * scale;
        else if (_rect != null) _rect.SizeDelta = _size * scale;
    }
}
