using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A smooth path through control points (in the local space of its object), evaluated by arc length:
/// a fraction of 0.5 is half the path's length from its start, so a speed in distance per second is
/// uniform along it. Triggers at fractions fire when a follower moves across them.
/// </summary>
/// <remarks>
/// The curve is a centripetal Catmull-Rom spline, which neither overshoots into loops nor forms cusps
/// when control points are spaced unevenly, as road points usually are. It is measured once into a
/// table of world-space stations with their distance from the start; the table is rebuilt only when
/// the points, <see cref="Up"/> or the object's placement change, so sampling costs a binary search
/// and a couple of Newton steps.
/// </remarks>
public sealed class SplinePath : Component
{
    // Stations per curve segment. The length between stations is integrated, so this only sets how good
    // the first guess of a lookup is and how finely the nearest-point search starts out.
    const int StepsPerSegment = 24;

    // Points closer than this count as one: a zero-length piece would divide the knot spacing by zero.
    const float SamePointDistanceSquared = 1e-10f;

    List<Vector3> _points = new();
    List<Trigger> _triggers = new();
    List<Trigger>? _triggersAddedWhileFiring;
    int _firingDepth;

    bool _stale = true;
    Matrix4x4 _builtMatrix;
    long _builtTransformId;
    int _builtStamp;
    bool _builtMatrixComparable;
    Vector3 _builtUp;
    int _version;

    Vector3[] _controls = [];
    Segment[] _segments = [];
    int _segmentCount;
    Vector3[] _stations = [];
    double[] _distances = [];
    int _stationCount;
    double _length;
    Vector3 _worldUp;
    Vector3 _worldForward;
    Vector3 _onlyPoint;

    // With a local table, where the table's space lies in the world and how much longer it is there.
    bool _mapped;
    bool _tableStale = true;
    Matrix4x4 _toWorld = Matrix4x4.Identity;
    Matrix4x4 _toTable = Matrix4x4.Identity;
    double _scale = 1;

    /// <summary>Control points in the object's local space; call <see cref="SetPoints"/> to change them.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The up direction used for the frames, in the object's local space.</summary>
    public Vector3 Up = Vector3.UnitY;

    /// <summary>
    /// Keeps the measured table in the object's local space, for a path carried by something that moves
    /// every frame: moving it then measures nothing again, and each sample costs a matrix product instead.
    /// It holds for a placement that keeps shapes (turns, moves and even scales); under any other the
    /// table is measured in world space as usual.
    /// </summary>
    public bool MeasureLocally;

    public void SetPoints(IEnumerable<Vector3> localPoints)
    {
        // A fresh list, because the new points may well be computed from the current ones.
        _points = localPoints is null ? new List<Vector3>() : new List<Vector3>(localPoints);
        _stale = true;
        _tableStale = true;
    }

    /// <summary>Total length in world units.</summary>
    public float Length
    {
        get { Refresh(); return (float)(_length * _scale); }
    }

    /// <summary>
    /// Changes whenever the curve in world space changes (points, up, or the object or a parent moved),
    /// so whatever stands on the path can tell cheaply that it needs placing again.
    /// </summary>
    public int Version
    {
        get { Refresh(); return _version; }
    }

    /// <summary>Position and frame in world space at a fraction 0..1 of the length (clamped).</summary>
    public SplineSample Evaluate(double percent)
    {
        int near = 0;
        return Evaluate(percent, ref near);
    }

    /// <summary>
    /// <see cref="Evaluate(double)"/> for something that moves along the path a little at a time: it keeps
    /// the station piece it was last found on, which is most often where it still is.
    /// </summary>
    internal SplineSample Evaluate(double percent, ref int near)
    {
        Refresh();
        double p = PathMath.Clamp01(percent);
        if (_segmentCount == 0) return new SplineSample(ToWorld(_onlyPoint), _worldForward, FrameUp(_worldForward, 0), p);
        return SampleAt(StationAt(p * _length, ref near), p);
    }

