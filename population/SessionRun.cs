using System.Diagnostics;
using App;
using Engine;
using ZorbitGames;
using ZorbitGM;

namespace GreenWave.Population;

/// <summary>
/// One session of one installation: a fresh engine run on the installation's folder and device, its date
/// starting at the session's, that opens the game, plays the planned levels with the autopilot (going
/// away, letting go or quitting as planned) and leaves, the way a player puts the phone away: the game
/// is paused and the client finishes what it has out.
/// <para>
/// Network time is no game time. After every frame in which the client has requests out, the run waits,
/// between frames, until their answers are in, so the next frame hands them over: an answer always comes
/// one frame after its request, and the plays come out the same however fast the tracker answers and
/// however many runs go side by side. Only a tracker that does not answer within <see cref="AnswerGuard"/>
/// of wall time lets the frames go on without its answer, and the client's own time-outs end the wait;
/// the report counts those waits, after which what is played no longer depends on the seed alone.
/// </para>
/// </summary>
sealed class SessionRun
{
    const double MostGameSeconds = 3600;
    const double MostSettlingSeconds = 60;
    const double LeaveAfterSeconds = 1;

    /// <summary>
    /// Seconds the client's playing-time clock has run at least before the player leaves: the client
    /// refuses, with an error, to report a pause that holds no whole second.
    /// </summary>
    const double QuietSeconds = 1.5;

    static readonly TimeSpan AnswerGuard = TimeSpan.FromSeconds(10);

    readonly GameSetup _game;
    readonly Installation _installation;
    readonly SessionPlan _plan;
    readonly RunLog _log = new();
    readonly List<PlayReport> _plays = new();
    readonly List<PlannedAd> _ads = new();
    readonly List<int> _qualitySettings = new();
    bool _updateRequired;
    int? _reportedQuality;
    HeadlessHost _host = null!;
    Autopilot _pilot = null!;
    double _quietSince;
    bool _handOff, _away, _done;

    GameManager? _flow;
    string _step = "";
    int _playIndex = -1;
    double _playBegan, _decidedAt;
    bool _decided, _slipped, _wentAway;
    int _slips, _slowWaits;
    double _awaySeconds;

    SessionRun(GameSetup game, Installation installation, SessionPlan plan)
    {
        _game = game;
        _installation = installation;
        _plan = plan;
    }

    public static SessionReport Play(GameSetup game, Installation installation, int day, int session, SessionPlan plan) =>
        new SessionRun(game, installation, plan).Play(day, session);

    double GameNow => _host.Runtime.Time.TimeSinceStart;
    double RealNow => _host.Clock.Now;
    KeyValueStore Store => _host.Runtime.Store;

