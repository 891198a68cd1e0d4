using System.Globalization;
using Engine;

/// <summary>
/// The seconds left on the light, written inside the coloured indicator, so a level that shows the
/// indicator instead of the big number still tells the player how long they have. It reads the countdown
/// and changes nothing in it.
/// </summary>
public class IndicatorTimeLeft : Component
{
    public UiText Text;
    public GameObject Indicator;

    int _shownTenths = int.MinValue;

    protected override void LateUpdate()
    {
        var countdown = CountDownManager.instance;
        bool counting = countdown != null && countdown._countDownEnum == CountDownEnum.CountingIndicator && Indicator.ActiveSelf;
        Text.GameObject.SetActive(counting);
        if (!counting) return;
        float left = System.MathF.Max(countdown.CurrentCountDown, 0f);
        // Whole seconds (rounded up, as a countdown reads) until the last three, then tenths.
        int tenths = left > 3f ? (int)System.MathF.Ceiling(left) * 10 : (int)System.MathF.Ceiling(left * 10f);
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        Text.Text = left > 3f
            ? (tenths / 10).ToString(CultureInfo.InvariantCulture)
            : (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture);
    }
}
