using Engine;

/// <summary>The praise texts (its direct children); passing a green light shows one of them at random.</summary>
public class SuccessfulGreenPassTexts : Component
{
    public static SuccessfulGreenPassTexts instance;

    static readonly Random Chooser = new();

    protected override void Awake() => instance = this;

    public void OpenText()
    {
        var texts = Transform;
        for (int i = 0; i < texts.ChildCount; i++) texts.GetChild(i).GameObject.SetActive(false);
        if (texts.ChildCount == 0) return;
        texts.GetChild(Chooser.Next(texts.ChildCount)).GameObject.SetActive(true);
    }
}