    SessionReport Play(int day, int session)
    {
        Directory.CreateDirectory(_installation.Folder);
        using var host = _host = new HeadlessHost(_game.Scenes, storePath: _installation.StorePath, frameDelta: 1f / _installation.Model.FramesPerSecond,
            dataFolder: _installation.Folder, configure: o => _game.Options(o, _installation, _plan.Start, _log));
        double began = RealNow;
        _game.Prepare();
        bool gameStartPending = Store.GetInt(ZorGmPlayerProgress.GameStartKey, 0) != 1;
        ZorGmControllerBase.UpdateRequired += () => _updateRequired = true;
        host.LoadScene(_game.LoaderScene);
        // The loader's host built the client; its tuner puts settings into effect only once the client is initialized.
        if (ZorGm.LiveTune is { } tuner)
        {
            tuner.QualitySettingsApplied += _qualitySettings.Add;
            // A final setting is reported to the tracker at once, as a performance report.
            tuner.TuningCompleted += (setting, _, _) => _reportedQuality = setting;
        }
        _pilot = Autopilots.Start(host.Input);
        double end = GameNow + MostGameSeconds;
        bool quit = false;
        // A player told to update the game cannot play on: the player reads the panel and puts the game away.
        while (!quit && !(_updateRequired && Quiet) && !Finished())
        {
            if (GameNow >= end)
            {
                // Every level is decided in minutes, the idle player's too: a session this long is stuck.
                Log.Error($"The session ran out of time after {MostGameSeconds} game seconds in {_step}, at {_plays.Count} of {_plan.Plays} levels.");
                break;
            }
            Step();
            Follow();
            quit = Act();
        }
        bool delivered = Leave();
        return new SessionReport(_installation.Number, day, session, _plan.Start, _plays.ToList(),
            _wentAway ? _plan.Away!.Kind : null, _awaySeconds, _slips,
            gameStartPending && Store.GetInt(ZorGmPlayerProgress.GameStartKey, 0) == 1, RealNow - began, _log.SessionRecords.ToList(),
            !delivered, ZorGm.Config?.DeviceId ?? "", ZorGm.PlayerId, _log.Problems.Where(line => !SecondLoss(line)).ToList(),
            _log.Problems.Count(line => SecondLoss(line) && line.Text.Contains(SecondStop, StringComparison.Ordinal)),
            _slowWaits,
            _ads.ToList(), new ClientTook(_updateRequired, _qualitySettings.ToList(), Store.HasKey(RemoteSettingsKey) ? Store.GetString(RemoteSettingsKey, "") : null,
            _reportedQuality));
    }

    const string SecondStop = "[StopProgress]: ";

    /// <summary>Where the client keeps the remote settings as it last received them.</summary>
    const string RemoteSettingsKey = "settings";

    /// <summary>
    /// A level lost by a second cause after the first (its light ran out, then the red-light bar filled)
    /// reports a second failure, and the client, whose step is already stopped, says so in two error lines.
    /// The game does that by design; it is counted rather than reported as a fault.
    /// </summary>
    bool SecondLoss(LogLine line) => _plays.Any(play => play.Outcome == PlayOutcome.Lost && NoSuchStep(line, play.Step));

    static bool NoSuchStep(LogLine line, string step) =>
        line.Severity == LogSeverity.Error && line.Text.EndsWith($"Player progress with key {step} does NOT exist!", StringComparison.Ordinal);

    bool Finished() => _plays.Count == _plan.Plays && _decided && RealNow - _decidedAt >= LeaveAfterSeconds && Quiet;

    bool Quiet => RealNow - _quietSince >= QuietSeconds;

    /// <summary>Notices a level that begins (the game's level flow is a new one) and one that is decided.</summary>
    void Follow()
    {
        var flow = GameManager.instance;
        if (flow is not null && !ReferenceEquals(flow, _flow) && _playIndex + 1 < _plan.Plays)
        {
            _flow = flow;
            _playIndex++;
            _step = StepNames.Level(Store.GetInt(ZorGmPlayerProgress.ProgressLevel, 1));
            _playBegan = GameNow;
            _decided = _slipped = _handOff = false;
            Hand();
        }
        if (_flow is null || _decided || !Outcome.Decided(_flow)) return;
        _decided = true;
        _decidedAt = RealNow;
        // A player who let go takes the phone again to see the outcome.
        _handOff = false;
        _plays.Add(new PlayReport(_step, _flow.PlayerWonAlready ? PlayOutcome.Won : PlayOutcome.Lost, GameNow - _playBegan));
        if (_plan.Ads[_playIndex] is { } ad) ShowAd(ad);
        // The last planned level is over: the player puts the phone down rather than tap on.
        if (_plays.Count == _plan.Plays) _done = true;
        Hand();
    }

    /// <summary>The game's ad network reports the impression of an ad it showed, as a game hands it to the client.</summary>
    void ShowAd(PlannedAd ad)
    {
        if (ZorGm.Reporting is not { } reporting) return;
        reporting.SaveAdWatched(new ImpressionData(ad.Network, ad.Format, 1, ad.Revenue));
        _ads.Add(ad);
    }

