using System.Collections.Generic;
using System.Numerics;
using Engine;

/// <summary>
/// Plays a level as a person could, to measure how hard the levels are: it sees only what the camera
/// shows, acts on what it saw a reaction time ago, and drags the pointer no faster than a finger slides
/// across a screen. It heads for the lane whose traffic it would reach last, takes the wanted pick-ups
/// on the way, keeps the wanted kind at the gates, and does not steer into a car beside it. Like the
/// full <see cref="Autopilot"/> it plays only through the pointer; unlike it, it does not tap the panels.
/// </summary>
public class HumanAutopilot : Component
{
    /// <summary>The input the game reads; the autopilot holds and moves its pointer.</summary>
    public ScriptedInput Pointer;

    /// <summary>How long after seeing something the hand acts on it.</summary>
    public float ReactionSeconds = 0.3f;

    /// <summary>The fastest drag of a finger, in screen widths per second.</summary>
    public float FingerSpeed = 1.5f;

    // The lanes the traffic drives in, left to right.
    static readonly float[] Lanes = WayThrough.Lanes;

    /// <summary>Centres of two cars in one lane closer than this touch (half the player's trigger and half a car body).</summary>
    const float CarLength = 0.5f;

    /// <summary>Traffic that the car would reach later than this, at its cruising speed, is no concern yet.</summary>
    const float HorizonSeconds = 3f;

    /// <summary>How far ahead a pick-up or a gate draws the car to its side.</summary>
    const float ItemReach = 4f;

    readonly List<SplineFollower> _traffic = new();
    readonly List<Collectable> _items = new();
    readonly List<SpeedChanger> _gates = new();
    readonly List<SeenCar> _seen = new();
    readonly Queue<(double time, float lane)> _decisions = new();
    int _seenVersion = -1;
    CarMove _car;
    SplineFollower _follower;
    SplinePath _road;
    float _chosen;
    float _acting;
    readonly PointerDrag _drag = new();

    internal readonly record struct SeenCar(float Ahead, float Lateral, float Speed);

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Update()
    {
        if (Pointer == null) return;
        Refresh();
        var camera = Camera.Main;
        if (_car == null || _car._moveEnum != MoveEnum.Moving || _road == null || camera == null)
        {
            Pointer.Release();
            _decisions.Clear();
            return;
        }
        float worldPerValue = _car.Transform.LossyScale.X;
        float current = _car.CurrentValue * worldPerValue;
        var sight = new CameraSight(camera);
        Look(sight);
        _chosen = ChooseLane(current, sight);

        double now = Time.TimeSinceStart;
        _decisions.Enqueue((now, _chosen));
        while (_decisions.Count > 0 && _decisions.Peek().time <= now - ReactionSeconds) _acting = _decisions.Dequeue().lane;
        _drag.Towards(Pointer, _car, _acting / worldPerValue, FingerSpeed * Screen.Width);
    }

