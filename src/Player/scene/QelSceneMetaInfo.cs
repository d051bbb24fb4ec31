using System.Text.Json.Serialization;
using Engine;

namespace Qelvane;

/// <summary>
/// The publishing record of a scene: identity, versions, names and the descriptive lists that go along when a scene
/// is published. The player itself keeps only the kinds of scene; the export table is fixed so that published
/// records stay readable by the content service.
/// </summary>
public class QelSceneMetaInfo
{
    public enum SceneType
    {
        CLOUD_SCENE = 0,
        DATA_ONLY_PACKAGE = 1,
        PANORAMA_ONLY = 2,
        NATIVE_SCENE = 3,
    }

    public const string k_CmsFileType = "cms/qelvane_scene_item_version";
    public const string k_Editor = "engine";
    public const string k_AugmentedMiddleware = "imagetracker";

    [JsonPropertyName("guid")]
    [JsonInclude]
    public string? _uniqueSceneId;

    [JsonInclude]
    public int version;
    [JsonInclude]
    public string published_at = "not yet";
    [JsonInclude]
    public int plugin_version;
    [JsonInclude]
    public int api_version;
    [JsonInclude]
    public string name = "new scene";
    [JsonInclude]
    public string search_string = "";

    /// <summary>The project on the content service; kept out of JSON.</summary>
    [JsonIgnore]
    public string? cloud_project;

    public string? asset { get; set; }
    public string? type { get; set; }
    public string[]? layouts { get; set; }
    public string[]? triggers { get; set; }
    public string[]? externalObjects { get; set; }
    public string[]? features { get; set; }
    public string[]? ar_patterns { get; set; }
    public string? main_ar_pattern { get; set; }
    public string? background_color { get; set; }
    public string? editor_variant { get; set; }
    public string? lighting_type { get; set; }
    public string? lighting_color { get; set; }
    public string? lighting_intensity { get; set; }
    public string? lighting_direction { get; set; }
    public string[]? surfaces { get; set; }

    /// <summary>The scene's identifier, created on first request.</summary>
    [JsonIgnore]
    public string uniqueSceneId
    {
        get
        {
            if (string.IsNullOrEmpty(_uniqueSceneId)) SetGuid();
            return _uniqueSceneId!;
        }
    }

    [JsonIgnore]
    public bool hasProject => !string.IsNullOrEmpty(cloud_project);

    /// <summary>Gives the scene a new random identifier (version 4, 36 characters, lower-case).</summary>
    public void SetGuid() => _uniqueSceneId = Guid.NewGuid().ToString("D");

    /// <summary>The export table: always all 23 keys, absent values as null; the lists are copies.</summary>
    public Dictionary<string, object?> GetMetaProperties() => new()
    {
        ["api_version"] = api_version,
        ["plugin_version"] = plugin_version,
        ["cms_file_type"] = k_CmsFileType,
        ["published_at"] = published_at,
        ["background_color"] = background_color,
        ["guid"] = uniqueSceneId,
        ["version"] = version,
        ["editor"] = k_Editor,
        ["editor_variant"] = editor_variant,
        ["editor_version"] = SystemInfo.EngineVersion,
        ["name"] = name,
        ["asset"] = asset,
        ["type"] = type,
        ["layouts"] = Copy(layouts),
        ["surfaces"] = Copy(surfaces),
        ["features"] = Copy(features),
        ["ar_patterns"] = Copy(ar_patterns),
        ["main_ar_pattern"] = main_ar_pattern,
        ["augmented_middleware"] = k_AugmentedMiddleware,
        ["lighting_type"] = lighting_type,
        ["lighting_color"] = lighting_color,
        ["lighting_intensity"] = lighting_intensity,
        ["lighting_direction"] = lighting_direction,
    };

    // A caller editing the table must not change the record behind it.
    static string[]? Copy(string[]? list) => list == null ? null : (string[])list.Clone();
}
