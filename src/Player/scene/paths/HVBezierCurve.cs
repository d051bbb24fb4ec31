using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// A path through control points. Each segment is a straight line, a quadratic or a cubic Bezier curve depending on
/// which handles its two points have; a closed path adds a segment from the last point back to the first. The total
/// length is cached until the path or one of its points changes.
/// </summary>
public class HVBezierCurve : HVBaseBehaviour
{
    /// <summary>Steps per segment with which <see cref="GetPointAt"/> weighs the segments.</summary>
    public const int k_ShareSteps = 10;

    /// <summary>
    /// The most straight steps a segment is measured with. A path read from a file may ask for any number; beyond this
    /// the measured length no longer changes visibly, and an absurd value would stall the frame that measures it.
    /// </summary>
    public const int k_MaxResolution = 10000;

    public bool normalizedSpeed;
    public float speed = 1f;
    public string pointName = "point";
    public int resolution = 30;
    public bool dirty = true;
    public Color drawColor = Color.White;
    bool _close;
    float _length;
    readonly List<QelBezierPoint> _points = [];

    protected override void DidCreate()
    {
        base.DidCreate();
        dirty = true;
    }

    /// <summary>Whether the path runs from its last point back to the first; a change marks the length stale.</summary>
    public bool close
    {
        get => _close;
        set
        {
            if (_close == value) return;
            _close = value;
            dirty = true;
        }
    }

    public void SetDirty() => dirty = true;

    /// <summary>The point at the index, or none outside the path.</summary>
    public QelBezierPoint? this[int index] => GetPointAtIndex(index);

    public int pointCount => _points.Count;

    /// <summary>The control points in path order (read-only view).</summary>
    public IReadOnlyList<QelBezierPoint> points => _points;

    /// <summary>The world position of the path's node.</summary>
    public Vector3 position => Transform.Position;

    /// <summary>A copy of the control points in path order.</summary>
    public QelBezierPoint[] GetAnchorPoints() => _points.ToArray();

    /// <summary>The total length, measured with <see cref="resolution"/> steps per segment when stale.</summary>
    public float length
    {
        get
        {
            if (!dirty) return _length;
            float total = 0f;
            int steps = MeasureSteps(resolution);
            for (int i = 0; i + 1 < _points.Count; i++) total += ApproximateLength(_points[i], _points[i + 1], steps);
            if (_close && _points.Count > 0) total += ApproximateLength(_points[^1], _points[0], steps);
            _length = total;
            dirty = false;
            return total;
        }
    }

    /// <summary>
    /// The point at normalised distance t along the path: each segment takes a share of (0, 1) in proportion to its
    /// length. Below 0 the first point, from 1 on the last; a t that no segment's share reaches also gives the last.
    /// </summary>
    public Vector3 GetPointAt(float t)
    {
        int count = _points.Count;
        if (count == 0) return position;
        if (t <= 0f) return _points[0].position;
        if (t >= 1f || float.IsNaN(t)) return _points[^1].position;
        if (count < 2) return _points[0].position;
        float total = length;
        if (!(total > 0f) || float.IsInfinity(total)) return _points[0].position;

        float before = 0f;
        for (int i = 0; i + 1 < count; i++)
        {
            var p1 = _points[i];
            var p2 = _points[i + 1];
            float share = ApproximateLength(p1, p2, k_ShareSteps) / total;
            if (t < before + share) return GetPoint(p1, p2, (t - before) / share);
            before += share;
        }
        if (_close)
        {
            var last = _points[^1];
            var first = _points[0];
            float share = ApproximateLength(last, first, k_ShareSteps) / total;
            if (share > 0f) return GetPoint(last, first, (t - before) / share);
        }
        return _points[^1].position;
    }

    // ---- editing ----

    /// <summary>Appends the point; the path becomes its owner.</summary>
    public void AddPoint(QelBezierPoint? point)
    {
        if (point is null) return;
        point.curve = this;
        _points.Add(point);
        dirty = true;
    }

    /// <summary>Makes a point at the world position, appends it and answers it.</summary>
    public QelBezierPoint AddPointAt(Vector3 worldPosition)
    {
        var point = new QelBezierPoint(worldPosition);
        AddPoint(point);
        return point;
    }

    /// <summary>Inserts the point before the index (an index past the end appends, a negative one prepends).</summary>
    public void InsertPointAtIndex(QelBezierPoint? point, int index)
    {
        if (point is null) return;
        point.curve = this;
        _points.Insert(Math.Clamp(index, 0, _points.Count), point);
        dirty = true;
    }

    /// <summary>Removes the first occurrence of the point.</summary>
    public void RemovePoint(QelBezierPoint? point)
    {
        if (point is null) return;
        if (_points.Remove(point)) dirty = true;
    }

    /// <summary>Replaces the point at the index; false for an index outside the path or no point.</summary>
    public bool SetPointAtIndex(int index, QelBezierPoint? point)
    {
        if (point is null || (uint)index >= (uint)_points.Count) return false;
        point.curve = this;
        _points[index] = point;
        dirty = true;
        return true;
    }

    public int GetPointIndex(QelBezierPoint? point) => point is null ? -1 : _points.IndexOf(point);

    public QelBezierPoint? GetPointAtIndex(int index) => (uint)index < (uint)_points.Count ? _points[index] : null;

    /// <summary>Destroys the path at once; its points are plain data and go with it.</summary>
    public void DestroyWithPoints()
    {
        _points.Clear();
        DestroyImmediate(this);
    }

