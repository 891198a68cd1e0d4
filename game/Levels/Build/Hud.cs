using System.Numerics;
using Engine;

/// <summary>
/// The screen-space interface of a level: the countdown (number or indicator), the two progress sliders,
/// the upgrade bar with the chosen kind's image, the praise texts, the faces and the win and fail panels.
/// Laid out for 1280 by 720 and scaled with the window's height, or with its width where that is narrower.
/// </summary>
public sealed class Hud
{
    public UiText CountDownText;
    public GameObject[] TextAnims;
    public GameObject IndicatorHolder;
    public UiImage Indicator;
    public UiSlider SliderCar;
    public UiSlider SliderRedLight;
    public UiImage FillImage;
    public GameObject ImagesParent;
    public GameObject PilImage;
    public GameObject BidonImage;
    public GameObject PraiseTexts;
    public GameObject WonFace;
    public GameObject LostFace;
    public GameObject WinPanel;
    public GameObject FailPanel;
    public UiButton NextButton;
    public UiButton RestartButton;
    public GameObject DragHint;
    public GameObject DragHintText;
    public UiRect DragFinger;

    static readonly Color Ink = Color.FromHex("#1d2330");

    public static Hud Build(LevelScene level)
    {
        var hud = new Hud();
        var canvas = LevelScene.Object("Canvas");
        var ui = canvas.AddComponent<UiCanvas>();
        ui.ReferenceResolution = new Vector2(1280, 720);
        ui.MatchWidthOrHeight = 1f;
        ui.FitInside = true;
        var root = canvas.Transform;

        hud.CountDownText = Text(root, "Count Down", "", 112, Color.White, Top(0, 18), new Vector2(320, 130));
        hud.CountDownText.OutlineWidth = 4f;
        // The last three seconds' digits hang from the number, so hiding the number at a win hides them too.
        // Each pops in and fades out within its second, so one digit shows at a time and none stays behind.
        var anims = new GameObject[3];
        (string digit, string colour)[] digits = [("1", "#ff3b3b"), ("2", "#ff9f1a"), ("3", "#ffd23f")];
        for (int i = 0; i < 3; i++)
        {
            var text = Text(hud.CountDownText.Transform, "Count Down " + digits[i].digit, digits[i].digit, 150, Color.FromHex(digits[i].colour), Centre(0, 2), new Vector2(320, 170));
            text.OutlineWidth = 6f;
            text.GameObject.AddComponent<PopIn>();
            var ending = text.GameObject.AddComponent<HideAfter>();
            ending.Seconds = 0.9f;
            ending.Fade = 0.4f;
            text.GameObject.SetActive(false);
            anims[i] = text.GameObject;
        }
        hud.TextAnims = anims;
        // The indicator's component lives on a holder that stays shown; only the coloured image hides.
        hud.IndicatorHolder = Element(root, "Indicator", Top(0, 26), new Vector2(104, 104)).GameObject;
        hud.Indicator = Image(hud.IndicatorHolder.Transform, "Indicator Image", Color.FromHex("#39d353"), Centre(0, 0), new Vector2(104, 104), Textures.SoftDot);
        hud.Indicator.GameObject.SetActive(false);
        var timeLeft = Text(hud.IndicatorHolder.Transform, "Indicator Time Left", "", 40, Color.White, Centre(0, 2), new Vector2(104, 60));
        timeLeft.OutlineWidth = 3f;
        timeLeft.OutlineColor = new Color(0f, 0f, 0f, 0.7f);
        var timeLeftShow = hud.IndicatorHolder.AddComponent<IndicatorTimeLeft>();
        timeLeftShow.Text = timeLeft;
        timeLeftShow.Indicator = hud.Indicator.GameObject;

        // A bar's empty part is a shade darker than what lies behind it; under a night sky that is no shade
        // at all, so there it is a veil of light instead.
        var sky = level.Looks.Sky;
        var track = 0.2126f * sky.R + 0.7152f * sky.G + 0.0722f * sky.B < 0.25f ? new Color(1f, 1f, 1f, 0.22f) : new Color(0f, 0f, 0f, 0.45f);

        Text(root, "Crossing Label", "TO THE CROSSING", 20, Color.White, new Layout(new(0, 0), new(0, 0), new(32, 26)), new Vector2(330, 26)).OutlineWidth = 2f;
        hud.SliderCar = Slider(root, "Slider Car", new Layout(new(0, 0), new(0, 0), new(32, 56)), Color.FromHex("#3ddc84"), track);
        Text(root, "Red Light Label", "RED LIGHT", 20, Color.White, new Layout(new(1, 0), new(1, 0), new(-32, 26)), new Vector2(330, 26)).OutlineWidth = 2f;
        hud.SliderRedLight = Slider(root, "Slider Red Light", new Layout(new(1, 0), new(1, 0), new(-32, 56)), Color.FromHex("#ff4d4d"), track);

        // Bottom right: the client's "Zorbit Debug" label sits bottom left at a fixed pixel height while the interface
        // scales, so on a window 840 to 1390 pixels high a bar there would share its line.
        var bar = Image(root, "Upgrade Bar", track, new Layout(new(1, 1), new(1, 1), new(-32, -34)), new Vector2(300, 30), null, 14f);
        hud.FillImage = Image(bar.Transform, "Upgrade Fill", Color.FromHex("#ffc928"), new Layout(new(0, 0.5f), new(0, 0.5f), new(4, 0)), new Vector2(292, 22), null, 11f);
        hud.FillImage.Fill = ImageFill.Horizontal;
        hud.FillImage.FillAmount = 0f;
        Text(bar.Transform, "Upgrade Label", "UPGRADE", 18, Color.White, new Layout(new(0, 0), new(0, 1), new(4, -4)), new Vector2(200, 24)).OutlineWidth = 2f;
        // The "+1" rises only a little way off the bar, so it stays clear of the bars above.
        var plusOne = Text(bar.Transform, "Plus One", "+1", 34, Color.FromHex("#7dffb0"), new Layout(new(0, 0.5f), new(0.5f, 0.5f), new(4, -12)), new Vector2(80, 40));
        plusOne.OutlineWidth = 3f;
        // The wanted kind sits on a green badge with a tick, under the word COLLECT: it reads as "get these".
        var images = Element(root, "Selection Images", new Layout(new(0, 1), new(0, 1), new(376, -20)), new Vector2(76, 76));
        hud.ImagesParent = images.GameObject;
        Image(images.Transform, "Wanted Badge Rim", Color.White, Centre(0, 0), new Vector2(80, 80), null, 40f);
        Image(images.Transform, "Wanted Badge", Color.FromHex("#23a55a"), Centre(0, 0), new Vector2(72, 72), null, 36f);
        hud.PilImage = Image(images.Transform, "Pil Selection", Color.White, Centre(0, 0), new Vector2(56, 56), Sprites.Battery).GameObject;
        hud.BidonImage = Image(images.Transform, "Bidon Selection", Color.White, Centre(0, 0), new Vector2(56, 56), Sprites.Jerrycan).GameObject;
        Image(images.Transform, "Wanted Tick", Color.White, new Layout(new(1, 0), new(0.5f, 0.5f), new(-6, 8)), new Vector2(32, 32), Sprites.Tick);
        Text(images.Transform, "Wanted Label", "COLLECT", 18, Color.White, new Layout(new(0.5f, 0), new(0.5f, 1), new(0, -4)), new Vector2(140, 24)).OutlineWidth = 2f;
        hud.PilImage.SetActive(false);
        hud.BidonImage.SetActive(false);
        var wanted = images.GameObject.AddComponent<WantedKindIcon>();
        wanted.PilImage = hud.PilImage;
        wanted.BidonImage = hud.BidonImage;
        hud.ImagesParent.SetActive(false);

        var praise = Element(root, "Praise Texts", new Layout(new(0.5f, 0.36f), new(0.5f, 0.5f), Vector2.Zero), new Vector2(600, 110));
        (string text, string colour)[] words = [("PERFECT!", "#ffd23f"), ("GREAT!", "#3ddc84"), ("AWESOME!", "#4cc9f0"), ("NICE!", "#ff7ab6"), ("SUPER!", "#ff9f1a")];
        foreach (var (word, colour) in words)
        {
            var text = Text(praise.Transform, word, word, 78, Color.FromHex(colour), Centre(0, 0), new Vector2(600, 110));
            text.OutlineWidth = 5f;
            text.GameObject.AddComponent<PopIn>();
            text.GameObject.AddComponent<HideAfter>();
            text.GameObject.SetActive(false);
        }
        praise.GameObject.AddComponent<SuccessfulGreenPassTexts>();
        hud.PraiseTexts = praise.GameObject;

        // Over the level and its interface, under the panels and faces.
        var flash = Image(root, "Upgrade Flash", new Color(1f, 1f, 1f, 0.7f), new Layout(Vector2.Zero, Vector2.Zero, Vector2.Zero, Stretch: true), Vector2.Zero);
        var feedback = bar.GameObject.AddComponent<UpgradeBarFeedback>();
        feedback.FillImage = hud.FillImage;
        feedback.Bar = bar.GetComponent<UiRect>();
        feedback.PlusOne = plusOne;
        feedback.Flash = flash;

        (hud.WinPanel, hud.NextButton) = Panel(root, "Level Win", "LEVEL COMPLETE!", Color.FromHex("#23a55a"), "NEXT", Color.FromHex("#3ddc84"), level.Data.Name);
        (hud.FailPanel, hud.RestartButton) = Panel(root, "Level Failed", "LEVEL FAILED", Color.FromHex("#d62839"), "RESTART", Color.FromHex("#ff9f1a"), level.Data.Name);
        // Over the panels' shade, which would dull the faces' yellow to brown; they stand above the card.
        hud.WonFace = Face(root, "Won Face", Sprites.HappyFace);
        hud.LostFace = Face(root, "Lost Face", Sprites.SadFace);

        // The hint's component stays on a holder that is always shown; what it shows hangs below it. It is no
        // wider than its words, so it keeps clear of the wanted-kind badge beside it.
        hud.DragHint = Element(root, "Drag Hint", new Layout(new(0.5f, 1), new(0.5f, 1), new(0, -70)), new Vector2(340, 130)).GameObject;
        var hint = Element(hud.DragHint.Transform, "Drag Hint Shown", Centre(0, 0), new Vector2(340, 130));
        hud.DragHintText = hint.GameObject;
        Image(hint.Transform, "Drag Track", new Color(1f, 1f, 1f, 0.35f), Centre(0, -28), new Vector2(300, 10), null, 5f);
        hud.DragFinger = Image(hint.Transform, "Drag Finger", Color.White, Centre(0, -28), new Vector2(46, 46), Textures.SoftDot).GetComponent<UiRect>();
        Text(hint.Transform, "Drag Label", "HOLD AND DRAG", 34, Color.White, Centre(0, 28), new Vector2(340, 44)).OutlineWidth = 3f;

        var hiding = canvas.AddComponent<HideBehindPanels>();
        hiding.Hidden = [hud.CountDownText.GameObject, hud.IndicatorHolder];
        hiding.Panels = [hud.WinPanel, hud.FailPanel];

        Text(root, "Level Name", level.Data.Name.ToUpperInvariant(), 20, new Color(1f, 1f, 1f, 0.85f), new Layout(new(0.5f, 1), new(0.5f, 1), new(0, -18)), new Vector2(360, 30)).OutlineWidth = 2f;
        return hud;
    }

