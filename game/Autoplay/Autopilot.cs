using System.Collections.Generic;
using System.Numerics;
using Engine;

/// <summary>
/// Plays a level the way a person would: by dragging the pointer. It looks at what a player sees (the
/// traffic ahead and beside the car, which pick-ups glow as wanted, where the gates stand), picks a lane,
/// and drags towards it through the input seam. It never calls the game's code.
/// </summary>
public class Autopilot : Component
{
    /// <summary>The input the game reads; the autopilot holds and moves its pointer.</summary>
    public ScriptedInput Pointer;

    /// <summary>
    /// When set, the autopilot weighs each lane it could take with a draw of its own, as players differ in
    /// which of two near-equal lanes they take; without it every run of a level plays the same.
    /// </summary>
    public System.Random Choices;

    // The lanes the traffic drives in, left to right.
    static readonly float[] Lanes = WayThrough.Lanes;

    const float LookAhead = 3.2f;
    /// <summary>How fast the finger drags at most, in pixels per real second, whatever the frame rate.</summary>
    const float MaxDragPixelsPerSecond = 6000f;

    /// <summary>How much better another lane must look before the autopilot leaves the one it chose.</summary>
    const float Stickiness = 12f;

    readonly List<Traffic> _traffic = new();
    readonly List<Item> _items = new();
    readonly List<double> _gates = new();
    readonly List<SpeedChanger> _gateObjects = new();
    readonly List<UiButton> _buttons = new();
    int _seenVersion = -1;
    CarMove _car;
    float _targetLane;
    SplineFollower _follower;
    SplinePath _road;
    readonly PointerDrag _drag = new();

    internal readonly record struct Traffic(SplineFollower Follower, BotAIcarSetter Car);

    internal readonly record struct Item(Collectable Collectable, double Percent, float Lateral);

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    /// <summary>How long the autopilot looks at a win or fail panel before it taps its button.</summary>
    const float PanelPause = 2f;

    float _panelShownFor;
    bool _tapping;

    protected override void Update()
    {
        if (Pointer == null) return;
        Refresh();
        if (TapPanelButton()) return;
        if (_car == null || _car._moveEnum != MoveEnum.Moving || _road == null)
        {
            Pointer.Release();
            return;
        }
        float worldPerValue = _car.Transform.LossyScale.X;
        float current = _car.CurrentValue * worldPerValue;
        RenewLeaning();
        _targetLane = ChooseLane(current);
        _drag.Towards(Pointer, _car, _targetLane / worldPerValue, MaxDragPixelsPerSecond);
    }

    /// <summary>Looks at the scene again when something was added or removed (a new level, a spawned effect).</summary>
    void Refresh()
    {
        int version = EngineRuntime.Current.World.Version;
        if (version == _seenVersion && _car != null) return;
        _seenVersion = version;
        _car = FindFirstObjectByType<CarMove>();
        _follower = _car?.GetComponent<SplineFollower>();
        _road = _follower?.Path;
        _traffic.Clear();
        _items.Clear();
        _gates.Clear();
        _gateObjects.Clear();
        _buttons.Clear();
        // The panels' buttons are hidden until a level ends, so they are gathered shown or not.
        foreach (var component in EngineRuntime.Current.World.Components)
            if (component is UiButton button) _buttons.Add(button);
        if (_road == null) return;
        foreach (var car in FindObjectsByType<BotAIcarSetter>())
            if (car.GetComponent<SplineFollower>() is { } f && f.Path == _road) _traffic.Add(new Traffic(f, car));
        foreach (var item in FindObjectsByType<Collectable>())
        {
            var position = item.Transform.Position;
            double percent = _road.Project(position);
            var sample = _road.Evaluate(percent);
            _items.Add(new Item(item, percent, Vector3.Dot(position - sample.Position, sample.Right)));
        }
        foreach (var gate in FindObjectsByType<SpeedChanger>())
        {
            _gates.Add(_road.Project(gate.Transform.Position));
            _gateObjects.Add(gate);
        }
    }

