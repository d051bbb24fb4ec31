using System.Collections;
using Engine;

namespace Qelvane;

// Replacing the picture of an external texture slot by command, the shared texture cache and the node lookup by path.
public partial class QelApi
{
    /// <summary>Textures loaded by command, keyed by the image path exactly as the host sent it.</summary>
    public Dictionary<string, TextureInfo> cachedTextures = new(StringComparer.Ordinal);

    // Texture commands are applied in the order they came in; one whose image is still being decoded holds back the
    // ones after it, so a slot ends up with the picture that was asked for last.
    readonly Queue<TextureCommand> _textureCommands = new();
    RoutineHandle? _textureCommandPump;

    sealed class TextureCommand
    {
        public required string imagePath;
        public required string objectPath;
        public bool destroyOld;
        public bool video;
        public Task<DecodedImage>? decode;
    }

    /// <summary>
    /// Puts an image or a looping video on the external texture slot at an object path. Parameter: image path, object
    /// path, then either destroyOld, or an unread part and forceOnEnable.
    /// </summary>
    public void loadExternalTextureIntoPath(string? parameters)
    {
        try
        {
            var command = ParseTextureCommand(parameters);
            if (command == null) return;
            Qel.Log(command.imagePath + " on " + command.objectPath);
            // A missing node or slot is answered at once, about the hierarchy the host sent the command against.
            if (FindTextureSlot(command) == null) return;
            if (!command.video && !HasCachedTexture(command.imagePath)) command.decode = DecodeFor(command.imagePath);
            _textureCommands.Enqueue(command);
            PumpTextureCommands();
            if (_textureCommands.Count > 0 && _textureCommandPump is not { IsRunning: true })
                _textureCommandPump = StartRoutine(TextureCommandPump());
        }
        catch (Exception e)
        {
            Qel.LogError("loadExternalTextureIntoPath(" + parameters + ") failed: " + e.Message, this);
        }
    }

    /// <summary>Destroys every cached texture and starts an empty cache; the slots and materials showing one let go of it first.</summary>
    public void destroyAllCachedTextures()
    {
        var slots = World.Current.FindObjectsOfType<HVExternalTexture>(true);
        foreach (var info in cachedTextures.Values)
        {
            if (info == null || !Exists(info.texture)) continue;
            foreach (var slot in slots)
            {
                if (!ReferenceEquals(slot.highresTexture, info.texture)) continue;
                slot.highresTexture = null;
                if (Exists(slot.targetMaterial) && ReferenceEquals(slot.targetMaterial!.MainTexture, info.texture)) slot.targetMaterial.MainTexture = null;
            }
            Destroy(info.texture);
            UnloadUnused();
        }
        cachedTextures = new(StringComparer.Ordinal);
    }

    static TextureCommand? ParseTextureCommand(string? parameters)
    {
        var parts = (parameters ?? "").Split(',');
        if (parts.Length < 2)
        {
            Qel.LogError("loadExternalTextureIntoPath needs an image path and an object path: '" + parameters + "'");
            return null;
        }
        bool destroyOld = false, forceOnEnable = false;
        if (parts.Length == 4)
        {
            forceOnEnable = ParseFlag(parts[3]) ?? false;
        }
        else if (parts.Length == 3)
        {
            var flag = ParseFlag(parts[2]);
            if (flag == null)
            {
                Qel.LogError("loadExternalTextureIntoPath: destroyOld must be true or false, not '" + parts[2] + "'");
                return null;
            }
            destroyOld = flag.Value;
        }
        var imagePath = parts[0];
        return new TextureCommand
        {
            imagePath = imagePath,
            objectPath = parts[1],
            destroyOld = destroyOld,
            video = forceOnEnable || imagePath.ToLowerInvariant().EndsWith(".mp4", StringComparison.Ordinal),
        };
    }

    static bool? ParseFlag(string text) =>
        string.Equals(text.Trim(), "true", StringComparison.OrdinalIgnoreCase) ? true
        : string.Equals(text.Trim(), "false", StringComparison.OrdinalIgnoreCase) ? false
        : null;

    bool HasCachedTexture(string imagePath) => cachedTextures.TryGetValue(imagePath, out var info) && Exists(info?.texture);

