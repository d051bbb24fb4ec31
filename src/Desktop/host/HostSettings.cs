using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qelvane.Desktop;

/// <summary>
/// The answers the desktop host gives to the player's queries, as a host app would. Read from a JSON file
/// (<c>--host-settings FILE</c>); every key is optional.
/// </summary>
public sealed class HostSettings
{
    public bool Visible { get; set; } = true;
    public bool SlowDevice { get; set; }
    public bool LegacyDevice { get; set; }
    public bool AuthoringEnabled { get; set; }
    public bool TriggersEnabled { get; set; } = true;
    public int[] DisabledTriggerTypes { get; set; } = [];
    /// <summary>The context the host wants at start (<c>QelApi.Context</c> code); 1 is Touch.</summary>
    public int Context { get; set; } = 1;
    public string? DataFolder { get; set; }
    public float DisplayScale { get; set; } = 1f;
    public bool HasGyroscope { get; set; }
    public bool HasActiveTrackableSet { get; set; }
    public string TrackableSetPath { get; set; } = "";
    public string TrackableSetOverridePath { get; set; } = "";
    public float OnTableTrackableScale { get; set; } = 1f;
    public float OnTableTrackableRotation { get; set; }
    public Dictionary<string, string> Strings { get; set; } = new();
    public float[] GyroAttitudeMatrix { get; set; } = Identity();
    public float[] OnSiteAttitudeMatrix { get; set; } = Identity();
    /// <summary>How the simulated phone is turned at start: pitch, yaw and roll in degrees; absent for upright.</summary>
    public float[]? DeviceAttitude { get; set; }

    [JsonIgnore]
    public string EffectiveDataFolder => string.IsNullOrEmpty(DataFolder) ? Path.Combine(AppContext.BaseDirectory, "data") : DataFolder!;

    static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads the settings file; a missing or broken file is an error the caller reports.</summary>
    public static HostSettings Load(string path)
    {
        try
        {
            var settings = JsonSerializer.Deserialize<HostSettings>(File.ReadAllText(path), s_options)
                ?? throw new InvalidDataException("the file holds no settings object");
            settings.Validate();
            return settings;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            throw new InvalidDataException($"host settings '{path}': {e.Message}", e);
        }
    }

    /// <summary>The context codes a host app may answer with: the player's named viewing contexts.</summary>
    static readonly int[] s_contexts = Enum.GetValues<QelApi.Context>().Select(c => (int)c).Order().ToArray();

    /// <summary>A value outside its domain is refused by its key, before the player hears it.</summary>
    void Validate()
    {
        if (!s_contexts.Contains(Context))
            throw new InvalidDataException($"context {Context} is not a viewing context ({string.Join(", ", s_contexts)})");
        if (!float.IsFinite(DisplayScale) || DisplayScale <= 0f)
            throw new InvalidDataException($"displayScale {DisplayScale.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a positive number");
        if (!float.IsFinite(OnTableTrackableScale) || OnTableTrackableScale <= 0f)
            throw new InvalidDataException($"onTableTrackableScale {OnTableTrackableScale.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a positive number");
        if (!float.IsFinite(OnTableTrackableRotation))
            throw new InvalidDataException("onTableTrackableRotation is not a finite number");
        if (GyroAttitudeMatrix.Length != 16 || OnSiteAttitudeMatrix.Length != 16)
            throw new InvalidDataException("attitude matrices need 16 numbers");
        if (!GyroAttitudeMatrix.All(float.IsFinite)) throw new InvalidDataException("gyroAttitudeMatrix holds a number that is not finite");
        if (!OnSiteAttitudeMatrix.All(float.IsFinite)) throw new InvalidDataException("onSiteAttitudeMatrix holds a number that is not finite");
        if (DeviceAttitude is { } angles && (angles.Length != 3 || !angles.All(float.IsFinite)))
            throw new InvalidDataException("deviceAttitude needs 3 numbers: pitch, yaw and roll in degrees");
        Strings ??= new();
        DisabledTriggerTypes ??= [];
    }

    static float[] Identity() => [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1];
}
