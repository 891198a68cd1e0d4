using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using ZorbitGM;

/// <summary>
/// The level's outcome: won at the finish, lost when a light's time runs out, the red-light time is used
/// up or the car hits a side car. Shows the panels, moves the camera anchor to the winning view, holds and
/// releases the side cars, and tells the pick-ups which kind is wanted.
/// </summary>
public class GameManager : Component
{
    // Each engine run has its own, so runs side by side never reach each other's components.
    static readonly RunLocal<GameManager> _instance = new();
    public static GameManager instance { get => _instance.Value; set => _instance.Value = value; }

    public CarMove _carMove;
    public CarSpawner _carSpawner;
    public bool PlayerWonAlready;
    public GameObject PlayerWonEmoji;
    public GameObject PlayerLoseEmoji;
    public SliderCanvasManager _sliderCanvasManager;
    public Transform CamPlace;
    public Transform CamPlaceWinGame;
    public bool PlayerLoseAlready;
    public GameObject LevelFailedUI;
    public GameObject LevelWinUI;
    public bool CurrentCollectiblePil;
    public List<Collectable> AllCollectables = new();

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        // A level scene run without the client (a test of the level alone) has no tracker to report to.
        ZorGm.PlayerProgress?.StartProgress();
        StopSideCars();
    }

    public void PlayerWon()
    {
        // A traffic car can knock a car that has won back over the finish; the level is won once.
        if (PlayerLoseAlready || PlayerWonAlready) return;
        GameEvents.Raise(GameEvent.Win);
        ZorGm.PlayerProgress?.StopProgress(1);
        CountDownManager.instance.CountDownText.GameObject.SetActive(false);
        PlayerWonAlready = true;
        PlayerWonEmoji.SetActive(true);
        CamPlace.SetParent(CamPlaceWinGame);
        CamPlace.LocalPosition = Vector3.Zero;
        CamPlace.Rotation = CamPlaceWinGame.Rotation;
        _sliderCanvasManager._lightEnum = SliderCanvasManager.LightEnum.StopperComing;
        StartCoroutine(WinPanelRoutine());
    }

    public void PlayerLose()
    {
        if (PlayerWonAlready) return;
        GameEvents.Raise(GameEvent.Loss);
        ZorGm.PlayerProgress?.StopProgress(0);
        _carMove._moveEnum = MoveEnum.Idle;
        bool first = !PlayerLoseAlready;
        PlayerLoseAlready = true;
        if (first) StartCoroutine(FailPanelRoutine());
    }

    public void LevelWinPanelOpen() => LevelWinUI.SetActive(true);

    public void LevelFailedOpen() => LevelFailedUI.SetActive(true);

    public void NextScene() => SceneManager.LoadScene((SceneManager.ActiveSceneIndex + 1) % SceneManager.SceneCount);

    public void RestartScene() => SceneManager.LoadScene(SceneManager.ActiveSceneIndex);

    public void StopSideCars()
    {
        if (_carSpawner == null) return;
        foreach (var follower in _carSpawner.SideCarsList) follower.Follow = false;
    }

    public void StartSideCars() => StartCoroutine(SideCarsRelease());

    public void ChangeCarSpeed(bool SumOrMinus, float value) => _carMove.ChangeSpeed(SumOrMinus, value);

    public void CollectibleTypeChanged(bool pil)
    {
        CurrentCollectiblePil = pil;
        foreach (var collectable in AllCollectables) collectable.CurrentCollectibleChanged(pil);
    }

    public void AddListToMe(Collectable _collectable) => AllCollectables.Add(_collectable);

    IEnumerator SideCarsRelease()
    {
        yield return new WaitForSeconds(1f);
        if (_carSpawner == null) yield break;
        foreach (var follower in _carSpawner.SideCarsList) follower.Follow = true;
    }

    /// <summary>A loss plays out for a beat (slow motion, a shaken view) before its panel, on real time, which the slow motion leaves alone.</summary>
    public const float LossBeatSeconds = 1f;

    IEnumerator FailPanelRoutine()
    {
        yield return new WaitForSecondsRealtime(LossBeatSeconds);
        LevelFailedOpen();
        PlayerLoseEmoji.SetActive(true);
    }

    IEnumerator WinPanelRoutine()
    {
        yield return new WaitForSeconds(1f);
        LevelWinPanelOpen();
        yield return new WaitForSeconds(0.3f);
        CarDetectorFront.instance.DontSpeedAgain = true;
        _carMove._moveEnum = MoveEnum.Idle;
    }
}
