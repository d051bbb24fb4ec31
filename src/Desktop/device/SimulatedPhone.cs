using System.Numerics;
using Engine;

namespace Qelvane.Desktop;

/// <summary>
/// The phone a desktop stands in for: one attitude, in degrees (pitch: positive tilts the view down; yaw: positive
/// turns it right; roll: positive tips it counter-clockwise), that its rotation sensor reports to the engine and that
/// the host answers the on-site attitude query with. Held upright and facing ahead it reads 0, 0, 0.
/// </summary>
public sealed class SimulatedPhone(InputState input, HostSettings settings)
{
    /// <summary>The sensor frame's rest attitude of a phone held upright facing ahead, as the gyro camera reads it.</summary>
    static readonly Quaternion UprightInSensorFrame = QuaternionUtil.Euler(0f, 0f, 90f) * QuaternionUtil.Euler(90f, 0f, 0f);

    const float k_MaxPitch = 89f;

    public Vector3 Angles { get; private set; }

    /// <summary>
    /// The phone at rest, upright and facing ahead, with a rotation sensor when the host says it has one; the host's
    /// attitude answers stay as its settings give them. Turning the phone gives it a sensor.
    /// </summary>
    public void Rest(bool hasSensor)
    {
        Angles = Vector3.Zero;
        input.Gyro.Available = hasSensor;
        input.Gyro.Attitude = SensorAttitude(Quaternion.Identity);
    }

    /// <summary>Takes the phone to these angles; the pitch stops short of straight up and down, the others wrap.</summary>
    public void Turn(Vector3 angles)
    {
        if (!float.IsFinite(angles.X) || !float.IsFinite(angles.Y) || !float.IsFinite(angles.Z)) return;
        Angles = new Vector3(Math.Clamp(angles.X, -k_MaxPitch, k_MaxPitch), Wrap(angles.Y), Wrap(angles.Z));
        var rotation = QuaternionUtil.Euler(Angles.X, Angles.Y, Angles.Z);
        input.Gyro.Available = true;
        input.Gyro.Attitude = SensorAttitude(rotation);
        settings.OnSiteAttitudeMatrix = OnSiteAttitude(rotation);
        settings.GyroAttitudeMatrix = OnSiteAttitude(rotation);
    }

    static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d > 180f ? d - 360f : d <= -180f ? d + 360f : d;
    }

    /// <summary>The sensor's attitude for a phone turned by the rotation from upright: the sensor frame is right-handed.</summary>
    internal static Quaternion SensorAttitude(Quaternion rotation) => UprightInSensorFrame * Mirror(rotation);

    // Between the engine's left-handed frame and the sensor's right-handed one; its own inverse.
    static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// The attitude matrix of a phone turned by the rotation, in the device frame the on-site camera reads it in: that
    /// camera tips its node by 90 degrees about x and mirrors its z axis before it puts the attitude in front.
    /// </summary>
    internal static float[] OnSiteAttitude(Quaternion rotation) =>
        ColumnMajor(Mirror(Quaternion.Inverse(rotation) * QuaternionUtil.Euler(90f, 0f, 0f)));

    /// <summary>The rotation as a 4 x 4 matrix, column after column: its columns are the turned x, y and z axes.</summary>
    internal static float[] ColumnMajor(Quaternion rotation)
    {
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        var y = Vector3.Transform(Vector3.UnitY, rotation);
        var z = Vector3.Transform(Vector3.UnitZ, rotation);
        return [x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f];
    }

    /// <summary>Degrees per pixel of mouse movement and per second of a held key while the phone is turned by hand.</summary>
    public const float k_DegreesPerPixel = 0.2f;
    public const float k_DegreesPerSecond = 60f;

    /// <summary>
    /// A phone turned by hand in the window: while Alt is held, moving the mouse turns and tilts it, the arrow keys do
    /// the same, and Q and E tip it. Nothing happens without Alt, so the gestures and the orbit keys stay as they are.
    /// </summary>
    public void FollowHand(float deltaTime)
    {
        if (!input.GetKey(KeyCode.LeftAlt) && !input.GetKey(KeyCode.RightAlt)) return;
        var step = k_DegreesPerSecond * deltaTime;
        var mouse = input.MouseDelta;
        // Mouse positions count from the bottom: moving up tilts the view up.
        var pitch = -mouse.Y * k_DegreesPerPixel + Held(KeyCode.DownArrow, KeyCode.UpArrow) * step;
        var yaw = mouse.X * k_DegreesPerPixel + Held(KeyCode.RightArrow, KeyCode.LeftArrow) * step;
        var roll = Held(KeyCode.Q, KeyCode.E) * step;
        if (pitch == 0f && yaw == 0f && roll == 0f) return;
        Turn(Angles + new Vector3(pitch, yaw, roll));
    }

    float Held(KeyCode plus, KeyCode minus) => (input.GetKey(plus) ? 1f : 0f) - (input.GetKey(minus) ? 1f : 0f);
}
