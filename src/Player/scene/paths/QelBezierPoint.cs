using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// One control point of a Bezier path: an anchor in world space with a handle on either side, each kept relative to
/// the anchor. The path that owns the point evaluates it and caches its length until the point reports a change.
/// </summary>
public class QelBezierPoint
{
    public enum HandleStyle
    {
        /// <summary>The two handles mirror each other.</summary>
        Connected = 0,

        /// <summary>The handles are independent.</summary>
        Broken = 1,

        /// <summary>No handles of their own yet; setting one makes the point Broken.</summary>
        None = 2,
    }

    public HVBezierCurve? curve;
    public HandleStyle handleStyle = HandleStyle.Connected;
    public Vector3 position;
    Vector3 _handle1;
    Vector3 _handle2;
    public Vector3 lastPosition;

    public QelBezierPoint()
    {
    }

    public QelBezierPoint(Vector3 position)
    {
        this.position = position;
    }

    /// <summary>The anchor relative to the path node's world position.</summary>
    public Vector3 localPosition
    {
        get => position - CurveOrigin();
        set => position = value + CurveOrigin();
    }

    /// <summary>The first handle, relative to the anchor; writing it keeps a connected second handle opposite.</summary>
    public Vector3 handle1
    {
        get => _handle1;
        set
        {
            if (QuaternionUtil.NearlyEqual(value, _handle1)) return;
            _handle1 = value;
            if (handleStyle == HandleStyle.Connected) _handle2 = -value;
            else if (handleStyle == HandleStyle.None) handleStyle = HandleStyle.Broken;
            MarkCurve();
        }
    }

    /// <summary>The second handle, relative to the anchor; writing it keeps a connected first handle opposite.</summary>
    public Vector3 handle2
    {
        get => _handle2;
        set
        {
            if (QuaternionUtil.NearlyEqual(value, _handle2)) return;
            _handle2 = value;
            if (handleStyle == HandleStyle.Connected) _handle1 = -value;
            else if (handleStyle == HandleStyle.None) handleStyle = HandleStyle.Broken;
            MarkCurve();
        }
    }

    public Vector3 globalHandle1
    {
        get => _handle1 + position;
        set => handle1 = value - position;
    }

    public Vector3 globalHandle2
    {
        get => _handle2 + position;
        set => handle2 = value - position;
    }

    /// <summary>
    /// Stores the handles as given, without mirroring or marking the path: how a point read from a file keeps exactly
    /// what the file says.
    /// </summary>
    public void SetHandlesRaw(Vector3 first, Vector3 second)
    {
        _handle1 = first;
        _handle2 = second;
    }

    /// <summary>
    /// The change check of a moved anchor: marks the path when the anchor moved since the last check. While the path is
    /// already marked the last position is kept, so a later check still sees the move.
    /// </summary>
    public void Update()
    {
        if (curve is null || !EngineObject.Exists(curve)) return;
        if (curve.dirty) return;
        if (QuaternionUtil.NearlyEqual(position, lastPosition)) return;
        curve.SetDirty();
        lastPosition = position;
    }

    // A point that belongs to no path measures from the world origin.
    Vector3 CurveOrigin() => curve is not null && EngineObject.Exists(curve) ? curve.position : Vector3.Zero;

    void MarkCurve()
    {
        if (curve is not null && EngineObject.Exists(curve)) curve.SetDirty();
    }
}
