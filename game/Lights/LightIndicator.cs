using Engine;

/// <summary>The coloured countdown indicator: green, then yellow for the last seconds, then red.</summary>
public class LightIndicator : Component
{
    public Color colorGreen;
    public Color colorYellow;
    public Color colorRed;
    public UiImage colorImage;
    // Each engine run has its own, so runs side by side never reach each other's components.
    static readonly RunLocal<LightIndicator> _instance = new();
    public static LightIndicator instance { get => _instance.Value; set => _instance.Value = value; }

    protected override void Awake() => instance = this;

    public void StartIndicator()
    {
        colorImage.GameObject.SetActive(true);
        colorImage.Color = colorGreen;
    }

    public void SetYellow() => colorImage.Color = colorYellow;

    public void SetRed() => colorImage.Color = colorRed;

    public void CloseImage() => colorImage.GameObject.SetActive(false);
}
