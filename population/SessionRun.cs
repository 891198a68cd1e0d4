using System.Diagnostics;
using App;
using Engine;
using ZorbitGM;

namespace GreenWave.Population;

/// <summary>
/// One session of one installation: a fresh engine run on the installation's folder and device, its date
/// starting at the session's, that opens the game, plays the planned levels with the autopilot (going
/// away, letting go or quitting as planned) and leaves, the way a player puts the phone away: the game
/// is paused and the client finishes what it has out.
/// <para>
/// Network time is no game time. Whenever the client has a request out, the game stands still (frames
/// that move no clock, the autopilot's hand still) until the answers are in, so the plays come out the
/// same however fast the tracker answers; only a tracker that does not answer within
/// <see cref="HoldGuard"/> of wall time lets the run's clock move again, so the client's time-outs can
/// end the wait, while the game keeps standing.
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

    static readonly TimeSpan HoldGuard = TimeSpan.FromSeconds(10);

    readonly GameSetup _game;
    readonly Installation _installation;
    readonly SessionPlan _plan;
    readonly RunLog _log = new();
    readonly List<PlayReport> _plays = new();
    HeadlessHost _host = null!;
    Autopilot _pilot = null!;
    double _quietSince;
    bool _holding, _handOff, _done;

    GameManager? _flow;
    string _step = "";
    int _playIndex = -1;
    double _playBegan, _decidedAt;
    bool _decided, _slipped, _wentAway;
    int _slips;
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
        host.LoadScene(_game.LoaderScene);
        _pilot = Autopilots.Start(host.Input);
        double end = GameNow + MostGameSeconds;
        bool quit = false;
        while (!quit && !Finished())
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
            !delivered, ZorGm.Config?.DeviceId ?? "", ZorGm.PlayerId, _log.Problems.ToList());
    }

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
        // The last planned level is over: the player puts the phone down rather than tap on.
        if (_plays.Count == _plan.Plays) _done = true;
        Hand();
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
    /// stands still (a backgrounded game gets no frames), then comes back.
    /// </summary>
    void GoAway(PlannedAway away)
    {
        _wentAway = true;
        _awaySeconds = away.Seconds;
        var runtime = _host.Runtime;
        if (away.Kind == AwayKind.FocusLoss) runtime.ReportFocus(false);
        else runtime.ReportPause(true);
        Step();
        var time = runtime.Time;
        float scale = time.TimeScale;
        time.TimeScale = 0f;
        _host.Step((float)away.Seconds);
        Hold();
        time.TimeScale = scale;
        if (away.Kind == AwayKind.FocusLoss) runtime.ReportFocus(true);
        else runtime.ReportPause(false);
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

    bool Delivered() =>
        _host.Runtime.WebRequestsInFlight == 0 && ZorGm.Status == ZorGm.InitializationStatus.Initialized
        && ZorGm.Reporting?.IsSessionDeliveryPending != true && ZorGm.PlayerProgress?.HasUndelivered != true;

    void Step()
    {
        _host.Step();
        Hold();
    }

    /// <summary>Runs frames that move no clock while the client has requests out, and two more for the answers' continuations.</summary>
    void Hold()
    {
        var runtime = _host.Runtime;
        if (runtime.WebRequestsInFlight == 0) return;
        _holding = true;
        Hand();
        var time = runtime.Time;
        float scale = time.TimeScale;
        var wall = Stopwatch.StartNew();
        var spin = new SpinWait();
        double lastWall = 0;
        for (int quietFrames = 0; quietFrames < 2;)
        {
            if (runtime.WebRequestsInFlight > 0)
            {
                quietFrames = 0;
                spin.SpinOnce();
            }
            else quietFrames++;
            double now = wall.Elapsed.TotalSeconds;
            if (now < HoldGuard.TotalSeconds) _host.Step(0f);
            else
            {
                time.TimeScale = 0f;
                _host.Step((float)(now - lastWall));
            }
            lastWall = now;
        }
        time.TimeScale = scale;
        _holding = false;
        Hand();
        _quietSince = RealNow;
    }

    /// <summary>The autopilot steers only while the player is playing: not while the game waits, nor when the hand is off or the player is done.</summary>
    void Hand() => _pilot.Enabled = !_holding && !_handOff && !_done;
}
