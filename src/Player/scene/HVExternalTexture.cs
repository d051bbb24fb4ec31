using System.Collections;
using Engine;

namespace Qelvane;

/// <summary>
/// A replaceable texture slot. Slots restored from a scene file own their texture; slots made by the texture
/// command show the picture they are given: a texture of the API's shared cache is shown as it is (it is decoded
/// once for all its slots), any other picture is loaded from the file named by <see cref="highresTextureName"/>.
/// </summary>
public class HVExternalTexture : HVBaseBehaviour
{
    public Texture2D? highresTexture;

    /// <summary>The image path (or the scene's texture name) of the picture shown.</summary>
    public string highresTextureName = "";

    /// <summary>The material whose main texture the slot sets; may be null.</summary>
    public Material? targetMaterial;

    /// <summary>True for slots restored from a scene file.</summary>
    public bool deserialized;

    /// <summary>Run each time the slot is enabled, after its own enable work.</summary>
    public Action? OnEnableAction;

    bool _loaded;

    /// <summary>Set once the slot has started loading its picture.</summary>
    public bool loaded => _loaded;

    /// <summary>The folder that relative picture names are looked up in.</summary>
    public string contentFolder => QelApi.sceneDataPath;

    protected override void OnEnable()
    {
        if (!deserialized && !_loaded) StartRoutine(LoadWhenGiven());
        if (OnEnableAction == null) return;
        try
        {
            OnEnableAction();
        }
        catch (Exception e)
        {
            LogException(e);
        }
    }

    IEnumerator LoadWhenGiven()
    {
        while (!Exists(highresTexture)) yield return null;
        Load();
    }

    void Load()
    {
        var api = QelApi.sharedApi;
        if (api != null && api.IsCachedTexture(highresTexture))
        {
            if (Exists(targetMaterial)) targetMaterial!.MainTexture = highresTexture;
            _loaded = true;
            return;
        }
        var path = ResolvePath(highresTextureName);
        if (Exists(targetMaterial))
        {
            QelApi.TextureFromFileAtPath(path,
                loadedTexture =>
                {
                    if (loadedTexture is not Texture2D texture) return;
                    highresTexture = texture;
                    if (Exists(targetMaterial)) targetMaterial!.MainTexture = texture;
                },
                error => LogError("could not create texture from '" + path + "'; error: " + error));
        }
        else
        {
            QelApi.FileAtPathToTexture2D(path, highresTexture, null, null);
        }
        _loaded = true;
    }

    string ResolvePath(string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.StartsWith("file:", StringComparison.Ordinal) || File.Exists(name)) return name;
        var folder = contentFolder;
        return string.IsNullOrEmpty(folder) ? name : Path.Combine(folder, name);
    }

    protected override void OnDestroy()
    {
        if (deserialized && Exists(highresTexture)) Destroy(highresTexture);
    }
}
