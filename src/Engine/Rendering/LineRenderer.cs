/*
 * Keeps a polyline's points and style, and computes its bounds from the points on every request.
 * Edits bump no version here; FrameChanges notices them by hashing RawPositions and the style
 * values.
 */
using System.Numerics;

namespace Engine;

/// <summary>A polyline drawn with the first material; positions in world space unless <see cref="UseWorldSpace"/> is off.</summary>
public class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2];

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => _positions.Length;
        // Keeps the leading points and fills added ones with zero vectors; a negative count gives
        // an empty line.
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The unsigned cast turns -1 into 4294967295, so one comparison rejects both ends.
        if ((uint)index >= (uint)_positions.Length)
        {
            Log.Error($"LineRenderer.SetPosition: index {index} out of range (count {_positions.Length})", this);
            return;
        }
        _positions[index] = position;
    }

    /// <summary>
    /// This is the live array; resizing or SetPositions replaces it, so a held reference can go
    /// stale.
    /// </summary>
    internal Vector3[] RawPositions => _positions;

    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Length ? _positions[index] : Vector3.Zero;

    public void SetPositions(Vector3[] positions) => _positions = positions is null ? Array.Empty<Vector3>() : (Vector3[])positions.Clone();

    public Vector3[] GetPositions() => (Vector3[])_positions.Clone();

    public override Bounds LocalBounds
    {
        get
        {
            if (_positions.Length == 0) return default;
            // Starting at the first point keeps the origin out of the box.
            var b = new Bounds(_positions[0], Vector3.Zero);
            foreach (var p in _positions) b.Encapsulate(p);
            if (UseWorldSpace)
            {
                // Keep Bounds (world) right: express world points in local space.
                var lb = new Bounds(Transform.InverseTransformPoint(_positions[0]), Vector3.Zero);
                // Points are converted one by one, because converting a finished world box under a
                // rotated node would give a looser box.
                foreach (var p in _positions) lb.Encapsulate(Transform.InverseTransformPoint(p));
                return lb;
            }
            return b;
        }
    }
}