    // A decode already waiting in the queue for the same path is shared, so one path is decoded once.
    Task<DecodedImage>? DecodeFor(string imagePath)
    {
        if (string.IsNullOrEmpty(imagePath)) return null;
        foreach (var queued in _textureCommands)
        {
            if (queued.decode != null && queued.imagePath == imagePath) return queued.decode;
        }
        return ImageDecoder.DecodeFileAsync(imagePath);
    }

    IEnumerator TextureCommandPump()
    {
        while (_textureCommands.Count > 0)
        {
            yield return null;
            PumpTextureCommands();
        }
    }

    void PumpTextureCommands()
    {
        while (_textureCommands.Count > 0)
        {
            var next = _textureCommands.Peek();
            if (next.decode is { IsCompleted: false }) return;
            _textureCommands.Dequeue();
            try
            {
                ApplyTextureCommand(next);
            }
            catch (Exception e)
            {
                Qel.LogError("Could not apply " + next.imagePath + " to " + next.objectPath + ": " + e.Message, this);
                DidTriggerEvent(Event.LOADED_TEXTURE_ERROR, "Could not apply " + next.imagePath + " to " + next.objectPath + ": " + e.Message);
            }
        }
    }

    // The slot at the command's object path, or null after event 15002 saying which of the two is missing.
    HVExternalTexture? FindTextureSlot(TextureCommand command)
    {
        var holder = GetParentTransformForPath(command.objectPath);
        if (holder == null)
        {
            DidTriggerEvent(Event.LOADED_TEXTURE_ERROR, "Could not apply " + command.imagePath + " to " + command.objectPath + " because the Object was not found in the hierarchy");
            return null;
        }
        var slot = holder.Node.GetComponent<HVExternalTexture>();
        if (slot == null)
        {
            DidTriggerEvent(Event.LOADED_TEXTURE_ERROR, "Could not apply " + command.imagePath + " to " + command.objectPath + " because the Object in the hierarchy had no HVExternalTexture Component!");
            return null;
        }
        return slot;
    }

    void ApplyTextureCommand(TextureCommand command)
    {
        var imagePath = command.imagePath;
        var objectPath = command.objectPath;
        // Looked up again: the node may have gone while its picture was being decoded.
        var slot = FindTextureSlot(command);
        if (slot == null) return;
        var holder = slot.Transform;
        if (command.video)
        {
            ApplyVideo(slot, imagePath, objectPath);
            return;
        }

        var material = slot.targetMaterial;
        if (!Exists(material))
        {
            Qel.Log("External Texture at Path " + objectPath + " has no target Material. Using the first available Material in the Mesh Renderer!");
            var renderer = holder.Node.GetComponent<MeshRenderer>();
            material = renderer != null && renderer.SharedMaterialCount > 0 ? renderer.GetSharedMaterial(0) : null;
            if (!Exists(material))
            {
                Qel.LogError("Could not apply external texture", holder.Node);
                return;
            }
        }

        // A picture that cannot be had leaves the slot as it is and says why.
        Texture2D? fresh = null;
        if (!HasCachedTexture(imagePath))
        {
            fresh = createTextureFromDecode(imagePath, command.decode, out var error);
            if (fresh == null)
            {
                DidTriggerEvent(Event.LOADED_TEXTURE_ERROR, "Could not apply " + imagePath + " to " + objectPath + " because the image could not be loaded: " + error);
                return;
            }
        }

        var oldName = slot.highresTextureName;
        var oldTexture = slot.highresTexture;
        var oldIdentity = slot.InstanceId;
        slot.highresTexture = null;
        DestroyImmediate(slot);

        if (command.destroyOld && oldTexture != null) destroyTextureIfUnused(oldName, oldTexture, oldIdentity, material);

        var newSlot = holder.Node.AddComponent<HVExternalTexture>();
        newSlot.targetMaterial = material;

        if (cachedTextures.TryGetValue(imagePath, out var cached))
        {
            if (cached != null && Exists(cached.texture))
            {
                newSlot.highresTexture = cached.texture;
                newSlot.highresTextureName = imagePath;
                cached.AddUser(newSlot.InstanceId);
            }
            else
            {
                cachedTextures.Remove(imagePath);
            }
        }
        if (!cachedTextures.ContainsKey(imagePath))
        {
            // Only reached with a freshly decoded picture: a live cached one was taken above.
            var info = new TextureInfo(fresh);
            info.AddUser(newSlot.InstanceId);
            newSlot.highresTexture = info.texture;
            newSlot.highresTextureName = imagePath;
            cachedTextures[imagePath] = info;
        }

        newSlot.deserialized = false;
        if (!command.destroyOld) StartRoutine(destroyTextureWhenLoaded(newSlot, oldTexture, oldName, oldIdentity, material));
        DidTriggerEvent(Event.LOADED_TEXTURE_SUCCESS, imagePath + "," + objectPath);
    }

