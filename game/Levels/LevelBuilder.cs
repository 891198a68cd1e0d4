using Engine;

/// <summary>
/// Turns a level's data into scene objects and wired components, the way an editor's saved scene would
/// hold them. Components only wake once the whole scene exists, so wiring order does not matter; creation
/// order does decide who runs first, so the level flow comes first.
/// </summary>
public static class LevelBuilder
{
    public const int AiCarLayer = 6;
    public const int PlayerCarLayer = 7;

    /// <summary>The project's layer names the game's components look up.</summary>
    public static void DefineLayers()
    {
        LayerMask.Define(AiCarLayer, "AI_Car");
        LayerMask.Define(PlayerCarLayer, "PlayerCar");
    }

    public static void Build(LevelData data)
    {
        DefineLayers();
        // A throw point slows the game down; a new level starts at normal speed again.
        Time.TimeScale = 1f;

        var level = new LevelScene(data);
        var flow = LevelScene.Object("Game Manager");
        level.GameManager = flow.AddComponent<GameManager>();

        EnvironmentBuilder.BuildSky(level);
        EnvironmentBuilder.BuildRoad(level);
        PlayerBuilder.Build(level);
        LightsBuilder.BuildChain(level);
        LightsBuilder.BuildCrossing(level);
        TrafficBuilder.BuildTraffic(level);
        RoadItemsBuilder.BuildGates(level);
        RoadItemsBuilder.BuildPickups(level);
        RoadItemsBuilder.BuildFinish(level);
        RoadItemsBuilder.BuildThrowPoint(level);
        CameraBuilder.Build(level);
        level.Hud = Hud.Build(level);
        EnvironmentBuilder.BuildScenery(level);
        CelebrationBuilder.Build(level);
        Wire(level);

        var cursor = LevelScene.Object("Cursor").AddComponent<CursorSet>();
        cursor.CUrsor = Textures.Pointer;
        cursor.CursorPlace = Textures.PointerHotSpot;

        var sound = LevelScene.Object("Sound Cues").AddComponent<SoundCues>();
        (sound._carMove, sound._carManager) = (level.CarMove, level.CarManager);
    }

    static void Wire(LevelScene level)
    {
        var hud = level.Hud;
        var flow = level.GameManager;
        flow._carMove = level.CarMove;
        flow._carSpawner = level.SideCars;
        flow.PlayerWonEmoji = hud.WonFace;
        flow.PlayerLoseEmoji = hud.LostFace;
        flow._sliderCanvasManager = level.Sliders;
        flow.CamPlace = level.CamAnchor;
        flow.CamPlaceWinGame = level.WinView;
        flow.LevelFailedUI = hud.FailPanel;
        flow.LevelWinUI = hud.WinPanel;
        flow.CurrentCollectiblePil = level.Data.StartWantsPil;
        hud.NextButton.OnClick = flow.NextScene;
        hud.RestartButton.OnClick = flow.RestartScene;

        // Not on the number's own object: a win hides the number, and the countdown must run on beside it.
        var countdown = LevelScene.Object("Count Down Manager").AddComponent<CountDownManager>();
        countdown.CountDownText = hud.CountDownText;
        countdown.TextAnims = hud.TextAnims;
        countdown.IndicatorEnabled = level.Data.Indicator;
        countdown._countDownEnum = CountDownEnum.Idle;

        var indicator = hud.IndicatorHolder.AddComponent<LightIndicator>();
        indicator.colorImage = hud.Indicator;
        indicator.colorGreen = Color.FromHex("#39d353");
        indicator.colorYellow = Color.FromHex("#ffd23f");
        indicator.colorRed = Color.FromHex("#ff3b3b");

        LevelScene.Object("Loss Beat").AddComponent<LossBeat>().Seconds = GameManager.LossBeatSeconds;
        var hint = hud.DragHint.AddComponent<DragHint>();
        hint.Car = level.CarMove;
        hint.Hint = hud.DragHintText;
        hint.Finger = hud.DragFinger;

        level.Sliders.SliderCar = hud.SliderCar;
        level.Sliders.SliderRedLight = hud.SliderRedLight;

        var car = level.CarManager;
        car.ImagesParent = hud.ImagesParent;
        car.PilSelectionImage = hud.PilImage;
        car.BidonSelectionImage = hud.BidonImage;
        car.FillImage = hud.FillImage;
    }
}
