using System.Globalization;
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Commands that play the device's AR services on a machine without them: a host adds this beside the API object,
/// so scripts and typed commands reach it by name like every other command. A text that does not read is refused
/// with an error line and changes nothing.
/// </summary>
public sealed class ARSimulationCommands : Behaviour
{
    /// <summary>The stand-in commands by name: a host's door takes these beside the API's own host commands.</summary>
    public static readonly IReadOnlyDictionary<string, Action<ARSimulationCommands, string?>> Commands =
        new Dictionary<string, Action<ARSimulationCommands, string?>>(StringComparer.Ordinal)
        {
            ["arSessionStatus"] = (c, p) => c.arSessionStatus(p),
            ["arLostTrackingReason"] = (c, p) => c.arLostTrackingReason(p),
            ["arAddPlane"] = (c, p) => c.arAddPlane(p),
            ["arRemovePlane"] = (c, p) => c.arRemovePlane(p),
            ["arClearPlanes"] = (c, _) => c.arClearPlanes(),
            ["arCameraPose"] = (c, p) => c.arCameraPose(p),
            ["arShowImage"] = (c, p) => c.arShowImage(p),
            ["arHideImage"] = (c, p) => c.arHideImage(p),
            ["arTrackingQuality"] = (c, p) => c.arTrackingQuality(p),
            ["arCameraImage"] = (c, p) => c.arCameraImage(p),
        };

    /// <summary>"Tracking", "LostTracking", ...: the session status (letter case ignored).</summary>
    public void arSessionStatus(string? status)
    {
        if (Enum.TryParse<ARSessionStatus>(status?.Trim(), true, out var value) && Enum.IsDefined(value)) ARSimulation.status = value;
        else Refuse("arSessionStatus", status, "a session status such as Tracking or LostTracking");
    }

    /// <summary>"InsufficientLight", "None", ...: why tracking is lost.</summary>
    public void arLostTrackingReason(string? reason)
    {
        if (Enum.TryParse<ARLostTrackingReason>(reason?.Trim(), true, out var value) && Enum.IsDefined(value)) ARSimulation.lostTrackingReason = value;
        else Refuse("arLostTrackingReason", reason, "a reason such as InsufficientLight or None");
    }

    /// <summary>"kind,x,y,z[,yaw]" with kind "up", "down" or "vertical": a detected surface through the point.</summary>
    public void arAddPlane(string? plane)
    {
        var parts = plane?.Split(',') ?? [];
        if (parts.Length is < 4 or > 5 || !TryKind(parts[0], out var kind) || !TryNumbers(parts.AsSpan(1), out var n))
        {
            Refuse("arAddPlane", plane, "kind,x,y,z[,yaw] with kind up, down or vertical");
            return;
        }
        var added = ARSimulation.AddPlane(kind, new Vector3(n[0], n[1], n[2]), n.Length > 3 ? n[3] : 0f);
        Engine.Log.Info("AR surface added: " + added.id + " " + added.type);
    }

    public void arRemovePlane(string? id)
    {
        if (!ARSimulation.RemovePlane(id?.Trim() ?? "")) Refuse("arRemovePlane", id, "the id of a surface added before");
    }

    public void arClearPlanes() => ARSimulation.ClearPlanes();

    /// <summary>"x,y,z[,pitch,yaw,roll]": where the device is and how it is turned (degrees).</summary>
    public void arCameraPose(string? pose)
    {
        var parts = pose?.Split(',') ?? [];
        if ((parts.Length != 3 && parts.Length != 6) || !TryNumbers(parts, out var n))
        {
            Refuse("arCameraPose", pose, "x,y,z or x,y,z,pitch,yaw,roll");
            return;
        }
        var rotation = n.Length == 6 ? QuaternionUtil.Euler(n[3], n[4], n[5]) : Quaternion.Identity;
        ARSimulation.cameraPose = new ARPose(new Vector3(n[0], n[1], n[2]), rotation);
    }

    public void arShowImage(string? name) => SetImage("arShowImage", name, true);

    public void arHideImage(string? name) => SetImage("arHideImage", name, false);

    static void SetImage(string command, string? name, bool visible)
    {
        var trimmed = name?.Trim() ?? "";
        if (trimmed.Length == 0) Refuse(command, name, "the name of an image target");
        else ARSimulation.SetImageVisible(trimmed, visible);
    }

    /// <summary>"Bad", "Average" or "Good": the extended-tracking quality the trackers report.</summary>
    public void arTrackingQuality(string? quality)
    {
        if (Enum.TryParse<ARTrackingQuality>(quality?.Trim(), true, out var value) && Enum.IsDefined(value)) ARSimulation.SetExtendedTrackingQuality(value);
        else Refuse("arTrackingQuality", quality, "Bad, Average or Good");
    }

    /// <summary>"r,g,b" from 0 to 255: the average colour of the device camera's picture.</summary>
    public void arCameraImage(string? color)
    {
        var parts = color?.Split(',') ?? [];
        if (parts.Length != 3 || !TryNumbers(parts, out var n) || n.Any(v => v < 0f || v > 255f))
        {
            Refuse("arCameraImage", color, "r,g,b from 0 to 255");
            return;
        }
        ARSimulation.cameraImageColor = new Color(n[0] / 255f, n[1] / 255f, n[2] / 255f, 1f);
    }

    static bool TryKind(string text, out ARPlaneType kind)
    {
        kind = ARPlaneType.HorizontalUpwardFacing;
        switch (text.Trim().ToLowerInvariant())
        {
            case "up": case "horizontal": return true;
            case "down": kind = ARPlaneType.HorizontalDownwardFacing; return true;
            case "vertical": case "wall": kind = ARPlaneType.Vertical; return true;
            default: return false;
        }
    }

    static bool TryNumbers(ReadOnlySpan<string> parts, out float[] numbers)
    {
        numbers = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]))
                return false;
        }
        return true;
    }

    static void Refuse(string command, string? text, string expected) =>
        Engine.Log.Error(command + ": cannot read '" + text + "', expected " + expected);
}
