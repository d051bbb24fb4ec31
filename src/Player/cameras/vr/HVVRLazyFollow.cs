/*
 * Moves a panel in steps instead of pinning it to the view. Each frame Update measures how far the
 * panel is from the point radius along the followed node's forward axis; from maxDistance on, it
 * may choose a new targetPosition and start Move. Move glides and turns the panel over several
 * frames, fading to 0.05 alpha at the start and back to 1 at the end. The two stored handles let a
 * new glide or fade replace the running one.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// A panel that stays put while the viewer looks near it and glides, faded, to a point on a circle around the viewer
/// when the gaze has wandered far from it.
/// </summary>
public class HVVRLazyFollow : Behaviour
{
    public Node? transformToFollow;
    public float radius = 15f;
    public float maxDistance = 10f;
    public float speed = 1f;
    public bool lockYAxis = true;
    public bool fadeAlphaWhileMoving = true;

    public Vector3 targetPosition;
    public float maxTime;
    public float timeElapsed;
    public bool isRunning;
    public float distance;

    RoutineHandle? _moveRoutine;
    RoutineHandle? _fadeRoutine;

    protected override void Update()
    {
        if (!Exists(transformToFollow)) return;
        var follow = transformToFollow!.Transform;
        var aim = follow.Forward * radius;
        if (lockYAxis) aim.Y = 0f;
        distance = Vector3.Distance(aim, Transform.Position);
        // Negated so that a NaN distance returns too.
        if (!(distance >= maxDistance)) return;
        var halfway = (follow.Position + aim) * 0.5f;
        if (halfway.LengthSquared() < 1e-12f) return;
        var candidate = Vector3.Normalize(halfway) * radius;
        // The panel stays far from aim during a glide, so without this test the glide would
        // restart each frame. targetPosition starts at zero, so with radius below maxDistance the
        // first candidate is refused.
        if (!(Vector3.Distance(targetPosition, candidate) >= maxDistance)) return;
        targetPosition = candidate;
        if (_moveRoutine != null) StopRoutine(_moveRoutine);
        _moveRoutine = StartRoutine(Move());
    }

    IEnumerator Move()
    {
        StartFade(0.05f, 0.2f);
        var rate = speed * maxDistance;
        // At the defaults the rate is 10 units a second, so a distance of 15 takes 1.5 seconds. An
        // unusable rate gives 0, and the first pass then jumps to the target with t = 1.
        maxTime = rate > 0f && float.IsFinite(rate) ? distance / rate : 0f;
        var startPosition = Transform.Position;
        var startRotation = Transform.Rotation;
        timeElapsed = 0f;
        isRunning = true;
        while (timeElapsed <= maxTime)
        {
            var t = maxTime > 0f ? timeElapsed / maxTime : 1f;
            var position = Vector3.Lerp(startPosition, targetPosition, t);
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(startRotation, FacingAway(), t));
            if (lockYAxis) position.Y = 0f;
            Transform.Position = position;
            timeElapsed += World.Current.Time.DeltaTime;
            yield return null;
        }
        isRunning = false;
        // The last pass can stop short of t = 1, so the end pose is set outright.
        Transform.Rotation = FacingAway();
        var end = targetPosition;
        if (lockYAxis) end.Y = 0f;
        Transform.Position = end;
        _moveRoutine = null;
        StartFade(1f, 0.5f);
    }

    // The panel's front looks away from the viewer, so its face is turned to them.
    Quaternion FacingAway()
    {
        var away = Transform.Position - (Exists(transformToFollow) ? transformToFollow!.Transform.Position : Vector3.Zero);
        // At the viewer's own position there is no direction to look along, so the rotation stays.
        return away.LengthSquared() > 1e-12f ? QuaternionUtil.LookRotation(away) : Transform.Rotation;
    }

    void StartFade(float alpha, float time)
    {
        if (_fadeRoutine != null) StopRoutine(_fadeRoutine);
        _fadeRoutine = StartRoutine(Fade(alpha, time));
    }

    IEnumerator Fade(float alpha, float time)
    {
        if (!fadeAlphaWhileMoving) yield break;
        var group = GetComponent<CanvasGroup>();
        if (group == null) yield break;
        var elapsed = 0f;
        while (time >= elapsed)
        {
            elapsed += World.Current.Time.DeltaTime;
            var t = time > 0f ? Math.Clamp(elapsed / time, 0f, 1f) : 1f;
            // Closes a growing share of the remaining gap: from 1 towards 0.05 over 0.2 seconds, a
            // first frame of 0.1 gives 0.525.
            group.Alpha += (alpha - group.Alpha) * t;
            yield return null;
        }
        group.Alpha = alpha;
    }
}