    float ChooseLane(float current)
    {
        double here = _follower.Percent;
        float length = _road.Length;
        LookAtTraffic(here, length);
        bool pilWanted = WantsPil();
        float kept = _targetLane;
        float keptScore = Score(kept, current, here, length, pilWanted) + Stickiness;
        bool keptSafe = PassageClear(current, kept, here, length);
        float best = kept;
        float bestScore = keptSafe ? keptScore : float.NegativeInfinity;
        foreach (float lane in Lanes)
        {
            if (lane == kept || !PassageClear(current, lane, here, length)) continue;
            float score = Score(lane, current, here, length, pilWanted);
            if (score > bestScore)
            {
                bestScore = score;
                best = lane;
            }
        }
        // With no safe change at all, hold the lane the car is in now.
        return bestScore == float.NegativeInfinity ? Nearest(current) : best;
    }

    float Score(float lane, float current, double here, float length, bool pilWanted) =>
        -MathF.Abs(lane - current) * 4f - TrafficCost(lane, here, length) + ItemScore(lane, here, length) + GateScore(lane, here, length, pilWanted)
        + Leaning(lane);

    /// <summary>How far a draw can lift a lane's score: enough to tip a near tie, too little to outweigh a car ahead.</summary>
    const float ChoiceSpread = 30f;

    /// <summary>
    /// How long a draw for each lane holds. Drawn afresh every frame, a spread wider than the stickiness
    /// flips a tie between two lanes back and forth, and the car weaves in its own lane into the car ahead.
    /// </summary>
    const float ChoiceHoldSeconds = 1.5f;

    readonly float[] _leaning = new float[3];
    float _leaningAge = float.PositiveInfinity;

    /// <summary>The seeded lift of a lane's score, the same for every frame until the draws are renewed.</summary>
    float Leaning(float lane)
    {
        if (Choices == null) return 0f;
        int index = 0;
        for (int i = 1; i < Lanes.Length; i++)
            if (MathF.Abs(Lanes[i] - lane) < MathF.Abs(Lanes[index] - lane)) index = i;
        return _leaning[index];
    }

    void RenewLeaning()
    {
        _leaningAge += Time.DeltaTime;
        if (Choices == null || _leaningAge < ChoiceHoldSeconds) return;
        _leaningAge = 0f;
        for (int i = 0; i < _leaning.Length; i++) _leaning[i] = (float)Choices.NextDouble() * ChoiceSpread;
    }

    static float Nearest(float lateral)
    {
        float best = Lanes[0];
        foreach (float lane in Lanes)
            if (MathF.Abs(lane - lateral) < MathF.Abs(best - lateral)) best = lane;
        return best;
    }

    /// <summary>Where a traffic car stands as this frame's choice sees it.</summary>
    internal struct Seen
    {
        public bool Follows;
        public float Lane, Ahead, Speed;
    }

    Seen[] _seen = [];

    /// <summary>
    /// Reads each traffic car once a frame: every lane's safety and cost looks at all of them, and reading
    /// them there again and again cost more than the choosing.
    /// </summary>
    void LookAtTraffic(double here, float length)
    {
        if (_seen.Length != _traffic.Count) _seen = new Seen[_traffic.Count];
        for (int i = 0; i < _seen.Length; i++)
        {
            var f = _traffic[i].Follower;
            ref var seen = ref _seen[i];
            seen.Follows = f.Follow;
            seen.Lane = f.Offset.X;
            seen.Ahead = (float)(f.Percent - here) * length;
            seen.Speed = f.Speed;
        }
    }

    /// <summary>
    /// A change of lane is only safe when no car is beside the car, or will be while it crosses, in any lane
    /// the car passes through. The car closes in on slower traffic while it slides over, so the window
    /// reaches further ahead than behind.
    /// </summary>
    bool PassageClear(float from, float to, double here, float length)
    {
        if (MathF.Abs(to - from) < 0.05f) return true;
        float low = MathF.Min(from, to), high = MathF.Max(from, to);
        // A slide across one lane takes about a third of a second, across two about half a second.
        float slide = 0.3f + MathF.Abs(to - from) * 0.3f;
        float speed = _car.SpeedCar;
        foreach (ref readonly var t in _seen.AsSpan())
        {
            if (!t.Follows) continue;
            float x = t.Lane;
            if (x + 0.25f < low || x - 0.25f > high) continue;
            float ahead = t.Ahead;
            float closing = speed - t.Speed;
            // In the lane the car leaves, only closing in on a car ahead can touch it, and only until it is
            // clear of that lane, about half the slide: pulling out from behind a car it queues behind is
            // safe at whatever distance the queue settled, which the frame rate moves by a few hundredths.
            bool leaving = MathF.Abs(x - from) < 0.25f;
            float reachAhead = leaving
                ? CarLength + MathF.Max(0f, closing) * slide * 0.5f
                : CarLength + MathF.Max(0f, closing) * slide + 0.1f;
            float reachBehind = CarLength + MathF.Max(0f, -closing) * slide + 0.1f;
            if (ahead > -reachBehind && ahead < reachAhead) return false;
        }
        return true;
    }

