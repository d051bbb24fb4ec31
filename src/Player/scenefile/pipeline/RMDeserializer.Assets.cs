/*
 * Turns asset records into engine objects. Each payload is read strictly in order through
 * ReadBinary, because fields carry no markers and one wrong read shifts everything after it.
 * Materials, meshes and clips are built, handed to LoadAsset and returned, while shaders are only
 * looked up by name. A material asks for its textures by hash and gets them through a handler. A
 * mesh record holds just a position in the mesh side file, and the blob found there is decoded by
 * a job on the current load's schedule.
 */
using System.Numerics;
using Engine;

namespace ruvamo.serializer;

// Readers of the "Material", "Mesh", "Shader" and "AnimationClip" asset kinds.
public abstract partial class RMDeserializer
{
    /// <summary>Material properties accepted in one record.</summary>
    public const int MaxMaterialProperties = 4096;

    /// <summary>
    /// Applies the payload in its stored order: shader name, properties, then the blocks that
    /// depend on the scene's format version. The "_Mode" adjustment and the shader's processor come
    /// after the payload so that their values win over the recorded ones, and LoadAsset receives
    /// the material only once all of that is done.
    /// </summary>
    public static EngineObject? DeserializeMaterial(RMSerializedAsset record)
    {
        int version = currentScene?.formatVersion ?? RMFormatVersion.Latest;
        Material? material = null;
        ReplacedShaderProcessor? processor = null;
        ReadBinary(record.data, r =>
        {
            string shaderName = r.ReadString();
            var shader = GetReplacedShader(shaderName, out processor);
            if (shader is null)
            {
                // The second lookup toggles the legacy prefix: a name that starts with it, in any
                // letter case, loses it, and any other name gains it. The lookup also sets
                // processor again, so the processor run at the end belongs to the shader that was
                // found.
                string other = shaderName.StartsWith(k_LegacyShadersPrefix, StringComparison.OrdinalIgnoreCase)
                    ? shaderName[k_LegacyShadersPrefix.Length..]
                    : k_LegacyShadersPrefix + shaderName;
                shader = GetReplacedShader(other, out processor);
                if (shader is null) throw new RMDataException("shader not found: " + other + " (probably not included in player)");
            }
            var m = new Material(shader) { Name = record.name };
            material = m;
            int count = r.ReadInt32();
            if (count > MaxMaterialProperties)
                throw new RMDataException($"material '{record.name}' declares {count} properties; at most {MaxMaterialProperties} are accepted");
            // Two bytes is the least a property can take: one for the length of an empty name and
            // one for its kind.
            r.RequireElements(count, 2, "material properties");
            for (int i = 0; i < count; i++) ReadMaterialProperty(r, m, record.name);
            if (version >= RMFormatVersion.NewCubemapLayout)
            {
                // The keyword count is a single byte, so a record holds at most 255 keywords.
                int keywordCount = r.ReadByte();
                var keywords = new string[keywordCount];
                for (int i = 0; i < keywordCount; i++) keywords[i] = r.ReadString();
                m.ShaderKeywords = keywords;
                foreach (var keyword in keywords) m.EnableKeyword(keyword);
                m.RenderQueue = r.ReadInt32();
            }
            // Strictly later than the version that brought keywords: a scene of exactly that
            // version has keywords and a render queue but no render type string. An empty string
            // leaves the tag unset.
            if (version > RMFormatVersion.NewCubemapLayout)
            {
                string renderType = r.ReadString();
                if (renderType.Length > 0) m.SetOverrideTag("RenderType", renderType);
            }
        });
        var result = material!;
        // Only a "_Mode" of exactly 2 is adjusted. This replaces the render queue and "RenderType"
        // tag just read from the record, so it must stay after ReadBinary.
        if (result.HasProperty("_Mode") && result.GetFloat("_Mode") == 2f)
        {
            result.SetOverrideTag("RenderType", "Transparent");
            result.SetInt("_SrcBlend", 5);
            result.SetInt("_DstBlend", 10);
            result.SetInt("_ZWrite", 0);
            result.DisableKeyword("_ALPHATEST_ON");
            result.EnableKeyword("_ALPHABLEND_ON");
            result.DisableKeyword("_ALPHAPREMULTIPLY_ON");
            result.RenderQueue = 3000;
        }
        processor?.Invoke(result);
        LoadAsset(result);
        return result;
    }

