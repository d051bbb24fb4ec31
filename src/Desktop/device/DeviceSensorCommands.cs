using System.Globalization;
using System.Numerics;
using Engine;

namespace Qelvane.Desktop;

/// <summary>
/// The host's commands of the simulated phone, beside the API object so that scripts and typed commands reach them
/// by name; in the window the phone also follows the hand (Alt with the mouse or the arrow keys).
/// </summary>
public sealed class DeviceSensorCommands : Behaviour
{
    public const string AttitudeCommand = "deviceAttitude";

    public SimulatedPhone? Phone { get; set; }

    /// <summary>"pitch,yaw,roll" in degrees: how the phone is turned from upright facing ahead.</summary>
    public void deviceAttitude(string? angles)
    {
        var parts = angles?.Split(',') ?? [];
        var n = new float[3];
        var read = parts.Length == 3;
        for (var i = 0; read && i < 3; i++)
            read = float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]) && float.IsFinite(n[i]);
        if (!read || Phone == null)
        {
            Engine.Log.Error("deviceAttitude: cannot read '" + angles + "', expected pitch,yaw,roll in degrees");
            return;
        }
        Phone.Turn(new Vector3(n[0], n[1], n[2]));
    }

    protected override void Update() => Phone?.FollowHand(World.Current.Time.UnscaledDeltaTime);
}