    /// <summary>
    /// Two cars overlap along the road while their centres are closer than this: half the player's trigger
    /// and half a traffic car's body come to about 0.48. A larger figure leaves the car queued for good
    /// behind a slow car, as the front detector keeps it a little closer than that.
    /// </summary>
    const float CarLength = 0.5f;

    /// <summary>
    /// How many seconds of road ahead traffic weighs on a lane: after a few upgrades the car covers
    /// <see cref="LookAhead"/> in less time than the front detector needs to brake behind a slow car.
    /// </summary>
    const float TrafficSeconds = 0.6f;

    float TrafficCost(float lane, double here, float length)
    {
        float cruise = _car._detectorFront != null ? _car._detectorFront.defaultSpeed : _car.SpeedCar;
        float reach = MathF.Max(LookAhead, cruise * TrafficSeconds);
        float cost = 0f;
        foreach (ref readonly var t in _seen.AsSpan())
        {
            if (!t.Follows || MathF.Abs(t.Lane - lane) > 0.3f) continue;
            float ahead = t.Ahead;
            if (ahead > -0.6f && ahead < reach) cost += 100f * (1.3f - ahead / reach);
        }
        return cost;
    }

    float ItemScore(float lane, double here, float length)
    {
        float score = 0f;
        foreach (var item in _items)
        {
            if (!item.Collectable.GameObject.ActiveInHierarchy || MathF.Abs(item.Lateral - lane) > 0.25f) continue;
            float ahead = (float)(item.Percent - here) * length;
            if (ahead < 0.05f || ahead > LookAhead) continue;
            bool wanted = item.Collectable.Circles.Length > 1 && item.Collectable.Circles[1].ActiveSelf;
            // More than a seeded choice can add to another lane, so no draw turns the autopilot away from a wanted one.
            score += wanted ? 45f : -35f;
        }
        return score;
    }

    float GateScore(float lane, double here, float length, bool pilWanted)
    {
        float score = 0f;
        for (int i = 0; i < _gates.Count; i++)
        {
            if (!_gateObjects[i].GameObject.ActiveInHierarchy) continue;
            float ahead = (float)(_gates[i] - here) * length;
            if (ahead < 0f || ahead > LookAhead) continue;
            // Keep the kind the pick-ups ahead glow for: Pil is chosen on the left side, Bidon on the right.
            // Apart by more than a seeded choice can add, as a wrong side there costs the upgrades after it.
            float side = pilWanted ? Lanes[0] : Lanes[2];
            score += MathF.Abs(lane - side) < 0.05f ? 20f : -20f;
        }
        return score;
    }

    bool WantsPil()
    {
        foreach (var item in _items)
            if (item.Collectable.GameObject.ActiveInHierarchy && item.Collectable.Circles.Length > 1)
                return item.Collectable.Circles[1].ActiveSelf == (item.Collectable.Type == Collectible.Pil);
        return true;
    }

    /// <summary>
    /// Once a panel with a button is shown (the level is won or lost), waits a moment and taps the button:
    /// down on one frame, up on the next, as a finger would.
    /// </summary>
    bool TapPanelButton()
    {
        UiButton button = null;
        foreach (var candidate in _buttons)
            if (candidate != null && candidate.IsActiveAndEnabled)
            {
                button = candidate;
                break;
            }
        if (button == null)
        {
            _panelShownFor = 0f;
            return false;
        }
        if (_tapping)
        {
            Pointer.Release();
            _tapping = false;
            _panelShownFor = 0f;
            return true;
        }
        _panelShownFor += Time.UnscaledDeltaTime;
        if (_panelShownFor < PanelPause)
        {
            Pointer.Release();
            return true;
        }
        var rect = button.GetComponent<UiRect>()?.ScreenRect ?? default;
        Pointer.Hold(new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f));
        _tapping = true;
        return true;
    }
}