    void ApplyVideo(HVExternalTexture slot, string videoPath, string objectPath)
    {
        if (!File.Exists(LocalPathOfFileUrl(videoPath)))
        {
            Qel.LogError("External Video File does not exist: " + videoPath, slot);
            DidTriggerEvent(Event.LOADED_TEXTURE_ERROR, "Could not apply " + videoPath + " to " + objectPath + " because the file does not exist");
            return;
        }
        slot.OnEnableAction = () => SetUpVideo(slot, videoPath, objectPath);
        var player = SetUpVideo(slot, videoPath, objectPath);
        // A player that could not even start has sent its error already.
        if (player != null && player.IsPlaying) DidTriggerEvent(Event.LOADED_TEXTURE_SUCCESS, videoPath + "," + objectPath);
    }

    // Made anew each time the slot is enabled, as the slot's enable action.
    static VideoPlayer? SetUpVideo(HVExternalTexture slot, string videoPath, string objectPath)
    {
        if (!Exists(slot)) return null;
        var node = slot.Node;
        var old = node.GetComponent<VideoPlayer>();
        if (old != null) DestroyImmediate(old);
        slot.highresTexture = null;
        var player = node.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.RenderMode = VideoRenderMode.MaterialOverride;
        player.TargetMaterialRenderer = node.GetComponent<MeshRenderer>();
        player.TargetCameraAlpha = 0.01f;
        player.Url = videoPath;
        player.IsLooping = true;
        player.AudioOutputMode = VideoAudioOutputMode.None;
        player.ErrorReceived += (_, error) =>
            DidTriggerEvent(Event.LOADED_TEXTURE_ERROR, "Could not apply " + videoPath + " to " + objectPath + " because the video could not be played: " + error);
        player.Play();
        return player;
    }

