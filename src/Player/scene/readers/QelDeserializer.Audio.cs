using Engine;
using ruvamo.serializer;

namespace Qelvane;

// Reader of the engine's sound emitter record, whose clip is a sound file beside the scene.
public static partial class QelDeserializer
{
    /// <summary>
    /// Adds the emitter with the record's settings and starts loading its clip from the scene's folder; the load does
    /// not wait for the clip, and the emitter is silent until it arrives (it then plays when the record says so).
    /// </summary>
    public static Component? DeserializeAudioSource(RMSerializedComponent record, Node node)
    {
        var source = node.AddComponent<AudioSource>();
        var payload = new AudioSourcePayload();
        try
        {
            RMDeserializer.ReadBinary(record.data, payload.ReadFrom);
        }
        finally
        {
            // A record that ends early still gives the emitter the settings read before the end.
            payload.ApplyTo(source, node.Name);
        }
        LoadAudioClip(source, payload.playOnAwake, QelApi.sceneDataPath, payload.clipPath);
        return source;
    }

    /// <summary>The URL by which a clip path relative to the scene's folder is named (a rooted path replaces the folder).</summary>
    public static string AudioClipUrl(string? folder, string clipPath) => "file://" + Path.Combine(folder ?? "", clipPath);

    /// <summary>
    /// The file a clip path names, or null when it lies outside the scene's folder: a scene file may only make the
    /// player read the sound files it ships with, not any file of the device.
    /// </summary>
    public static string? AudioClipFile(string? folder, string clipPath)
    {
        try
        {
            var root = Path.GetFullPath(string.IsNullOrEmpty(folder) ? "." : folder);
            var file = Path.GetFullPath(Path.Combine(root, clipPath));
            return Engine.ContainedPath.IsInside(root, file) ? file : null;
        }
        catch (Exception e) when (Failures.IsBadPath(e))
        {
            return null;
        }
    }

    static void LoadAudioClip(AudioSource source, bool playWhenLoaded, string? folder, string clipPath)
    {
        // An emitter without a clip is valid: the scene may give it one later.
        if (string.IsNullOrEmpty(clipPath)) return;
        string url;
        try
        {
            url = AudioClipUrl(folder, clipPath);
        }
        catch (ArgumentException)
        {
            url = "file://" + clipPath;
        }
        var file = AudioClipFile(folder, clipPath);
        if (file == null)
        {
            RMBaseSerializer.LogError("cloud not load AudioClip from " + url + ": the file lies outside the scene's folder");
            return;
        }
        QelApi.AudioClipFromFileAtPath(file,
            loaded =>
            {
                var clip = loaded as AudioClip;
                if (!EngineObject.Exists(source))
                {
                    // The emitter went with its scene while the clip was loading; the clip has no one to own it.
                    if (clip != null) EngineObject.DestroyImmediate(clip);
                    return;
                }
                source.Clip = clip;
                if (playWhenLoaded && clip != null && source.IsActiveAndEnabled) source.Play();
                RMBaseSerializer.Log("external AudioClip loaded: " + url);
            },
            _ => RMBaseSerializer.LogError("cloud not load AudioClip from " + url));
    }
}
