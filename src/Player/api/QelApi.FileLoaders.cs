using System.Collections;
using Engine;

namespace Qelvane;

// The class-level file loaders: routines on the API object that read and decode a file off the main thread and answer
// through callbacks on the main thread. What they hand out belongs to the receiver.
public partial class QelApi
{
    public delegate void QelFileLoadedDelegate(object? loaded);

    public delegate void QelFileLoadingFailedDelegate(string error);

    /// <summary>Loads an image file into a new texture.</summary>
    public static void TextureFromFileAtPath(string? path, QelFileLoadedDelegate? success, QelFileLoadingFailedDelegate? failure)
    {
        if (!TryDispatchLoader(path, failure, out var api)) return;
        api.StartRoutine(TextureFromFileRoutine(path!, success, failure));
    }

    /// <summary>Loads an image file into an existing texture; the success callback gets null.</summary>
    public static void FileAtPathToTexture2D(string? path, Texture2D? target, QelFileLoadedDelegate? success, QelFileLoadingFailedDelegate? failure)
    {
        if (!TryDispatchLoader(path, failure, out var api)) return;
        api.StartRoutine(FileToTextureRoutine(path!, target, success, failure));
    }

    /// <summary>Loads a sound file (opened as given) into a new audio clip through the audio back end.</summary>
    public static void AudioClipFromFileAtPath(string? path, QelFileLoadedDelegate? success, QelFileLoadingFailedDelegate? failure)
    {
        if (!TryDispatchLoader(path, failure, out var api)) return;
        api.StartRoutine(AudioClipRoutine(path!, success, failure));
    }

    static bool TryDispatchLoader(string? path, QelFileLoadingFailedDelegate? failure, out QelApi api)
    {
        api = sharedApi!;
        string? error = null;
        if (string.IsNullOrEmpty(path)) error = "file path is empty";
        else if (api == null) error = "cannot load " + path + ": the player has not started";
        if (error == null) return true;
        Fail(failure, error);
        return false;
    }

    static IEnumerator TextureFromFileRoutine(string path, QelFileLoadedDelegate? success, QelFileLoadingFailedDelegate? failure)
    {
        var decode = ImageDecoder.DecodeFileAsync(LocalPathOfFileUrl(FileUrl(path)));
        yield return null;
        while (!decode.IsCompleted) yield return null;
        var image = decode.Result;
        if (!image.Ok)
        {
            Fail(failure, image.Error!);
            yield break;
        }
        var texture = new Texture2D(2, 2, image.Opaque ? TextureFormat.RGB24 : TextureFormat.RGBA32) { Name = Path.GetFileNameWithoutExtension(path) };
        ImageDecoder.Upload(image, texture);
        Answer(success, texture);
    }

    static IEnumerator FileToTextureRoutine(string path, Texture2D? target, QelFileLoadedDelegate? success, QelFileLoadingFailedDelegate? failure)
    {
        var url = FileUrl(path);
        Qel.Log("Loading Texture from Filepath: " + url);
        var decode = ImageDecoder.DecodeFileAsync(LocalPathOfFileUrl(url));
        yield return null;
        while (!decode.IsCompleted) yield return null;
        var image = decode.Result;
        if (!image.Ok)
        {
            Fail(failure, image.Error!);
            yield break;
        }
        if (!Exists(target))
        {
            Fail(failure, "the texture to load " + path + " into is gone");
            yield break;
        }
        ImageDecoder.Upload(image, target!);
        Answer(success, null);
    }

    static IEnumerator AudioClipRoutine(string path, QelFileLoadedDelegate? success, QelFileLoadingFailedDelegate? failure)
    {
        Task<(DecodedAudio? audio, string error)> decode = ImageDecoder.DecodeInline
            ? Task.FromResult(DecodeAudio(path))
            : Task.Run(() => DecodeAudio(path));
        yield return null;
        while (!decode.IsCompleted) yield return null;
        var (audio, error) = decode.Result;
        if (audio == null)
        {
            Fail(failure, error);
            yield break;
        }
        AudioClip clip;
        try
        {
            clip = AudioClip.FromDecoded(Path.GetFileNameWithoutExtension(path), audio);
        }
        catch (ArgumentException e)
        {
            Fail(failure, "could not load audio file " + path + ": " + e.Message);
            yield break;
        }
        Answer(success, clip);
    }

    static (DecodedAudio? audio, string error) DecodeAudio(string path)
    {
        if (!File.Exists(path)) return (null, "audio file does not exist: " + path);
        var audio = AudioSystem.Decode(path, out var error);
        return (audio, error);
    }

    // A failure goes to the failure callback; without one it is logged, and no success is reported.
    static void Fail(QelFileLoadingFailedDelegate? failure, string error)
    {
        if (failure == null)
        {
            Qel.LogError(error);
            return;
        }
        try
        {
            failure(error);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e);
        }
    }

    static void Answer(QelFileLoadedDelegate? success, object? loaded)
    {
        if (success == null) return;
        try
        {
            success(loaded);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e);
        }
    }

    /// <summary>
    /// The file URL of an image path: "file:///" paths stay, other "file://" paths get the third slash, plain paths
    /// are made absolute (against the working folder, so a relative path means what it says) and prefixed.
    /// </summary>
    internal static string FileUrl(string path)
    {
        if (path.StartsWith("file:///", StringComparison.Ordinal)) return path;
        if (path.StartsWith("file://", StringComparison.Ordinal)) return "file:///" + path["file://".Length..];
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (Failures.IsBadPath(e))
        {
            full = path;
        }
        full = full.Replace('\\', '/');
        return "file:///" + full.TrimStart('/');
    }

    /// <summary>The local file that a file URL names (no unescaping: paths are kept byte for byte).</summary>
    internal static string LocalPathOfFileUrl(string url)
    {
        if (!url.StartsWith("file:///", StringComparison.Ordinal)) return url;
        var rest = url["file:///".Length..];
        // "file:///C:/x" names a drive path; elsewhere the path is absolute from the root.
        bool drive = rest.Length >= 2 && rest[1] == ':' && char.IsAsciiLetter(rest[0]);
        return drive ? rest : "/" + rest;
    }
}
