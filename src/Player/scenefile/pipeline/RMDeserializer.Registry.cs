using System.Text;
using Engine;

namespace ruvamo.serializer;

// Kind registries, asset binding by hash, built-in asset resolution and the default material.
public abstract partial class RMDeserializer
{
    public delegate Component? RMComponentDeserializer(RMSerializedComponent record, Node node);

    public delegate EngineObject? RMAssetDeserializer(RMSerializedAsset record);

    /// <summary>Binds a loaded asset into the object that asked for it.</summary>
    public delegate void RMObjectAssetHandler(EngineObject? asset, object target);

    private static Dictionary<string, RMComponentDeserializer?>? _componentDeserializers;
    private static Dictionary<string, RMAssetDeserializer?>? _assetDeserializers;
    private static Dictionary<string, string?>? _deserializerTypes;
    private static Dictionary<string, EngineObject>? standardAssets;
    private static Material? _defaultMaterial;
    private static float _lightmapBrightness = 1f;

    public static readonly IReadOnlyList<string> materialIgnoreList = new[] { "Default-Diffuse.mat", "Default-Material.mat", "Default-Skybox.mat" };

    /// <summary>Component kind names registered for the coming or running load.</summary>
    public static IReadOnlyCollection<string> ComponentKinds =>
        (IReadOnlyCollection<string>?)_componentDeserializers?.Keys ?? Array.Empty<string>();

    /// <summary>Asset kind names registered for the coming or running load.</summary>
    public static IReadOnlyCollection<string> AssetKinds =>
        (IReadOnlyCollection<string>?)_assetDeserializers?.Keys ?? Array.Empty<string>();

    /// <summary>The lightmap brightness read when the engine readers were last registered.</summary>
    public static float LightmapBrightness => _lightmapBrightness;

    // ---- registration ----

    /// <summary>Registers a component reader under a kind name; the first registration of a name wins.</summary>
    public static void RegisterComponentDeserializer(string typeName, RMComponentDeserializer? deserializer)
    {
        Register(_componentDeserializers ??= new Dictionary<string, RMComponentDeserializer?>(), typeName, deserializer);
    }

    /// <summary>
    /// Registers a component reader under the class name of <typeparamref name="T"/> and, when "HV" occurs in
    /// it, also under the name with "Qel" in place of each "HV".
    /// </summary>
    public static void RegisterComponentDeserializer<T>(RMComponentDeserializer deserializer)
    {
        foreach (var name in KindNames(typeof(T))) RegisterComponentDeserializer(name, deserializer);
    }

    /// <summary>Consumes records of <typeparamref name="T"/> (both names) without effect.</summary>
    public static void IgnoreComponent<T>() => RegisterComponentDeserializer<T>(ignoreComponent);

    private static Component? ignoreComponent(RMSerializedComponent record, Node node) => null;

    /// <summary>Registers an asset reader under the class name of <typeparamref name="T"/>; the first registration wins.</summary>
    public static void RegisterAssetDeserializer<T>(RMAssetDeserializer deserializer) => RegisterAssetDeserializer(typeof(T).Name, deserializer);

    public static void RegisterAssetDeserializer(string typeName, RMAssetDeserializer? deserializer)
    {
        Register(_assetDeserializers ??= new Dictionary<string, RMAssetDeserializer?>(), typeName, deserializer);
    }

    // A name is either a component or an asset kind; whichever registered it first keeps it.
    private static void Register<TReader>(Dictionary<string, TReader?> readers, string typeName, TReader? deserializer) where TReader : class
    {
        ArgumentNullException.ThrowIfNull(typeName);
        var types = _deserializerTypes ??= new Dictionary<string, string?>();
        if (readers.ContainsKey(typeName) || types.ContainsKey(typeName)) return;
        readers[typeName] = deserializer;
        types[typeName] = deserializer is null ? null : typeName;
    }

    /// <summary>The kind names a class registers under: its own and, when it holds "HV", the "Qel" form.</summary>
    public static IEnumerable<string> KindNames(Type type)
    {
        string name = type.Name;
        int generic = name.IndexOf('`');
        if (generic >= 0) name = name[..generic];
        yield return name;
        string other = name.Replace("HV", "Qel", StringComparison.Ordinal);
        if (other != name) yield return other;
    }

