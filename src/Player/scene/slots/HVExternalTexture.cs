using System.Collections;
using Engine;

namespace Qelvane;

/// <summary>
/// A replaceable texture slot. A slot restored from a scene file carries a small texture and an image name; once the
/// scene is ready it loads the best variant of that image ("-sd", "-hd") that lies in the scene's folder. A slot made
/// by the texture command shows the picture it is given: a texture of the API's shared cache is shown as it is (it is
/// decoded once for all its slots), any other picture is loaded from the file named by <see cref="highresTextureName"/>.
/// Slots from a file own their texture; slots made by the command do not.
/// </summary>
public class HVExternalTexture : HVBaseBehaviour, IQelMetaObject
{
    public const string k_HdSuffix = "-hd";
    public const string k_SdSuffix = "-sd";
    public const string k_FileScheme = "file://";
    public const string k_PlaceholderFileName = "1pxTransparent.png";

    // 0 not decided yet, 1 standard, 2 high resolution; decided once per process.
    static byte _willLoadHighresTexture;

    public string guid = "";
    public string title = "New External Texture";
    public string? description;
    public Texture2D? highresTexture;
    public Material? targetMaterial;
    public Texture2D? textureToExport;
    public bool exportHdTexture = true;
    public bool exportSdTexture = true;

    /// <summary>The image path (or the scene's texture name) of the picture shown.</summary>
    public string highresTextureName = "";

    /// <summary>True for slots restored from a scene file.</summary>
    public bool deserialized;

    /// <summary>Run each time the slot is enabled, after its own enable work.</summary>
    public Action? OnEnableAction;

    string? _contentDirectory;
    bool _loaded;
    bool _started;
    RoutineHandle? _startRoutine;

    static HVExternalTexture() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _willLoadHighresTexture = 0;

    /// <summary>
    /// Whether slots from scene files look for the high-resolution variant first: the stored override when it says
    /// so, else a device that is not slow with a display scale above 1.
    /// </summary>
    public static bool willLoadHighresTexture
    {
        get
        {
            if (_willLoadHighresTexture == 0)
            {
                _willLoadHighresTexture = QelApi.ExternalTextureResolutionOverride switch
                {
                    QelApi.ResolutionOverrideType.FORCE_LOWRES => 1,
                    QelApi.ResolutionOverrideType.FORCE_HIGHRES => 2,
                    _ => !QelApi.IsSlowDevice && QelApi.ScreenScale > 1f ? (byte)2 : (byte)1,
                };
            }
            return _willLoadHighresTexture == 2;
        }
    }

    /// <summary>A loaded image becomes a new texture on the target material instead of filling the slot's texture.</summary>
    public bool loadIntoNewTexture => Exists(targetMaterial);

    /// <summary>Set once the slot has started loading its picture.</summary>
    public bool loaded => _loaded;

    public bool started => _started;

    /// <summary>The folder that image names are looked up in: the scene's folder for slots from a file.</summary>
    public string contentDirectory
    {
        get => deserialized ? QelApi.sceneDataPath : _contentDirectory ?? "";
        set => _contentDirectory = value;
    }

    /// <summary>The file-name part of the image name.</summary>
    public string textureName => string.IsNullOrEmpty(highresTextureName) ? "" : FileNamePart(highresTextureName);

    /// <summary>The image's file name with <paramref name="suffix"/> before its extension; folders are dropped.</summary>
    public string GetFileVersion(string suffix)
    {
        var file = FileNamePart(highresTextureName ?? "");
        var extension = Path.GetExtension(file);
        return file[..^extension.Length] + suffix + extension;
    }

    public string GetHdFile() => GetFileVersion(k_HdSuffix);

    public string GetSdFile() => GetFileVersion(k_SdSuffix);

    public string getFilePath(string filename)
    {
        var path = JoinContent(contentDirectory, filename);
        Qel.Log("external texture name: " + filename + " from: " + path);
        return path;
    }

    public string GetFileInContainer(string filename)
    {
        var folder = contentDirectory;
        return string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(filename) ? "" : JoinContent(folder, filename);
    }

    public bool FileExistsInContainer(string filename)
    {
        var path = GetFileInContainer(filename);
        return path.Length > 0 && File.Exists(path);
    }

    public void Load() => StartRoutine(LoadRoutine());

