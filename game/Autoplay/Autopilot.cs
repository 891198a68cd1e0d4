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

    static readonly float[] Lanes = [-0.47f, 0f, 0.47f];

    const float LookAhead = 3.2f;
    const float MaxDragPixelsPerFrame = 40f;

    readonly List<Traffic> _traffic = new();
    readonly List<Item> _items = new();
    readonly List<double> _gates = new();
    readonly List<SpeedChanger> _gateObjects = new();
    int _seenVersion = -1;
    CarMove _car;
    SplineFollower _follower;
    SplinePath _road;
    bool _regrab;

    readonly record struct Traffic(SplineFollower Follower, BotAIcarSetter Car);

    readonly record struct Item(Collectable Collectable, double Percent, float Lateral);

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Update()
    {
        if (Pointer == null) return;
        Refresh();
        if (_car == null || _car._moveEnum != MoveEnum.Moving || _road == null)
        {
            Pointer.Release();
            return;
        }
        float worldPerValue = _car.Transform.LossyScale.X;
        float current = _car.CurrentValue * worldPerValue;
        float target = ChooseLane(current) / worldPerValue;
        Drag(target);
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
        bool pilWanted = WantsPil();
        float best = current;
        float bestScore = float.NegativeInfinity;
        foreach (float lane in Lanes)
        {
            float score = -MathF.Abs(lane - current) * 4f;
            if (!PassageClear(current, lane, here, length)) continue;
            score -= TrafficCost(lane, here, length);
            score += ItemScore(lane, here, length);
            score += GateScore(lane, here, length, pilWanted);
            if (score > bestScore)
            {
                bestScore = score;
                best = lane;
            }
        }
        return bestScore == float.NegativeInfinity ? current : best;
    }

    /// <summary>A lane change is only safe when no car is beside or just ahead in any lane on the way.</summary>
    bool PassageClear(float from, float to, double here, float length)
    {
        float low = MathF.Min(from, to) - 0.12f, high = MathF.Max(from, to) + 0.12f;
        foreach (var t in _traffic)
        {
            if (!t.Follower.Follow) continue;
            float x = t.Follower.Offset.X;
            if (x + 0.3f < low || x - 0.3f > high) continue;
            float ahead = (float)(t.Follower.Percent - here) * length;
            if (MathF.Abs(to - from) > 0.05f && ahead > -0.75f && ahead < 0.9f) return false;
        }
        return true;
    }

    float TrafficCost(float lane, double here, float length)
    {
        float cost = 0f;
        foreach (var t in _traffic)
        {
            if (!t.Follower.Follow || MathF.Abs(t.Follower.Offset.X - lane) > 0.3f) continue;
            float ahead = (float)(t.Follower.Percent - here) * length;
            if (ahead > -0.6f && ahead < LookAhead) cost += 60f * (1.2f - ahead / LookAhead);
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
            score += wanted ? 25f : -35f;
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
            float side = pilWanted ? Lanes[0] : Lanes[2];
            score += MathF.Abs(lane - side) < 0.05f ? 30f : -30f;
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

    /// <summary>Drags towards the steered position; near the screen's edge it lets go and grabs again in the middle.</summary>
    void Drag(float targetValue)
    {
        float width = Screen.Width;
        if (_regrab || !Pointer.PointerHeld)
        {
            _regrab = false;
            Pointer.Hold(new Vector2(width * 0.5f, Screen.Height * 0.7f));
            return;
        }
        float delta = targetValue - _car.value;
        if (MathF.Abs(delta) < 0.05f || _car.sensivityGround <= 0f) return;
        float pixels = delta / (_car.sensivityGround * 30f) * _car.ScreenWidthRatio;
        pixels = System.Math.Clamp(pixels, -MaxDragPixelsPerFrame, MaxDragPixelsPerFrame);
        var position = Pointer.PointerPosition + new Vector2(pixels, 0f);
        if (position.X < width * 0.05f || position.X > width * 0.95f)
        {
            Pointer.Release();
            _regrab = true;
            return;
        }
        Pointer.Hold(position);
    }
}