    public static void registerDefaultAssetDeserializers()
    {
        if (!SkipTextures)
        {
            RegisterAssetDeserializer<Texture2D>(DeserializeTexture2D);
            RegisterAssetDeserializer<Cubemap>(DeserializeCubemap);
        }
        RegisterAssetDeserializer<Mesh>(DeserializeMesh);
        RegisterAssetDeserializer<Material>(DeserializeMaterial);
        RegisterAssetDeserializer<Shader>(DeserializeShader);
        RegisterAssetDeserializer<AnimationClip>(DeserializeAnimationClip);
        _lightmapBrightness = ReadStoredFloat("qel.lightmap.brightness", 1f);
    }

    public static void registerDefaultComponentDeserializers(bool skipLights)
    {
        if (skipLights) disableLights = true;
        RegisterComponentDeserializer<MeshFilter>(DeserializeMeshFilter);
        RegisterComponentDeserializer<MeshRenderer>(DeserializeMeshRenderer);
        RegisterComponentDeserializer<Light>(DeserializeLight);
        RegisterComponentDeserializer<LensFlare>(DeserializeLensFlare);
        RegisterComponentDeserializer<Animation>(DeserializeAnimation);
        RegisterComponentDeserializer<SkinnedMeshRenderer>(DeserializeSkinnedMesh);
        RegisterComponentDeserializer<TextMesh>(DeserializeTextMesh);
        RegisterComponentDeserializer<BoxCollider>(DeserializeBoxCollider);
        RegisterComponentDeserializer<CapsuleCollider>(DeserializeCapsuleCollider);
        RegisterComponentDeserializer<SphereCollider>(DeserializeSphereCollider);
        RegisterComponentDeserializer<MeshCollider>(DeserializeMeshCollider);
        RegisterComponentDeserializer<ReflectionProbe>(DeserializeReflectionProbe);
    }

    private static void dropRegistries()
    {
        _componentDeserializers = null;
        _assetDeserializers = null;
        _deserializerTypes = null;
        _shaderReplacements = null;
    }

    private static float ReadStoredFloat(string key, float def)
    {
        try
        {
            return World.Current.Prefs.GetFloat(key, def);
        }
        catch (Exception e) when (e is InvalidOperationException)
        {
            return def;
        }
    }

    // ---- use during a load ----

    /// <summary>The reader name a kind is mapped to, or none (logged) when it has no mapping or maps to none.</summary>
    private static string? MappedName(string type)
    {
        if (_deserializerTypes is null || !_deserializerTypes.TryGetValue(type, out var name))
        {
            LogError("could not find mapping for type '" + type + "'");
            return null;
        }
        if (name is null) LogError("type mapped to NULL: " + type);
        return name;
    }

    public static Component? addComponentToNode(RMSerializedComponent record, Node node)
    {
        if (MappedName(record.type ?? "") is not { } name) return null;
        if (_componentDeserializers is null || !_componentDeserializers.TryGetValue(name, out var reader) || reader is null) return null;
        try
        {
            return reader(record, node);
        }
        catch (Exception e)
        {
            ReportReaderFailure(e);
            LogError("deserializer for type '" + name + "' failed: " + e.Message);
            return null;
        }
    }

    public static EngineObject? GetObject(RMSerializedAsset record)
    {
        standardAssets ??= new Dictionary<string, EngineObject>();
        string type = record.type ?? "";
        if (!record.builtin)
        {
            if (MappedName(type) is not { } name) return null;
            if (_assetDeserializers is null || !_assetDeserializers.TryGetValue(name, out var reader) || reader is null)
            {
                LogError("no deserializer for '" + name + "'");
                return null;
            }
            try
            {
                return reader(record);
            }
            catch (Exception e)
            {
                ReportReaderFailure(e);
                LogError("deserializer for type '" + name + "' failed: " + e.Message);
                return null;
            }
        }
        var resources = World.Current.Resources;
        string path = DecodeResourcePath(record.data);
        if (path.Length > 0 && resources.Load<EngineObject>(path) is { } found) return found;
        switch (type)
        {
            case "Material":
            {
                Material? material = resources.Load<Material>(record.name);
                string fileName = record.name + ".mat";
                if (!materialIgnoreList.Contains(fileName)) material = resources.Load<Material>(fileName);
                if (material is not null) return material;
                if (!standardAssets.TryGetValue("Material", out var standard) || !EngineObject.Exists(standard))
                {
                    var cube = Primitives.CreatePrimitive(PrimitiveType.Cube);
                    standard = cube.GetComponent<MeshRenderer>()?.SharedMaterial ?? defaultMaterial;
                    EngineObject.DestroyImmediate(cube);
                    standardAssets["Material"] = standard;
                }
                return standard;
            }
            case "Shader":
            {
                string name = record.name ?? "";
                if (name.StartsWith(k_LegacyShadersPrefix, StringComparison.Ordinal)) name = name[k_LegacyShadersPrefix.Length..];
                return Shader.Find(name);
            }
            default:
                return null;
        }
    }

