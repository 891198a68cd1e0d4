using Engine;

/// <summary>The chain of traffic lights: exactly one counts at a time, and passing its green hands the count on.</summary>
public class LightManagerParent : Component
{
    // Each engine run has its own, so runs side by side never reach each other's components.
    static readonly RunLocal<LightManagerParent> _instance = new();
    public static LightManagerParent instance { get => _instance.Value; set => _instance.Value = value; }

    public LightManager[] _Lights = [];
    public int CurrentInt = -1;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        var chain = Transform;
        _Lights = new LightManager[chain.ChildCount];
        for (int i = 0; i < chain.ChildCount; i++) _Lights[i] = chain.GetChild(i).GameObject.GetComponent<LightManager>();
        StartNextLight();
    }

    public void StartNextLight()
    {
        CurrentInt++;
        if (CurrentInt > _Lights.Length - 1)
        {
            Log.Info("Son ışığa geldi");
            return;
        }
        if (CurrentInt > 0) _Lights[CurrentInt - 1].StopCountDown();
        Log.Info("SOnraki ışık aktive edildi");
        _Lights[CurrentInt].StartCountDown();
        StartCountDownText(_Lights[CurrentInt].Timer);
    }

    public void StartCountDownText(float timer) => CountDownManager.instance.StartCountDown(timer);

    public void PlayerPassedAtGreen()
    {
        Log.Info("PlayerPassedAtGreen");
        GameEvents.Raise(GameEvent.GreenPass);
        StartNextLight();
        SuccessfulGreenPassTexts.instance.OpenText();
    }
}