    /// <summary>
    /// The path as a polyline of <see cref="resolution"/> straight lines per segment (with the closing segment of a
    /// closed path), for drawing it; empty for fewer than two points.
    /// </summary>
    public Vector3[] GetDrawPolyline()
    {
        if (_points.Count < 2) return [];
        int steps = MeasureSteps(resolution);
        var line = new List<Vector3>();
        for (int i = 0; i + 1 < _points.Count; i++) AppendSegment(line, _points[i], _points[i + 1], steps);
        if (_close) AppendSegment(line, _points[^1], _points[0], steps);
        return line.ToArray();
    }

    static void AppendSegment(List<Vector3> line, QelBezierPoint p1, QelBezierPoint p2, int steps)
    {
        var segment = DrawCurve(p1, p2, steps);
        // Consecutive segments share their joint point.
        int skip = line.Count > 0 ? 1 : 0;
        for (int i = skip; i < segment.Length; i++) line.Add(segment[i]);
    }

    // ---- class-level evaluation ----

    /// <summary>A handle counts as absent when it is the zero vector within the engine's vector tolerance.</summary>
    public static bool HasHandle(Vector3 handle) => !QuaternionUtil.NearlyEqual(handle, Vector3.Zero);

    /// <summary>The segment from p1 to p2 at t, shaped by p1's second and p2's first handle.</summary>
    public static Vector3 GetPoint(QelBezierPoint p1, QelBezierPoint p2, float t)
    {
        var h2 = p1.handle2;
        var h1 = p2.handle1;
        bool hasH2 = HasHandle(h2);
        bool hasH1 = HasHandle(h1);
        if (hasH2 && hasH1) return GetCubicCurvePoint(p1.position, p1.position + h2, p2.position + h1, p2.position, t);
        if (hasH2) return GetQuadraticCurvePoint(p1.position, p1.position + h2, p2.position, t);
        if (hasH1) return GetQuadraticCurvePoint(p1.position, p2.position + h1, p2.position, t);
        return GetLinearPoint(p1.position, p2.position, t);
    }

    /// <summary>The straight line from a to b at t; t is not clamped.</summary>
    public static Vector3 GetLinearPoint(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector3 GetQuadraticCurvePoint(Vector3 a, Vector3 b, Vector3 c, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1f - t;
        return u * u * a + 2f * u * t * b + t * t * c;
    }

    public static Vector3 GetCubicCurvePoint(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1f - t;
        return u * u * u * a + 3f * u * u * t * b + 3f * u * t * t * c + t * t * t * d;
    }

    /// <summary>The length of the polyline through the segment at t = i / r for i from 0 to r; 0 for r below 0.</summary>
    public static float ApproximateLength(QelBezierPoint p1, QelBezierPoint p2, int resolution = 10)
    {
        if ((long)resolution + 1 <= 0) return 0f;
        int steps = MeasureSteps(resolution);
        float total = 0f;
        var previous = p1.position;
        for (int i = 0; i <= steps; i++)
        {
            var current = GetPoint(p1, p2, i / (float)steps);
            total += Vector3.Distance(previous, current);
            previous = current;
        }
        return total;
    }

    /// <summary>The segment as <paramref name="resolution"/> straight lines: resolution + 1 points from p1 to p2.</summary>
    public static Vector3[] DrawCurve(QelBezierPoint p1, QelBezierPoint p2, int resolution)
    {
        int steps = MeasureSteps(resolution);
        var line = new Vector3[steps + 1];
        for (int i = 0; i <= steps; i++) line[i] = GetPoint(p1, p2, i / (float)steps);
        return line;
    }

    /// <summary>The Bezier curve of any degree through the control vectors at t; zero for none.</summary>
    public static Vector3 GetPoint(float t, params Vector3[]? vectors)
    {
        if (vectors is null || vectors.Length == 0) return Vector3.Zero;
        t = Math.Clamp(t, 0f, 1f);
        int n = vectors.Length - 1;
        double x = 0, y = 0, z = 0;
        // The weights in double precision: integer coefficients overflow from 34 control vectors on.
        double coefficient = 1;
        for (int j = 0; j <= n; j++)
        {
            if (j > 0) coefficient = coefficient * (n - j + 1) / j;
            double weight = coefficient * Math.Pow(1 - t, n - j) * Math.Pow(t, j);
            x += weight * vectors[j].X;
            y += weight * vectors[j].Y;
            z += weight * vectors[j].Z;
        }
        return new Vector3((float)x, (float)y, (float)z);
    }

    /// <summary>
    /// n over i from 32-bit factorials, exact up to n = 12. Beyond that the product is computed in 64 bits per step,
    /// so the coefficients stay right (and never divide by a factorial that wrapped to 0) up to the limits of a float.
    /// </summary>
    public static int BinomialCoefficient(int i, int n)
    {
        if (i < 0 || n < 0 || i > n) return 0;
        if (n <= 12) return Factoral(n) / (Factoral(i) * Factoral(n - i));
        int k = Math.Min(i, n - i);
        long c = 1;
        for (int m = 1; m <= k; m++)
        {
            c = c * (n - k + m) / m;
            if (c > int.MaxValue) return int.MaxValue;
        }
        return (int)c;
    }

    /// <summary>i! in 32-bit integers (1 for 0 and below); exact up to 12.</summary>
    public static int Factoral(int i)
    {
        int product = 1;
        for (int m = 2; m <= i; m++) product = unchecked(product * m);
        return product;
    }

    // Zero steps would divide by zero, and file-given resolutions are bounded so that measuring stays cheap.
    static int MeasureSteps(int resolution) => Math.Clamp(resolution, 1, k_MaxResolution);
}