    /// <summary>The fraction whose point is nearest to a world position.</summary>
    public double Project(Vector3 worldPoint)
    {
        Refresh();
        if (_segmentCount == 0) return 0;
        // Nearest in the table's space is nearest in the world, since a local table only stands under a
        // placement that keeps shapes.
        if (_mapped) worldPoint = Vector3.Transform(worldPoint, _toTable);

        // The measured stations form a polyline close to the curve: its nearest piece says where to look,
        // then a few Newton steps on the curve itself settle the exact spot.
        int best = 0;
        float bestAlong = 0f;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _stationCount - 1; i++)
        {
            var start = _stations[i];
            var piece = _stations[i + 1] - start;
            float pieceSquared = piece.LengthSquared();
            float along = pieceSquared > 0f ? MathUtil.Clamp01(Vector3.Dot(worldPoint - start, piece) / pieceSquared) : 0f;
            float distance = Vector3.DistanceSquared(start + piece * along, worldPoint);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
                bestAlong = along;
            }
        }
        double station = Refine(worldPoint, best + bestAlong, Math.Max(0, best - 1), Math.Min(_stationCount - 1, best + 2));
        return PathMath.Clamp01(DistanceAt(station) / _length);
    }

    /// <summary>The fraction reached by travelling <paramref name="distance"/> (may be negative) from <paramref name="percent"/>, clamped to 0..1.</summary>
    public double Travel(double percent, float distance)
    {
        Refresh();
        double from = PathMath.Clamp01(percent);
        if (_length <= 0 || !float.IsFinite(distance)) return from;
        return PathMath.Clamp01(from + distance / (_length * _scale));
    }

    /// <summary>Adds an action that runs when a follower moves across the fraction (in either direction).</summary>
    /// <remarks>
    /// A fraction splits the path into the part before it and the part from it on; a move that changes
    /// sides is a crossing. So a follower that stops exactly on a trigger has crossed it once, and the
    /// trigger fires again only when the follower goes back below it. A trigger at 0 is never crossed.
    /// </remarks>
    public void AddTrigger(double percent, Action<SplineFollower> action)
    {
        if (action is null)
        {
            Log.Warning($"A trigger on path '{Name}' was added without an action and is ignored.");
            return;
        }
        var trigger = new Trigger(PathMath.Clamp01(percent), action);
        // Inserting into the list being walked would shift it under the walk; such triggers join afterwards.
        if (_firingDepth > 0) (_triggersAddedWhileFiring ??= new()).Add(trigger);
        else Insert(trigger);
    }

    /// <summary>Runs the triggers a follower crossed moving from one fraction to another, in the order it met them.</summary>
    internal void CrossTriggers(SplineFollower follower, double from, double to)
    {
        if (from == to || _triggers.Count == 0) return;
        _firingDepth++;
        try
        {
            if (to > from)
            {
                for (int i = 0; i < _triggers.Count; i++)
                {
                    var trigger = _triggers[i];
                    if (trigger.Percent <= from) continue;
                    if (trigger.Percent > to) break;
                    if (!Run(trigger, follower, to)) break;
                }
            }
            else
            {
                for (int i = _triggers.Count - 1; i >= 0; i--)
                {
                    var trigger = _triggers[i];
                    if (trigger.Percent > from) continue;
                    if (trigger.Percent <= to) break;
                    if (!Run(trigger, follower, to)) break;
                }
            }
        }
        finally
        {
            if (--_firingDepth == 0 && _triggersAddedWhileFiring is { Count: > 0 } added)
            {
                for (int i = 0; i < added.Count; i++) Insert(added[i]);
                added.Clear();
            }
        }
    }

    /// <summary>Runs one trigger; false when its action moved the follower, since the rest of that crossing then never happened.</summary>
    bool Run(Trigger trigger, SplineFollower follower, double arrivedAt)
    {
        try { trigger.Action(follower); }
        catch (Exception e) { Log.Exception(e, $"Trigger at {trigger.Percent.ToString(CultureInfo.InvariantCulture)} on path '{Name}'"); }
        return follower.Percent == arrivedAt && ReferenceEquals(follower.Path, this);
    }

    void Insert(Trigger trigger)
    {
        // Kept sorted, and after equal fractions so that triggers at one spot fire in the order they were added.
        int index = _triggers.Count;
        while (index > 0 && _triggers[index - 1].Percent > trigger.Percent) index--;
        _triggers.Insert(index, trigger);
    }

    void Refresh()
    {
        // Every sample asks, so the transform the table was built on, unmoved since, skips the matrix
        // comparison; a copy of this path starts out with the template's table and so compares. A matrix
        // holding NaN never compares equal and so is always built again.
        var transform = Transform;
        if (!_stale && transform.ChangeStamp == _builtStamp && transform.Id == _builtTransformId && _builtMatrixComparable && Up == _builtUp)
            return;
        var matrix = transform.LocalToWorldMatrix;
        if (!_stale && matrix == _builtMatrix && Up == _builtUp)
        {
            _builtStamp = transform.ChangeStamp;
            _builtTransformId = transform.Id;
            return;
        }
        Rebuild(matrix);
    }

    static bool HoldsNaN(Matrix4x4 m) =>
        float.IsNaN(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24
                  + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);

    void Rebuild(Matrix4x4 matrix)
    {
        _stale = false;
        _builtMatrix = matrix;
        _builtStamp = Transform.ChangeStamp;
        _builtTransformId = Transform.Id;
        _builtMatrixComparable = !HoldsNaN(matrix);
        _builtUp = Up;
        _version++;

        var rotation = Transform.Rotation;
        _worldForward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = Vector3.Transform(Up, rotation);
        _worldUp = up.LengthSquared() > 1e-12f ? Vector3.Normalize(up) : Vector3.Transform(Vector3.UnitY, rotation);

        double scale = 1;
        var toTable = Matrix4x4.Identity;
        bool local = MeasureLocally && KeepsShapes(matrix, out scale) && Matrix4x4.Invert(matrix, out toTable);
        bool measured = !_tableStale && local && _mapped;
        _mapped = local;
        _toWorld = local ? matrix : Matrix4x4.Identity;
        _toTable = local ? toTable : Matrix4x4.Identity;
        _scale = local ? scale : 1;
        // A path that only moved keeps the table it has.
        if (measured) return;
        _tableStale = false;
        if (local) matrix = Matrix4x4.Identity;

        int controlCount = CollectControls();
        _segmentCount = 0;
        _stationCount = 0;
        _length = 0;
        if (controlCount < 2)
        {
            _onlyPoint = controlCount == 1 ? Vector3.Transform(_controls[0], matrix) : matrix.Translation;
            return;
        }

        int segmentCount = controlCount - 1;
        if (_segments.Length < segmentCount) _segments = new Segment[segmentCount];
        for (int i = 0; i < segmentCount; i++) _segments[i] = BuildSegment(i, controlCount).ToWorld(matrix);

        int stationCount = segmentCount * StepsPerSegment + 1;
        if (_stations.Length < stationCount)
        {
            _stations = new Vector3[stationCount];
            _distances = new double[stationCount];
        }
        _stations[0] = _segments[0].D;
        _distances[0] = 0;
        double length = 0;
        for (int i = 1; i < stationCount; i++)
        {
            int segment = (i - 1) / StepsPerSegment;
            float t = (float)(i - segment * StepsPerSegment) / StepsPerSegment;
            _stations[i] = _segments[segment].At(t);
            length += ArcLength(segment, i - 1, i);
            _distances[i] = length;
        }

        if (!(length > 1e-9))
        {
            // A path squashed to nothing (a zero scale) behaves like a single point.
            _onlyPoint = _stations[0];
            return;
        }
        _segmentCount = segmentCount;
        _stationCount = stationCount;
        _length = length;
    }

    /// <summary>Whether a placement only turns, moves and evenly scales, and by how much it scales.</summary>
    static bool KeepsShapes(Matrix4x4 m, out double scale)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float xx = x.LengthSquared();
        scale = Math.Sqrt(xx);
        const float Tolerance = 1e-5f;
        return xx > 1e-12f && m.M14 == 0f && m.M24 == 0f && m.M34 == 0f && m.M44 == 1f
               && MathF.Abs(y.LengthSquared() - xx) <= Tolerance * xx && MathF.Abs(z.LengthSquared() - xx) <= Tolerance * xx
               && MathF.Abs(Vector3.Dot(x, y)) <= Tolerance * xx && MathF.Abs(Vector3.Dot(y, z)) <= Tolerance * xx
               && MathF.Abs(Vector3.Dot(z, x)) <= Tolerance * xx;
    }

    Vector3 ToWorld(Vector3 point) => _mapped ? Vector3.Transform(point, _toWorld) : point;

    Vector3 DirectionToWorld(Vector3 direction) => _mapped ? Vector3.TransformNormal(direction, _toWorld) : direction;

    /// <summary>Copies the points into the working array, dropping repeats; returns how many remain.</summary>
    int CollectControls()
    {
        if (_controls.Length < _points.Count) _controls = new Vector3[_points.Count];
        int count = 0;
        for (int i = 0; i < _points.Count; i++)
        {
            var point = _points[i];
            if (count > 0 && Vector3.DistanceSquared(point, _controls[count - 1]) <= SamePointDistanceSquared) continue;
            _controls[count++] = point;
        }
        return count;
    }

    Segment BuildSegment(int index, int controlCount)
    {
        var p1 = _controls[index];
        var p2 = _controls[index + 1];
        // Reflected neighbours at the ends make the end tangents point along the first and last chords.
        var p0 = index > 0 ? _controls[index - 1] : 2f * p1 - p2;
        var p3 = index + 2 < controlCount ? _controls[index + 2] : 2f * p2 - p1;

        // Centripetal knot spacing: the square root of each chord's length.
        float d0 = MathF.Sqrt(Vector3.Distance(p0, p1));
        float d1 = MathF.Sqrt(Vector3.Distance(p1, p2));
        float d2 = MathF.Sqrt(Vector3.Distance(p2, p3));

        // The same curve as the recursive (Barry-Goldman) form, written as a cubic Hermite piece on 0..1.
        var m1 = ((p1 - p0) / d0 - (p2 - p0) / (d0 + d1) + (p2 - p1) / d1) * d1;
        var m2 = ((p2 - p1) / d1 - (p3 - p1) / (d1 + d2) + (p3 - p2) / d2) * d1;
        return new Segment(
            2f * p1 - 2f * p2 + m1 + m2,
            -3f * p1 + 3f * p2 - 2f * m1 - m2,
            m1,
            p1);
    }

    /// <summary>The station coordinate (station index plus the fraction towards the next) at a distance from the start.</summary>
    double StationAt(double distance, ref int near)
    {
        int last = _stationCount - 1;
        if (distance <= 0) return 0;
        if (distance >= _length) return last;
        // The piece that holds the distance is the one with its start at or before it and its end after it:
        // there is only one, so trying the last one found first gives what the search would.
        int low, high;
        if (Holds(near, distance)) low = near;
        else if (Holds(near + 1, distance)) low = near + 1;
        else
        {
            low = 0;
            high = last;
            while (high - low > 1)
            {
                int middle = (low + high) >> 1;
                if (_distances[middle] <= distance) low = middle;
                else high = middle;
            }
        }
        high = low + 1;
        near = low;
        double span = _distances[high] - _distances[low];
        double station = low + (span > 0 ? (distance - _distances[low]) / span : 0);

        // The speed along the curve varies inside one station piece too; a few Newton steps on the
        // measured arc length take out what the straight-line guess leaves.
        int segment = low / StepsPerSegment;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            double error = _distances[low] + ArcLength(segment, low, station) - distance;
            if (Math.Abs(error) < 1e-7) break;
            float speed = SpeedAt(segment, station);
            if (!(speed > 1e-9f)) break;
            station = Math.Clamp(station - error / speed, low, high);
        }
        return station;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Holds(int piece, double distance) =>
        (uint)piece < (uint)(_stationCount - 1) && _distances[piece] <= distance && distance < _distances[piece + 1];

    /// <summary>Distance from the start to a station coordinate; the inverse of <see cref="StationAt"/>.</summary>
    double DistanceAt(double station)
    {
        int low = Math.Clamp((int)station, 0, _stationCount - 2);
        return _distances[low] + ArcLength(low / StepsPerSegment, low, Math.Clamp(station, low, low + 1));
    }

    // Four-point Gauss-Legendre on [-1, 1]: exact for the polynomial part of the speed and far finer
    // than straight chords, which come out short on tight bends.
    const double GaussNear = 0.33998104358485626, GaussNearWeight = 0.65214515486254609;
    const double GaussFar = 0.86113631159405258, GaussFarWeight = 0.34785484513745386;

    /// <summary>World length of the curve between two station coordinates inside one segment.</summary>
    double ArcLength(int segment, double from, double to)
    {
        double half = (to - from) * 0.5;
        if (half == 0) return 0;
        double middle = from + half;
        return half * (GaussNearWeight * (SpeedAt(segment, middle - half * GaussNear) + SpeedAt(segment, middle + half * GaussNear))
                       + GaussFarWeight * (SpeedAt(segment, middle - half * GaussFar) + SpeedAt(segment, middle + half * GaussFar)));
    }

    /// <summary>World distance per station coordinate at a point of a given segment.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float SpeedAt(int segment, double station)
    {
        float t = (float)(station / StepsPerSegment - segment);
        return _segments[segment].Slope(t).Length() / StepsPerSegment;
    }

    SplineSample SampleAt(double station, double percent)
    {
        PointAt(station, out int segment, out var position, out var tangent);
        tangent = DirectionToWorld(tangent);
        float length = tangent.Length();
        Vector3 direction;
        if (length > 1e-9f) direction = tangent / length;
        else
        {
            var chord = Chord(segment);
            direction = chord.LengthSquared() > 0f ? Vector3.Normalize(chord) : _worldForward;
        }
        return new SplineSample(ToWorld(position), direction, FrameUp(direction, segment), percent);
    }

    /// <summary>World position and its first two derivatives with respect to the station coordinate.</summary>
    void CurveAt(double station, out int segment, out Vector3 position, out Vector3 first, out Vector3 second)
    {
        PointAt(station, out segment, out position, out first);
        double inSegments = station / StepsPerSegment;
        float t = (float)(inSegments - segment);
        second = _segments[segment].Bend(t) / (StepsPerSegment * StepsPerSegment);
    }

    /// <summary>World position and its derivative with respect to the station coordinate: all a sample needs.</summary>
    void PointAt(double station, out int segment, out Vector3 position, out Vector3 first)
    {
        double inSegments = station / StepsPerSegment;
        segment = Math.Clamp((int)inSegments, 0, _segmentCount - 1);
        float t = (float)(inSegments - segment);
        ref readonly var piece = ref _segments[segment];
        position = piece.At(t);
        first = piece.Slope(t) / StepsPerSegment;
    }

    double Refine(Vector3 target, double station, double low, double high)
    {
        CurveAt(station, out _, out var position, out var first, out var second);
        double best = station;
        float bestDistance = Vector3.DistanceSquared(position, target);
        for (int iteration = 0; iteration < 8; iteration++)
        {
            // Newton on the derivative of the squared distance; it is zero where the offset is square to the curve.
            var offset = position - target;
            float slope = Vector3.Dot(offset, first);
            float curvature = first.LengthSquared() + Vector3.Dot(offset, second);
            if (!(curvature > 1e-12f)) break;
            double next = Math.Clamp(station - slope / curvature, low, high);
            if (Math.Abs(next - station) < 1e-9) break;
            station = next;
            CurveAt(station, out _, out position, out first, out second);
            float distance = Vector3.DistanceSquared(position, target);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = station;
            }
        }
        return best;
    }

    /// <summary>The path's up made square to the direction of travel.</summary>
    Vector3 FrameUp(Vector3 direction, int segment)
    {
        var up = _worldUp - direction * Vector3.Dot(_worldUp, direction);
        float length = up.Length();
        if (length > 1e-3f) return up / length;

        // Travelling along the path's up itself. Just before such a spot the frame's up leans against the
        // heading (backwards when climbing, forwards when diving), so continue that: the heading is the
        // segment's chord flattened against up, or the object's forward when the chord is upright too.
        var heading = Flatten(_segmentCount > 0 ? Chord(segment) : _worldForward);
        if (heading.LengthSquared() < 1e-6f) heading = Flatten(_worldForward);
        if (heading.LengthSquared() < 1e-6f) heading = Flatten(Vector3.Transform(Vector3.UnitX, Transform.Rotation));
        var fallback = Vector3.Normalize(heading) * (Vector3.Dot(direction, _worldUp) > 0f ? -1f : 1f);
        fallback -= direction * Vector3.Dot(fallback, direction);
        return Vector3.Normalize(fallback);
    }

    /// <summary>A segment's chord in world space.</summary>
    Vector3 Chord(int segment) => DirectionToWorld(_stations[(segment + 1) * StepsPerSegment] - _stations[segment * StepsPerSegment]);

    Vector3 Flatten(Vector3 v) => v - _worldUp * Vector3.Dot(v, _worldUp);

    internal readonly record struct Trigger(double Percent, Action<SplineFollower> Action);

    /// <summary>One cubic piece between two control points: A t³ + B t² + C t + D on 0..1.</summary>
    /// <remarks>Built in local space, kept in world space: a placement is affine, so it maps the cubic's
    /// coefficients once and every later sample skips the matrix.</remarks>
    internal readonly record struct Segment(Vector3 A, Vector3 B, Vector3 C, Vector3 D)
    {
        public Segment ToWorld(Matrix4x4 matrix) => new(
            Vector3.TransformNormal(A, matrix), Vector3.TransformNormal(B, matrix),
            Vector3.TransformNormal(C, matrix), Vector3.Transform(D, matrix));

        // The slope's coefficients, taken once: a lookup by distance evaluates the slope a dozen times.
        readonly Vector3 _threeA = 3f * A;
        readonly Vector3 _twoB = 2f * B;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector3 At(float t) => ((A * t + B) * t + C) * t + D;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector3 Slope(float t) => (_threeA * t + _twoB) * t + C;
        public Vector3 Bend(float t) => 6f * A * t + _twoB;
    }
}