    /// <summary>What the player does during the level in progress, as planned; true when the player quits it.</summary>
    bool Act()
    {
        if (_flow is null || _decided) return false;
        double into = GameNow - _playBegan;
        if (_plan.Slips[_playIndex] is { } slip)
        {
            if (!_slipped && into >= slip.At)
            {
                _slipped = _handOff = true;
                _slips++;
                _host.Input.Release();
                Hand();
            }
            else if (_handOff && into >= slip.At + slip.Seconds)
            {
                _handOff = false;
                Hand();
            }
        }
        if (_plan.Away is { } away && away.Play == _playIndex && !_wentAway && into >= away.At && Quiet) GoAway(away);
        if (_plan.QuitAt is { } quitAt && _playIndex == _plan.Plays - 1 && into >= quitAt && Quiet)
        {
            _plays.Add(new PlayReport(_step, PlayOutcome.Quit, into));
            return true;
        }
        return false;
    }

    /// <summary>
    /// The application loses the focus or is paused, stays away while its clock moves on and the game
    /// stands still (a backgrounded game gets no frames once the client has finished what it sent), then
    /// comes back.
    /// </summary>
    void GoAway(PlannedAway away)
    {
        _wentAway = true;
        _awaySeconds = away.Seconds;
        _away = true;
        Hand();
        var runtime = _host.Runtime;
        if (away.Kind == AwayKind.FocusLoss) runtime.ReportFocus(false);
        else runtime.ReportPause(true);
        Step();
        var time = runtime.Time;
        float scale = time.TimeScale;
        time.TimeScale = 0f;
        double back = RealNow + away.Seconds;
        while (runtime.WebRequestsInFlight > 0 && RealNow + _host.FrameDelta < back) Step();
        _host.Step((float)Math.Max(0, back - RealNow));
        AwaitAnswers();
        time.TimeScale = scale;
        if (away.Kind == AwayKind.FocusLoss) runtime.ReportFocus(true);
        else runtime.ReportPause(false);
        _away = false;
        Hand();
        Step();
        _quietSince = RealNow;
    }

    /// <summary>
    /// The player leaves: the application is paused, and in the background, the game standing still, the
    /// client finishes what it has out. True when it delivered everything.
    /// </summary>
    bool Leave()
    {
        _done = true;
        Hand();
        _host.Runtime.ReportPause(true);
        Step();
        _host.Runtime.Time.TimeScale = 0f;
        double until = RealNow + MostSettlingSeconds;
        while (!Delivered() && RealNow < until) Step();
        return Delivered();
    }

    // A final quality setting decided in the last frame is reported by a routine that sends on the frame after,
    // so it is out until its answer is in, though no request is yet.
    bool Delivered() =>
        _host.Runtime.WebRequestsInFlight == 0 && ZorGm.Status == ZorGm.InitializationStatus.Initialized
        && ZorGm.Reporting?.IsSessionDeliveryPending != true && ZorGm.PlayerProgress?.HasUndelivered != true
        && (_reportedQuality is null || _log.PerformanceAnswers > 0);

    void Step()
    {
        _host.Step();
        AwaitAnswers();
    }

    /// <summary>Waits, between frames, until every request the client has out is answered, so the next frame hands the answers over.</summary>
    void AwaitAnswers()
    {
        var runtime = _host.Runtime;
        if (runtime.WebRequestsInFlight == 0) return;
        // Something went out: a record the client made, whose playing-time clock starts again now.
        _quietSince = RealNow;
        if (runtime.WebAnswersReady) return;
        var wall = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!runtime.WebAnswersReady)
        {
            if (wall.Elapsed > AnswerGuard)
            {
                _slowWaits++;
                return;
            }
            // Never asleep: the answer is usually a matter of microseconds.
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>The autopilot steers only while the player is playing: not when the hand is off, the player away or done.</summary>
    void Hand() => _pilot.Enabled = !_handOff && !_away && !_done;
}