    /// <summary>
    /// Reads one property: name, kind byte, then a value whose size depends on the kind. Each case
    /// has to consume its whole value, or the next property's name would be read from the wrong
    /// place.
    /// </summary>
    private static void ReadMaterialProperty(RMDataReader r, Material m, string materialName)
    {
        string name = r.ReadString();
        byte type = r.ReadByte();
        switch ((RMSerializedShaderPropertyType)type)
        {
            case RMSerializedShaderPropertyType.TEX2D:
            case RMSerializedShaderPropertyType.CUBE:
            {
                int hash = r.ReadInt32();
                var offset = new Vector2(r.ReadSingle(), r.ReadSingle());
                var scale = new Vector2(r.ReadSingle(), r.ReadSingle());
                // Hash 0 means no texture. Offset and scale are stored regardless and are applied
                // below without waiting for the texture.
                if (hash != 0)
                {
                    GetAssetWithHashForObject(hash, m, (asset, target) =>
                    {
                        var material = (Material)target;
                        // A font stands in for its texture here: the texture is loaded from the
                        // resources under the font's name.
                        if (asset is Font font) asset = World.Current.Resources.Load<Texture>(font.Name);
                        material.SetTexture(name, asset as Texture);
                    });
                }
                m.SetTextureOffset(name, offset);
                m.SetTextureScale(name, scale);
                break;
            }
            case RMSerializedShaderPropertyType.RANGE:
            case RMSerializedShaderPropertyType.FLOAT:
                m.SetFloat(name, r.ReadSingle());
                break;
            case RMSerializedShaderPropertyType.COLOR:
                m.SetColor(name, new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
                break;
            case RMSerializedShaderPropertyType.RECT:
                throw new RMDataException("RECT shader properties not supported");
            case RMSerializedShaderPropertyType.VECTOR:
                m.SetVector(name, new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
                break;
            case RMSerializedShaderPropertyType.NUMBER:
                m.SetInt(name, r.ReadInt32());
                break;
            default:
                // A kind outside the table carries no known value size: what follows cannot be trusted.
                throw new RMDataException($"material '{materialName}' property '{name}' has unknown kind {type}");
        }
    }

    /// <summary>
    /// Reads the blob's offset and length, requests the bytes and dispatches the decode. The mesh
    /// is registered and returned without waiting here for the decode, so callers must not count on
    /// its vertices yet.
    /// </summary>
    public static EngineObject? DeserializeMesh(RMSerializedAsset record)
    {
        long offset = 0, length = 0;
        ReadBinary(record.data, r =>
        {
            offset = r.ReadInt64();
            length = r.ReadInt64();
        });
        // The stored length is 64 bits wide but blobs are sized by int. A length of 3,000,000,000
        // becomes -1,294,967,296 and is refused by the next check.
        int count = unchecked((int)length);
        if (count < 0) throw new RMDataException($"mesh '{record.name}' blob length {count} is negative");
        if (!RMBlobIO.IsReading(RMBlobIO.MeshId)) throw new RMDataException("mesh side file is not open");
        var load = _load;
        load?.Charge(count, "mesh '" + record.name + "'");
        var mesh = new Mesh { Name = record.name };
        var blob = RMBlobIO.ReadFromBlobLater(RMBlobIO.MeshId, offset, count);
        var schedule = load?.jobSchedule;
        if (schedule is null)
        {
            // No job will take the requested blob on this path, so it is released here before
            // failing.
            blob.Dispose();
            throw new InvalidOperationException("mesh assets are read only inside a scene load");
        }
        RMDeserializeMeshThreaded.Dispatch(mesh, blob, schedule, LogError);
        LoadAsset(mesh);
        return mesh;
    }

    /// <summary>
    /// Uses the record's name alone; the payload is not read and LoadAsset is not called.
    /// </summary>
    public static EngineObject? DeserializeShader(RMSerializedAsset record) => Shader.Find(record.name);

    public static EngineObject? DeserializeAnimationClip(RMSerializedAsset record)
    {
        var clip = new AnimationClip { Name = record.name, Legacy = true };
        try
        {
            ReadBinary(record.data, r =>
            {
                clip.WrapMode = (WrapMode)r.ReadByte();
                var center = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var size = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                clip.LocalBounds = new Bounds(center, size);
                int curveCount = r.ReadInt32();
                // The smallest curve takes 9 bytes: three empty strings of one length byte each,
                // two wrap mode bytes and a four-byte key count.
                r.RequireElements(curveCount, 1 + 1 + 1 + 1 + 1 + 4, "animation curves");
                for (int c = 0; c < curveCount; c++)
                {
                    string path = r.ReadString();
                    string property = r.ReadString();
                    string typeName = r.ReadString();
                    var curve = new AnimationCurve
                    {
                        PreWrapMode = (WrapMode)r.ReadByte(),
                        PostWrapMode = (WrapMode)r.ReadByte(),
                    };
                    int keyCount = r.ReadInt32();
                    // A key is 20 bytes: four floats and one integer. The integer is read and
                    // dropped so that the next key starts in the right place.
                    r.RequireElements(keyCount, 20, "animation keys");
                    for (int k = 0; k < keyCount; k++)
                    {
                        float time = r.ReadSingle(), value = r.ReadSingle(), inTangent = r.ReadSingle(), outTangent = r.ReadSingle();
                        r.ReadInt32();
                        curve.AddKey(new Keyframe(time, value, inTangent, outTangent));
                    }
                    clip.SetCurve(path, RMComponentTypes.Resolve(typeName), property, curve);
                }
            });
        }
        catch
        {
            // The half-filled clip has not reached LoadAsset yet, so nothing else would destroy it
            // when the payload is damaged.
            EngineObject.DestroyImmediate(clip);
            throw;
        }
        LoadAsset(clip);
        return clip;
    }
}