    private static string DecodeResourcePath(byte[]? data)
    {
        if (data is null || data.Length == 0) return "";
        try
        {
            return new UTF8Encoding(false, true).GetString(data);
        }
        catch (DecoderFallbackException)
        {
            return "";
        }
    }

    /// <summary>Keeps an asset a reader created, for <see cref="Purge"/>; the first material of each name is remembered.</summary>
    public static void LoadAsset(EngineObject asset)
    {
        (_loadedAssets ??= new List<EngineObject>()).Add(asset);
        _load?.createdAssets.Add(asset);
        _loadedMaterials ??= new Dictionary<string, Material>();
        if (asset is Material material) _loadedMaterials.TryAdd(material.Name, material);
    }

    /// <summary>Registers the object made for an asset hash and runs the bindings waiting for it, in queue order.</summary>
    public static void registerAsset(int hash, EngineObject asset)
    {
        var load = _load;
        if (load is null) return;
        load.assetsByHash[hash] = asset;
        if (!load.objectAssetLoadHandlersByHash.Remove(hash, out var waiting)) return;
        foreach (var (target, handler) in waiting) RunBinding(handler, asset, target, hash);
    }

    /// <summary>
    /// Asks for an asset by hash on behalf of <paramref name="target"/>: the hash joins the load set; the
    /// binding runs at once when the asset is registered, else when it is, and never when it is not loaded.
    /// </summary>
    public static void GetAssetWithHashForObject(int hash, object target, RMObjectAssetHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var load = _load;
        if (load is null) return;
        AddToLoadSet(load, hash);
        if (load.assetsByHash.TryGetValue(hash, out var asset))
        {
            RunBinding(handler, asset, target, hash);
            return;
        }
        if (!load.objectAssetLoadHandlersByHash.TryGetValue(hash, out var list))
            load.objectAssetLoadHandlersByHash[hash] = list = new List<(object, RMObjectAssetHandler)>();
        list.Add((target, handler));
    }

    private static void RunBinding(RMObjectAssetHandler handler, EngineObject asset, object target, int hash)
    {
        try
        {
            handler(asset, target);
        }
        catch (Exception e)
        {
            UnexpectedFailure?.Invoke(e);
            LogError("binding of asset " + hash + " failed: " + e.Message);
        }
    }

    /// <summary>Asset hashes asked for so far in the running load, in the order first asked.</summary>
    public static IReadOnlyList<int> AssetHashesToLoad => (IReadOnlyList<int>?)_load?.assetHashesToLoad ?? Array.Empty<int>();

    public static Node? GetNodeForHash(int hash) =>
        _load is { } load && load.nodesByHash.TryGetValue(hash, out var node) && EngineObject.Exists(node) ? node : null;

    public static T? GetNodeWithComponentForHash<T>(int hash) where T : Component, new()
    {
        var node = GetNodeForHash(hash);
        return node is null ? null : node.GetComponent<T>() ?? node.AddComponent<T>();
    }

    /// <summary>White material on the "Standard" shader, made once and shared by slots that get no material.</summary>
    public static Material defaultMaterial
    {
        get
        {
            if (_defaultMaterial is null || !EngineObject.Exists(_defaultMaterial))
                _defaultMaterial = new Material(Shader.Find("Standard")) { Name = "Default", Color = Color.White };
            return _defaultMaterial;
        }
    }
}