    static GameObject Face(Transform root, string name, Texture2D sprite)
    {
        var face = Image(root, name, Color.White, new Layout(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -210)), new Vector2(130, 130), sprite);
        face.GameObject.AddComponent<PopIn>();
        face.GameObject.SetActive(false);
        return face.GameObject;
    }

    static (GameObject panel, UiButton button) Panel(Transform root, string name, string title, Color titleColour, string action, Color actionColour, string levelName)
    {
        var panel = Image(root, name, new Color(0.05f, 0.07f, 0.12f, 0.45f), new Layout(Vector2.Zero, Vector2.Zero, Vector2.Zero, Stretch: true), Vector2.Zero);
        var card = Image(panel.Transform, "Card", new Color(1f, 1f, 1f, 0.96f), Centre(0, 30), new Vector2(540, 300), null, 28f);
        Text(card.Transform, "Title", title, 54, titleColour, new Layout(new(0.5f, 0), new(0.5f, 0), new(0, 34)), new Vector2(520, 70));
        Text(card.Transform, "Subtitle", levelName, 26, Ink, new Layout(new(0.5f, 0), new(0.5f, 0), new(0, 108)), new Vector2(520, 40));
        var button = Image(card.Transform, action, actionColour, new Layout(new(0.5f, 1), new(0.5f, 1), new(0, -34)), new Vector2(240, 76), null, 22f);
        Text(button.Transform, "Label", action, 36, Color.White, Centre(0, 0), new Vector2(240, 76)).OutlineWidth = 2f;
        var click = button.GameObject.AddComponent<UiButton>();
        panel.GameObject.SetActive(false);
        return (panel.GameObject, click);
    }

    readonly record struct Layout(Vector2 Anchor, Vector2 Pivot, Vector2 Position, bool Stretch = false);

    static Layout Top(float x, float y) => new(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(x, y));

    static Layout Centre(float x, float y) => new(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y));

    static UiRect Element(Transform parent, string name, Layout layout, Vector2 size)
    {
        var go = LevelScene.Object(name, parent);
        var rect = go.AddComponent<UiRect>();
        if (layout.Stretch)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
        }
        else
        {
            rect.AnchorMin = rect.AnchorMax = layout.Anchor;
            rect.SizeDelta = size;
        }
        rect.Pivot = layout.Pivot;
        rect.AnchoredPosition = layout.Position;
        return rect;
    }

    static UiText Text(Transform parent, string name, string text, float size, Color colour, Layout layout, Vector2 box)
    {
        var rect = Element(parent, name, layout, box);
        var label = rect.GameObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.Alignment = TextAlignment.Center;
        return label;
    }

    static UiImage Image(Transform parent, string name, Color colour, Layout layout, Vector2 size, Texture2D sprite = null, float corner = 0f)
    {
        var rect = Element(parent, name, layout, size);
        var image = rect.GameObject.AddComponent<UiImage>();
        image.Color = colour;
        image.Sprite = sprite;
        image.CornerRadius = corner;
        return image;
    }

    static UiSlider Slider(Transform parent, string name, Layout layout, Color fill, Color track)
    {
        var rect = Element(parent, name, layout, new Vector2(330, 24));
        var slider = rect.GameObject.AddComponent<UiSlider>();
        slider.FillColor = fill;
        slider.BackgroundColor = track;
        slider.CornerRadius = 12f;
        return slider;
    }
}