    IEnumerator destroyTextureWhenLoaded(HVExternalTexture extTexture, Texture2D? oldTex, string imagePath, int oldInstanceId, Material? slotMaterial = null)
    {
        while (true)
        {
            if (!Exists(extTexture) || extTexture.loaded)
            {
                // A slot that never had a picture has nothing to release.
                if (!string.IsNullOrEmpty(imagePath)) destroyTextureIfUnused(imagePath, oldTex, oldInstanceId, slotMaterial);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Releases one user of a cached texture and destroys the texture once nobody uses it (or when it is not cached).</summary>
    public void destroyTextureIfUnused(string imagePath, Texture2D? tex, int oldInstanceId) =>
        destroyTextureIfUnused(imagePath, tex, oldInstanceId, null);

    /// <summary>
    /// As above; <paramref name="slotMaterial"/> is the material of the slot being given a new picture, which does
    /// not count as a user of the old one.
    /// </summary>
    void destroyTextureIfUnused(string imagePath, Texture2D? tex, int oldInstanceId, Material? slotMaterial)
    {
        if (!cachedTextures.TryGetValue(imagePath ?? "", out var info))
        {
            Engine.Log.Info("Texture not used");
            // Not the cache's: a texture of the scene, which other materials may show as well.
            if (Exists(tex) && !IsTextureShownElsewhere(tex!, slotMaterial)) Destroy(tex);
            UnloadUnused();
            return;
        }
        Engine.Log.Info("Texture is used");
        if (info.usedByInstanceIds.Remove(oldInstanceId)) Engine.Log.Info("Texture is used by instance");
        if (info.usedByInstanceIds.Count == 0)
        {
            Engine.Log.Info("Texture is not used anymore");
            if (Exists(tex)) Destroy(tex);
            // The cache's own texture goes too, even when the caller held another one.
            if (!ReferenceEquals(tex, info.texture) && Exists(info.texture)) Destroy(info.texture);
            UnloadUnused();
            cachedTextures.Remove(imagePath!);
            return;
        }
        Engine.Log.Info("Texture is still used");
        foreach (var id in info.usedByInstanceIds) Engine.Log.Info("Used by: " + id);
    }

    static void UnloadUnused() => World.Current.Resources.UnloadUnusedAssets();

    // Whether any slot or any renderer's material other than the given one still shows the texture.
    static bool IsTextureShownElsewhere(Texture texture, Material? except)
    {
        foreach (var slot in World.Current.FindObjectsOfType<HVExternalTexture>(true))
        {
            if (ReferenceEquals(slot.highresTexture, texture)) return true;
        }
        foreach (var renderer in World.Current.FindObjectsOfType<Renderer>(true))
        {
            for (var i = 0; i < renderer.SharedMaterialCount; i++)
            {
                var material = renderer.GetSharedMaterial(i);
                if (material == null || ReferenceEquals(material, except)) continue;
                foreach (var name in material.TexturePropertyNames)
                {
                    if (ReferenceEquals(material.GetTexture(name), texture)) return true;
                }
            }
        }
        return false;
    }

    /// <summary>A new texture from an image file, decoded now on the calling thread; null (with an error log) when it cannot be had.</summary>
    public static Texture2D? createTextureFromFilepath(string? imagePath) => createTextureFromDecode(imagePath, null, out _);

    static Texture2D? createTextureFromDecode(string? imagePath, Task<DecodedImage>? decode, out string error)
    {
        if (string.IsNullOrEmpty(imagePath))
        {
            error = "the image path is empty";
            Qel.LogError("External Image FilePath is empty!");
            return null;
        }
        if (!File.Exists(imagePath))
        {
            error = "the file does not exist";
            Qel.LogError("External Image File does not exist: " + imagePath);
            return null;
        }
        var image = decode != null ? decode.Result : ImageDecoder.DecodeFile(imagePath);
        if (!image.Ok)
        {
            error = image.Error!;
            Qel.LogError("External Image File could not be decoded: " + image.Error);
            return null;
        }
        var texture = new Texture2D(2, 2, image.Opaque ? TextureFormat.RGB24 : TextureFormat.RGBA32) { Name = Path.GetFileNameWithoutExtension(imagePath) };
        ImageDecoder.Upload(image, texture);
        error = "";
        return texture;
    }

    /// <summary>Whether a texture is one the cache owns (slots share it instead of loading the file again).</summary>
    internal bool IsCachedTexture(Texture? texture)
    {
        if (!Exists(texture)) return false;
        foreach (var info in cachedTextures.Values)
        {
            if (info != null && ReferenceEquals(info.texture, texture)) return true;
        }
        return false;
    }

    /// <summary>The node at a path: an active node by hierarchy path, else a walk that may pass inactive nodes.</summary>
    public static Transform? GetParentTransformForPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return Node.Find(path)?.Transform ?? getInactiveParentTransformForPath(path);
    }

    /// <summary>
    /// The first part of the path (after a leading "/") names an active node; every further part a direct child,
    /// active or not. Null when any step finds nothing.
    /// </summary>
    public static Transform? getInactiveParentTransformForPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var parts = path.Split('/');
        int first = parts[0].Length > 0 ? 0 : 1;
        if (first >= parts.Length || parts[first].Length == 0) return null;
        var current = FindActiveByName(parts[first]);
        for (int i = first + 1; current != null && i < parts.Length; i++) current = current.Find(parts[i]);
        return current;
    }

    // A lone name must not be read as a path, so the lookup walks the active nodes itself.
    static Transform? FindActiveByName(string name)
    {
        foreach (var root in World.Current.RootNodes)
        {
            var found = FindActiveByName(root.Transform, name);
            if (found != null) return found;
        }
        return null;
    }

    static Transform? FindActiveByName(Transform node, string name)
    {
        if (!node.Node.ActiveInHierarchy) return null;
        if (node.Node.Name == name) return node;
        foreach (var child in node.Children)
        {
            var found = FindActiveByName(child, name);
            if (found != null) return found;
        }
        return null;
    }

}