    protected override void OnEnable()
    {
        // Routines end when the slot is hidden; being shown again picks up where it stood.
        if (!_started)
        {
            if (_startRoutine is not { IsRunning: true }) _startRoutine = StartRoutine(StartSequence());
        }
        else if (!_loaded)
        {
            Load();
        }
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

    IEnumerator StartSequence()
    {
        yield return null;
        while (!Exists(highresTexture)) yield return null;
        if (deserialized)
        {
            while (QelApi.mainScene == null) yield return null;
            while (QelApi.mainScene is not { isReady: true }) yield return null;
            while (!QelApi.isReady) yield return null;
        }
        _started = true;
        Load();
    }

    IEnumerator LoadRoutine()
    {
        LoadStep();
        yield break;
    }

    void LoadStep()
    {
        if (string.IsNullOrEmpty(highresTextureName) || !Exists(highresTexture)) return;
        if (!deserialized && QelApi.sharedApi is { } api && api.IsCachedTexture(highresTexture))
        {
            // The cache decoded this picture once for all its slots.
            if (Exists(targetMaterial)) targetMaterial!.MainTexture = highresTexture;
            _loaded = true;
            return;
        }
        if (deserialized && highresTextureName.IndexOfAny(k_Separators) >= 0) highresTextureName = textureName;

        var path = deserialized ? FindInContentDirectory() : highresTextureName;
        if (path != null && deserialized) path = k_FileScheme + Path.GetFullPath(path);
        if (path != null && (File.Exists(path) || File.Exists(StripFileScheme(path))))
        {
            if (Exists(targetMaterial)) LoadIntoNewTexture(path);
            else LoadIntoSlotTexture(path);
        }
        _loaded = true;
    }

    /// <summary>The first candidate file that exists in the content folder; null when none does or there is no folder.</summary>
    string? FindInContentDirectory()
    {
        if (string.IsNullOrEmpty(contentDirectory)) return null;
        string[] candidates = willLoadHighresTexture ? [GetHdFile(), textureName] : [GetSdFile(), GetHdFile(), textureName];
        foreach (var candidate in candidates)
        {
            var path = getFilePath(candidate);
            if (IsInside(contentDirectory, path) && File.Exists(path)) return path;
        }
        return null;
    }

    // A name from a scene file must not reach beyond the scene's folder (a drive-relative name would on Windows, a
    // symbolic link inside the folder would anywhere).
    static bool IsInside(string folder, string path) => ContainedPath.IsInside(folder, path);

    void LoadIntoNewTexture(string path)
    {
        QelApi.TextureFromFileAtPath(path,
            loadedTexture =>
            {
                if (loadedTexture is not Texture2D texture) return;
                // A slot replaced or gone while its picture was decoding must not put it anywhere.
                if (!Exists(this))
                {
                    Destroy(texture);
                    return;
                }
                highresTexture = texture;
                if (Exists(targetMaterial)) targetMaterial!.MainTexture = texture;
                Qel.Log("external texture loaded (new): " + path);
            },
            error => Qel.LogError("could not create texture from '" + path + "'; error: " + error, this));
    }

    void LoadIntoSlotTexture(string path)
    {
        QelApi.FileAtPathToTexture2D(path, highresTexture,
            _ => Qel.Log("external texture loaded (update): " + path),
            error => Qel.LogError("could not update texture from '" + path + "'; error: " + error, this));
    }

    protected override void OnDestroy()
    {
        if (deserialized && Exists(highresTexture)) DestroyImmediate(highresTexture);
    }

    static readonly char[] k_Separators = ['/', '\\'];

    static string FileNamePart(string name)
    {
        var cut = name.LastIndexOfAny(k_Separators);
        return cut >= 0 ? name[(cut + 1)..] : name;
    }

    static string JoinContent(string folder, string filename) =>
        string.IsNullOrEmpty(folder) ? filename : Path.Combine(folder, filename);

    static string StripFileScheme(string path) => path.StartsWith(k_FileScheme, StringComparison.Ordinal) ? path[k_FileScheme.Length..] : path;

    // ---- authoring export ----

    public IReadOnlyList<string> textureNameCandidates
    {
        get
        {
            var list = new List<string> { textureName };
            if (!textureName.Contains(k_HdSuffix, StringComparison.Ordinal)) list.Add(GetHdFile());
            if (!textureName.Contains(k_SdSuffix, StringComparison.Ordinal)) list.Add(GetSdFile());
            return list;
        }
    }

    public Texture2D? resolvedTextureToExport => Exists(textureToExport) ? textureToExport : highresTexture;

    public string GetRetinaPath()
    {
        var name = highresTextureName ?? "";
        var cut = name.LastIndexOfAny(k_Separators);
        var folder = cut >= 0 ? name[..cut] : "";
        return folder.Length == 0 ? GetHdFile() : folder + "/" + GetHdFile();
    }

    /// <summary>
    /// The "-hd" and "-sd" files of the content folder that are to be exported; when there are none, a one-pixel
    /// transparent placeholder, written first when missing. Empty without a content folder.
    /// </summary>
    public IReadOnlyList<string> texturesToExport
    {
        get
        {
            var folder = contentDirectory;
            if (string.IsNullOrEmpty(folder)) return [];
            var files = new List<string>();
            foreach (var candidate in textureNameCandidates)
            {
                bool wanted = (exportHdTexture && candidate.Contains(k_HdSuffix, StringComparison.Ordinal))
                    || (exportSdTexture && candidate.Contains(k_SdSuffix, StringComparison.Ordinal));
                if (wanted && FileExistsInContainer(candidate) && !files.Contains(candidate)) files.Add(candidate);
            }
            if (files.Count > 0) return files;
            var placeholder = Path.Combine(folder, k_PlaceholderFileName);
            if (!File.Exists(placeholder))
            {
                var pixel = Texture2D.Solid(new Color(0f, 0f, 0f, 0f), "placeholder");
                try
                {
                    File.WriteAllBytes(placeholder, pixel.EncodeToPNG());
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Qel.LogError("could not write " + placeholder + ": " + e.Message, this);
                    return [];
                }
                finally
                {
                    DestroyImmediate(pixel);
                }
            }
            return [k_PlaceholderFileName];
        }
    }

    public Dictionary<string, string> GetMetaProperties()
    {
        var table = new Dictionary<string, string> { ["guid"] = guid ?? "", ["name"] = Node.Name };
        if (!string.IsNullOrEmpty(title)) table["title"] = title;
        if (!string.IsNullOrEmpty(description)) table["description"] = description;
        table["path"] = QelUtil.GetNodePath(this);
        return table;
    }
}