    /// <summary>Gathers the scene's traffic, pick-ups and gates again when objects were added or removed.</summary>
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
        if (_road == null) return;
        foreach (var car in FindObjectsByType<BotAIcarSetter>())
            if (car.GetComponent<SplineFollower>() is { } f && f.Path == _road) _traffic.Add(f);
        _items.AddRange(FindObjectsByType<Collectable>());
        _gates.AddRange(FindObjectsByType<SpeedChanger>());
    }

    /// <summary>The traffic on the screen now, measured along the road from the car.</summary>
    void Look(CameraSight sight)
    {
        _seen.Clear();
        double here = _follower.Percent;
        float length = _road.Length;
        foreach (var f in _traffic)
        {
            // A car that was hit has left the road.
            if (!f.Follow || !sight.Sees(f.Transform.Position)) continue;
            _seen.Add(new SeenCar((float)(f.Percent - here) * length, f.Offset.X, f.Speed));
        }
    }

    float ChooseLane(float current, CameraSight sight)
    {
        float cruise = _car._detectorFront != null ? _car._detectorFront.defaultSpeed : _car.SpeedCar;
        bool pilWanted = WantsPil();
        // With no safe move at all, the hand holds still.
        float best = current;
        float bestScore = float.NegativeInfinity;
        foreach (float lane in Lanes)
        {
            if (!PassageClear(current, lane, cruise)) continue;
            float score = Openness(lane, cruise) * 10f - MathF.Abs(lane - current) * 3f + ItemScore(lane, sight) + GateScore(lane, sight, pilWanted);
            // Changing its mind takes a reason: the lane it chose last keeps a small lead.
            if (MathF.Abs(lane - _chosen) < 0.05f) score += 2f;
            if (score > bestScore)
            {
                bestScore = score;
                best = lane;
            }
        }
        return best;
    }

    /// <summary>Seconds until the car would reach the first car ahead in a lane at its cruising speed, up to the horizon.</summary>
    float Openness(float lane, float cruise)
    {
        float soonest = HorizonSeconds;
        foreach (var car in _seen)
        {
            if (MathF.Abs(car.Lateral - lane) > 0.3f || car.Ahead < -CarLength) continue;
            float gap = MathF.Max(0f, car.Ahead - CarLength);
            float closing = MathF.Max(0.05f, cruise - car.Speed);
            soonest = MathF.Min(soonest, gap / closing);
        }
        return soonest;
    }

    /// <summary>
    /// A move across lanes is safe when no seen car is beside the car, or will be by the time the hand has
    /// acted and the car has slid over, in any lane it passes through.
    /// </summary>
    bool PassageClear(float from, float to, float cruise)
    {
        if (MathF.Abs(to - from) < 0.05f) return true;
        float low = MathF.Min(from, to), high = MathF.Max(from, to);
        float slide = ReactionSeconds + 0.35f + MathF.Abs(to - from) * 0.4f;
        foreach (var car in _seen)
        {
            if (car.Lateral + 0.25f < low || car.Lateral - 0.25f > high) continue;
            // A car on the side the move leaves only falls behind the move.
            if (to < from ? car.Lateral > from : car.Lateral < from) continue;
            float closing = cruise - car.Speed;
            float reachAhead = CarLength + MathF.Max(0f, closing) * slide + 0.1f;
            float reachBehind = CarLength + MathF.Max(0f, -closing) * slide + 0.1f;
            if (car.Ahead > -reachBehind && car.Ahead < reachAhead) return false;
        }
        return true;
    }

    float ItemScore(float lane, CameraSight sight)
    {
        float score = 0f;
        double here = _follower.Percent;
        float length = _road.Length;
        foreach (var item in _items)
        {
            if (!item.GameObject.ActiveInHierarchy || item.Circles.Length < 2) continue;
            var position = item.Transform.Position;
            if (!sight.Sees(position)) continue;
            double percent = _road.Project(position);
            float ahead = (float)(percent - here) * length;
            if (ahead < 0.1f || ahead > ItemReach) continue;
            var sample = _road.Evaluate(percent);
            if (MathF.Abs(Vector3.Dot(position - sample.Position, sample.Right) - lane) > 0.25f) continue;
            score += item.Circles[1].ActiveSelf ? 6f : -10f;
        }
        return score;
    }

    /// <summary>Keeps the kind the pick-ups glow for: Pil is chosen on the gate's left side, Bidon on its right.</summary>
    float GateScore(float lane, CameraSight sight, bool pilWanted)
    {
        float score = 0f;
        double here = _follower.Percent;
        float length = _road.Length;
        foreach (var gate in _gates)
        {
            if (!gate.GameObject.ActiveInHierarchy || !sight.Sees(gate.Transform.Position)) continue;
            float ahead = (float)(_road.Project(gate.Transform.Position) - here) * length;
            if (ahead < 0f || ahead > ItemReach) continue;
            float side = pilWanted ? Lanes[0] : Lanes[2];
            score += MathF.Abs(lane - side) < 0.05f ? 8f : -8f;
        }
        return score;
    }

    bool WantsPil()
    {
        foreach (var item in _items)
            if (item.GameObject.ActiveInHierarchy && item.Circles.Length > 1)
                return item.Circles[1].ActiveSelf == (item.Type == Collectible.Pil);
        return true;
    }
}
