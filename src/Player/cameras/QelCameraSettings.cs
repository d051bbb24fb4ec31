using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Qelvane;

/// <summary>
/// The shared tuning values of the cameras. The shared record (<see cref="QelBaseCamera.settings"/>) starts from the
/// built-in defaults and takes the stored settings once, on its first read.
/// </summary>
public class QelCameraSettings
{
    public float inputResponsiveness = 1f;
    public float zoomSpeed = 50f;
    public float yawSpeed = 30f;
    public float pitchSpeed = 10f;
    public float panSpeed = 4f;
    public float gyroPitchSpeed = 15f;
    public float gyroYawSpeed = 15f;
    public QelCameraEaseType defaultEaseType = QelCameraEaseType.easeInOutQuad;
    public float transitionDuration = 1f;
    public float flyInDuration = 2.5f;
    public float eyeFov = 75f;

    bool _loadedFromDefaults;

    static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    [JsonIgnore]
    public bool loadedFromDefaults => _loadedFromDefaults;

    /// <summary>Overrides the values from the stored settings, once; a missing key keeps the value.</summary>
    public void LoadFromDefaults()
    {
        if (_loadedFromDefaults) return;
        var prefs = World.Current.Prefs;
        eyeFov = prefs.GetFloat("qel.ego.fov", eyeFov);
        zoomSpeed = prefs.GetFloat("qel.speed.zoom", zoomSpeed);
        pitchSpeed = prefs.GetFloat("qel.speed.pitch", pitchSpeed);
        yawSpeed = prefs.GetFloat("qel.speed.yaw", yawSpeed);
        panSpeed = prefs.GetFloat("qel.speed.pan", panSpeed);
        gyroPitchSpeed = prefs.GetFloat("qel.speed.gyro.pitch", gyroPitchSpeed);
        gyroYawSpeed = prefs.GetFloat("qel.speed.gyro.yaw", gyroYawSpeed);
        transitionDuration = prefs.GetFloat("qel.duration.transition", transitionDuration);
        flyInDuration = prefs.GetFloat("qel.duration.flyin", flyInDuration);
        _loadedFromDefaults = true;
    }

    /// <summary>"input.json" in the folder above the app's data folder.</summary>
    public static string configPath => QelApi.GetFilePathInAppFolder("input.json");

    /// <summary>Reads the file, or writes one with the defaults when there is none. Read errors reach the caller.</summary>
    public static QelCameraSettings LoadFromJson()
    {
        var path = configPath;
        if (File.Exists(path))
            return JsonSerializer.Deserialize<QelCameraSettings>(File.ReadAllText(path), s_json)
                ?? throw new JsonException("input.json holds no settings object");
        var settings = new QelCameraSettings();
        settings.SaveToJson();
        return settings;
    }

    public void SaveToJson()
    {
        var path = configPath;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllText(path, JsonSerializer.Serialize(this, s_json));
    }
}
