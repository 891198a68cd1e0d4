using System.Numerics;
using Engine;

/// <summary>
/// Makes the upgrade bar answer a pick-up: the bar swells and settles and a "+1" rises from it, and when
/// the bar fills the screen flashes, so the player sees at once what a right pick-up earned. It only
/// watches the bar's fill; the car's own code decides what fills it.
/// </summary>
public class UpgradeBarFeedback : Component
{
    public UiImage FillImage;
    public UiRect Bar;
    public UiText PlusOne;
    public UiImage Flash;

    public float PulseSeconds = 0.35f;
    public float PlusOneSeconds = 0.8f;
    public float FlashSeconds = 0.45f;
    public float RiseUnits = 28f;
    /// <summary>Where the bar's "UPGRADE" ends, from the bar's left edge in interface units.</summary>
    public float PastLabel = 176f;

    float _shownFill;
    UiRect _fillRect;
    Vector2 _barSize, _fillSize, _plusOneAt;
    float _pulse = -1f, _plusOne = -1f, _flash = -1f;
    float _flashAlpha;
    UiRect _plusOneRect;

    protected override void Start()
    {
        _shownFill = FillImage.FillAmount;
        _barSize = Bar.SizeDelta;
        _fillRect = FillImage.GetComponent<UiRect>();
        _fillSize = _fillRect.SizeDelta;
        _plusOneRect = PlusOne.GetComponent<UiRect>();
        _plusOneAt = _plusOneRect.AnchoredPosition;
        _flashAlpha = Flash.Color.A;
        PlusOne.GameObject.SetActive(false);
        Flash.GameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        float fill = FillImage.FillAmount;
        if (fill > _shownFill + 0.01f)
        {
            _pulse = 0f;
            _plusOne = 0f;
            // The "+1" rises from where the fill now ends, or just past the bar's word while the fill is short of it.
            _plusOneAt = new Vector2(MathF.Max(_fillRect.AnchoredPosition.X + _fillSize.X * fill, PastLabel), _plusOneAt.Y);
            PlusOne.GameObject.SetActive(true);
            if (fill > 0.98f)
            {
                _flash = 0f;
                Flash.GameObject.SetActive(true);
            }
        }
        _shownFill = fill;

        float dt = Time.UnscaledDeltaTime;
        if (Advance(ref _pulse, dt, PulseSeconds, out float pulse))
        {
            // Out quickly to an eighth larger, back more slowly.
            float swell = 1f + 0.12f * MathF.Sin(MathF.PI * MathF.Sqrt(pulse));
            Bar.SizeDelta = _barSize * swell;
            _fillRect.SizeDelta = _fillSize * swell;
        }
        if (Advance(ref _plusOne, dt, PlusOneSeconds, out float rise))
        {
            _plusOneRect.AnchoredPosition = _plusOneAt + new Vector2(0f, -RiseUnits * (1f - (1f - rise) * (1f - rise)));
            float opacity = rise < 0.6f ? 1f : 1f - (rise - 0.6f) / 0.4f;
            PlusOne.Color = PlusOne.Color.WithAlpha(opacity);
            PlusOne.OutlineColor = PlusOne.OutlineColor.WithAlpha(opacity);
            if (rise >= 1f) PlusOne.GameObject.SetActive(false);
        }
        if (Advance(ref _flash, dt, FlashSeconds, out float fade))
        {
            Flash.Color = Flash.Color.WithAlpha(_flashAlpha * (1f - fade) * (1f - fade));
            if (fade >= 1f) Flash.GameObject.SetActive(false);
        }
    }

    /// <summary>Moves a running animation's clock on; false when it is not running. Ends it (-1) once it reaches 1.</summary>
    static bool Advance(ref float elapsed, float dt, float seconds, out float t)
    {
        t = 0f;
        if (elapsed < 0f) return false;
        elapsed += dt;
        t = MathUtil.Clamp01(elapsed / seconds);
        if (t >= 1f) elapsed = -1f;
        return true;
    }
}
