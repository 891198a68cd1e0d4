/*
 * Turns a light's time into what the player sees. LightManagerParent calls StartCountDown for each
 * light it activates; that picks the number or the indicator, and Update then advances it by frame
 * time. The number runs from Counting through Last3, Last2 and Last to End, while the indicator
 * only recolours LightIndicator. Running out here just writes a log line: the loss comes from
 * LightManager's own timer.
 */
using System.Globalization;
using Engine;

/// <summary>
/// The countdown shown to the player: a number that ends with three one-second animations, or the
/// coloured indicator. It runs on its own clock beside the light's timer.
/// </summary>
public class CountDownManager : Component
{
    public UiText CountDownText;
    // Each engine run has its own, so runs side by side never reach each other's components.
    static readonly RunLocal<CountDownManager> _instance = new();
    public static CountDownManager instance { get => _instance.Value; set => _instance.Value = value; }
    public GameObject[] TextAnims = [];
    public CountDownEnum _countDownEnum;
    /// <summary>
    /// While Counting or CountingIndicator, the seconds left of the whole countdown; from Last3 on,
    /// the seconds left of the current one-second phase.
    /// </summary>
    public float CurrentCountDown;
    /// <summary>
    /// Where the shown number next drops, one below that number: a timer of 5 sets this to 4 and
    /// shows 5.
    /// </summary>
    public float TargetCountDown;
    public bool IndicatorEnabled;

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        switch (_countDownEnum)
        {
            case CountDownEnum.Counting:
                CountDownText.Text = NumberText(TargetCountDown + 1f);
                if (CurrentCountDown > TargetCountDown)
                {
                    CurrentCountDown -= dt;
                }
                else if (TargetCountDown < 3.1f)
                {
                    // With a timer of 5 the target goes 4, then 3, and this is reached with about
                    // 3 seconds left, which the three one-second phases use up. The 3.1 lets a
                    // target a hair above 3 still count as 3. The animations run from index 2 down
                    // to 0.
                    TextAnims[2].SetActive(true);
                    _countDownEnum = CountDownEnum.Last3;
                    CurrentCountDown = 1f;
                    CountDownText.Text = "";
                }
                else
                {
                    TargetCountDown -= 1f;
                }
                break;
            case CountDownEnum.CountingIndicator:
                if (CurrentCountDown > 0f)
                {
                    CurrentCountDown -= dt;
                    // Above 3 seconds the green from StartIndicator stays. Yellow is set down to
                    // 0.1 and red below that; at zero the branch goes quiet without changing
                    // phase.
                    if (CurrentCountDown > 3f) { }
                    else if (CurrentCountDown > 0.1f) LightIndicator.instance.SetYellow();
                    else LightIndicator.instance.SetRed();
                }
                break;
            case CountDownEnum.Last3:
                if (CurrentCountDown > 0f) CurrentCountDown -= dt;
                else
                {
                    TextAnims[1].SetActive(true);
                    _countDownEnum = CountDownEnum.Last2;
                    CurrentCountDown = 1f;
                }
                break;
            case CountDownEnum.Last2:
                if (CurrentCountDown > 0f) CurrentCountDown -= dt;
                else
                {
                    TextAnims[0].SetActive(true);
                    _countDownEnum = CountDownEnum.Last;
                    CurrentCountDown = 1f;
                }
                break;
            case CountDownEnum.Last:
                if (CurrentCountDown > 0f) CurrentCountDown -= dt;
                else
                {
                    CountDownCompleted();
                    _countDownEnum = CountDownEnum.End;
                }
                break;
        }
    }

    public void StartCountDown(float timer)
    {
        if (IndicatorEnabled)
        {
            CurrentCountDown = timer;
            _countDownEnum = CountDownEnum.CountingIndicator;
            LightIndicator.instance.StartIndicator();
            return;
        }
        // The next light can start while a digit of the previous countdown is still active, so all
        // are switched off first.
        foreach (var anim in TextAnims) anim.SetActive(false);
        CurrentCountDown = timer;
        if (timer > 3f)
        {
            TargetCountDown = timer - 1f;
            _countDownEnum = CountDownEnum.Counting;
        }
    }

    // The number is written every frame but changes once a second; the text is only made anew when it changes.
    float _shownNumber = float.NaN;
    string _shownText = "";

    /// <summary>
    /// The cached number starts as NaN, which equals no real number, so the first call always makes
    /// the text.
    /// </summary>
    string NumberText(float number)
    {
        if (!number.Equals(_shownNumber))
        {
            _shownNumber = number;
            _shownText = number.ToString("f0", CultureInfo.InvariantCulture);
        }
        return _shownText;
    }

    public void CountDownCompleted() => Log.Info("CountDown completed, player failed");

    public void EndCountDown() { }
}
