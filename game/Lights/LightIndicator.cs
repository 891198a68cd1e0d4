using Engine;

/// <summary>The coloured countdown indicator: green, then yellow for the last seconds, then red.</summary>
public class LightIndicator : Component
{
    public Color colorGreen;
    public Color colorYellow;
    public Color colorRed;
    public UiImage colorImage;
    public static LightIndicator instance;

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
