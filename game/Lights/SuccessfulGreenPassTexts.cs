using Engine;

/// <summary>The praise texts (its direct children); passing a green light shows one of them at random.</summary>
public class SuccessfulGreenPassTexts : Component
{
    // Each engine run has its own, so runs side by side never reach each other's components.
    static readonly RunLocal<SuccessfulGreenPassTexts> _instance = new();
    public static SuccessfulGreenPassTexts instance { get => _instance.Value; set => _instance.Value = value; }

    // One per run, from the run's seed: runs side by side on other threads never share one.
    static readonly RunLocal<Random> Chooser = new(() => new Random(PlaySeed.Run));

    protected override void Awake() => instance = this;

    public void OpenText()
    {
        var texts = Transform;
        for (int i = 0; i < texts.ChildCount; i++) texts.GetChild(i).GameObject.SetActive(false);
        if (texts.ChildCount == 0) return;
        texts.GetChild(Chooser.Value.Next(texts.ChildCount)).GameObject.SetActive(true);
    }
}
