using System.Numerics;
using Engine;
using ZorbitGames;
using ZorbitGM;

namespace App;

/// <summary>
/// Tells the player when the tracker requires a newer version: an "Update required" panel over the
/// level, whose button opens the game's store page. It hangs from the client's host, so it survives
/// scene loads with it and stays on top of every level's interface. The panel is modal: while it is up
/// the level stands still (game time stops, so the lights, the car and the traffic wait), and when
/// nothing on the machine opens web pages the button says so, where the player looks.
/// </summary>
public sealed class UpdatePanel : Component
{
    const int AboveTheLevel = 100;

    public const string NoOpenerLabel = "NO BROWSER";
    public const string NoOpenerReason = "Nothing here opens web pages.";

    GameObject? _panel;

    public UiButton? Button { get; private set; }

    public UiText? ButtonLabel { get; private set; }

    public UiText? Reason { get; private set; }

    public bool IsShown => _panel is { ActiveSelf: true };

    protected override void Awake()
    {
        _panel = Build(Transform);
        Button = _panel.GetComponentInChildren<UiButton>(includeInactive: true);
        ButtonLabel = Button!.GetComponentInChildren<UiText>(includeInactive: true);
        Reason = _panel.GetComponentsInChildren<UiText>(includeInactive: true).First(t => t.Name == "Reason");
        Button.OnClick = OpenStorePage;
        ZorGmControllerBase.UpdateRequired += Show;
    }

    // A level that loads while the panel is up starts its time again; the panel stops it at once.
    protected override void Update()
    {
        if (IsShown) Time.TimeScale = 0f;
    }

    protected override void OnDestroy() => ZorGmControllerBase.UpdateRequired -= Show;

    void Show()
    {
        _panel!.SetActive(true);
        Time.TimeScale = 0f;
    }

    void OpenStorePage()
    {
        if (Application.OpenUrl(ZorGm.StorePageUrl)) return;
        ButtonLabel!.Text = NoOpenerLabel;
        Reason!.Text = NoOpenerReason;
    }

    static GameObject Build(Transform parent)
    {
        var canvasObject = new GameObject("Update Required");
        canvasObject.Transform.SetParent(parent, false);
        var canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.SortOrder = AboveTheLevel;
        canvas.FitInside = true;
        var shade = Image(canvasObject.Transform, "Shade", new Color(0.05f, 0.07f, 0.12f, 0.6f), Vector2.Zero, Vector2.Zero, stretch: true);
        var card = Image(shade.Transform, "Card", new Color(1f, 1f, 1f, 0.97f), new Vector2(0, 20), new Vector2(560, 280), corner: 28f);
        Text(card.Transform, "Title", "Update required", 50, Color.FromHex("#1d2330"), new Vector2(0, -80), new Vector2(540, 70));
        Text(card.Transform, "Reason", "A newer version of the game is out.", 26, Color.FromHex("#4a5160"), new Vector2(0, -20), new Vector2(540, 40));
        var button = Image(card.Transform, "Update", Color.FromHex("#2f7cf6"), new Vector2(0, 70), new Vector2(260, 76), corner: 22f);
        Text(button.Transform, "Label", "UPDATE", 36, Color.White, Vector2.Zero, new Vector2(260, 76)).OutlineWidth = 2f;
        button.GameObject.AddComponent<UiButton>();
        canvasObject.SetActive(false);
        return canvasObject;
    }

    static UiImage Image(Transform parent, string name, Color colour, Vector2 position, Vector2 size, bool stretch = false, float corner = 0f)
    {
        var image = Element(parent, name, position, size, stretch).GameObject.AddComponent<UiImage>();
        image.Color = colour;
        image.CornerRadius = corner;
        return image;
    }

    static UiText Text(Transform parent, string name, string text, float size, Color colour, Vector2 position, Vector2 box)
    {
        var label = Element(parent, name, position, box, stretch: false).GameObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        return label;
    }

    static UiRect Element(Transform parent, string name, Vector2 position, Vector2 size, bool stretch)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rect = go.AddComponent<UiRect>();
        if (stretch)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
        }
        else
        {
            rect.SizeDelta = size;
            rect.AnchoredPosition = position;
        }
        return rect;
    }
}
