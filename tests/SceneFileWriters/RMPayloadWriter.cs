/*
 * Packs the settings of engine assets and components into untagged byte payloads. Each payload
 * method captures its arguments in a callback, which Build runs on a new writer before returning
 * the bytes. The order of writes and the casts on enums are the layout, so changing either breaks
 * agreement with the reader. Methods whose layout depends on the format take a formatVersion and
 * leave out later fields without a placeholder; the caller must pass the same version that the
 * surrounding file declares. Material properties are first made with the small factory methods and
 * then written by Material according to their type.
 */
using System.Numerics;
using Engine;

namespace ruvamo.serializer;

/// <summary>
/// Writes the payloads of the engine asset and component kinds in the layouts their readers take, for the
/// exporter side, sample scenes and fixtures. Fields gated by format version are written only from that version.
/// </summary>
public static class RMPayloadWriter
{
    /// <summary>
    /// The array is taken only after the callback has finished, so an early return inside a
    /// callback still yields the bytes written so far, while an exception reaches the caller and no
    /// partial payload is returned.
    /// </summary>
    private static byte[] Build(Action<RMDataWriter> write)
    {
        var w = new RMDataWriter(64);
        write(w);
        return w.ToArray();
    }



    /// <summary>
    /// Both references are a start and a length stored as 64-bit values. All sizes are written as
    /// given, with no check that the low size is smaller than the full one or that the lengths suit
    /// the format.
    /// </summary>
    public static byte[] Texture2D(byte textureType, (long start, long length) full, (long start, long length) low, bool mipmap,
        int format, int width, int height, int widthLow, int heightLow, int anisoLevel = 1, FilterMode filter = FilterMode.Bilinear,
        TextureWrapMode wrap = TextureWrapMode.Repeat) => Build(w =>
    {
        w.Write(textureType);
        w.Write(full.start);
        w.Write(full.length);
        w.Write(low.start);
        w.Write(low.length);
        w.Write(mipmap);
        w.Write(format);
        w.Write(width);
        w.Write(height);
        w.Write(widthLow);
        w.Write(heightLow);
        w.Write(anisoLevel);
        w.Write((int)filter);
        w.Write((int)wrap);
    });

    /// <summary>A cube map of format 3200 or later: per face, <paramref name="levels"/> full references then levels − 1 low ones.</summary>
    public static byte[] Cubemap3200(int size, int levels, (ushort size, long start, long length)[][] faceRefs, bool mipmap, bool linear,
        int format, int anisoLevel = 1, FilterMode filter = FilterMode.Bilinear) => Build(w =>
    {
        w.Write(size);
        w.Write(levels);
        // No count is stored per face, so the reader can only derive it from levels: 3 levels mean
        // 3 full and 2 low references, 5 per face and 30 in all. The arrays are not checked
        // against levels, and fewer than six faces throws an index error.
        for (int f = 0; f < 6; f++)
            foreach (var (s, start, length) in faceRefs[f])
            {
                w.Write(s);
                w.Write(start);
                w.Write(length);
            }
        w.Write(mipmap);
        w.Write(linear);
        w.Write(format);
        w.Write(anisoLevel);
        w.Write((int)filter);
    });

    /// <summary>
    /// Only one start is stored for each group, followed by its lengths. Neither array's length is
    /// written, so the caller must supply as many entries as the reader expects.
    /// </summary>
    public static byte[] Cubemap3100(long start, long[] lengths, long startLow, long[] lengthsLow, bool mipmap, bool linear, int format,
        int size, int sizeLow, int anisoLevel = 1, FilterMode filter = FilterMode.Bilinear) => Build(w =>
    {
        w.Write(start);
        foreach (var l in lengths) w.Write(l);
        w.Write(startLow);
        foreach (var l in lengthsLow) w.Write(l);
        w.Write(mipmap);
        w.Write(linear);
        w.Write(format);
        w.Write(size);
        w.Write(sizeLow);
        w.Write(anisoLevel);
        w.Write((int)filter);
    });

    /// <summary>One material property as stored: name, kind, value.</summary>
    public readonly record struct MaterialProperty(string Name, RMSerializedShaderPropertyType Type, Vector4 Value = default, int Hash = 0,
        Vector2 Offset = default, Vector2? Scale = null);

    /// <summary>
    /// A null scale becomes (1, 1), because an optional parameter cannot have Vector2.One as its
    /// default.
    /// </summary>
    public static MaterialProperty Texture(string name, int hash, Vector2 offset = default, Vector2? scale = null) =>
        new(name, RMSerializedShaderPropertyType.TEX2D, default, hash, offset, scale ?? Vector2.One);

    /// <summary>
    /// A single number travels in X; Material writes that component alone and drops the three
    /// zeros.
    /// </summary>
    public static MaterialProperty Float(string name, float value) => new(name, RMSerializedShaderPropertyType.FLOAT, new Vector4(value, 0, 0, 0));

    public static MaterialProperty Colour(string name, Color c) => new(name, RMSerializedShaderPropertyType.COLOR, new Vector4(c.R, c.G, c.B, c.A));

    public static MaterialProperty Vector(string name, Vector4 v) => new(name, RMSerializedShaderPropertyType.VECTOR, v);

    /// <summary>
    /// The integer is carried as a float in X, and Material casts it back to an int when writing.
    /// </summary>
    public static MaterialProperty Number(string name, int value) => new(name, RMSerializedShaderPropertyType.NUMBER, new Vector4(value, 0, 0, 0));

    /// <summary>
    /// The property count comes first, then each property as name, type byte and value. The size of
    /// the value depends on the type, so the type byte has to precede it.
    /// </summary>
    public static byte[] Material(int formatVersion, string shaderName, IReadOnlyList<MaterialProperty> properties, IReadOnlyList<string>? keywords = null,
        int renderQueue = -1, string renderType = "") => Build(w =>
    {
        w.Write(shaderName);
        w.Write(properties.Count);
        foreach (var p in properties)
        {
            w.Write(p.Name);
            w.Write((byte)p.Type);
            switch (p.Type)
            {
                case RMSerializedShaderPropertyType.TEX2D:
                case RMSerializedShaderPropertyType.CUBE:
                    // Repeats the fallback of the Texture factory, since a property constructed
                    // directly may leave Scale null.
                    var scale = p.Scale ?? Vector2.One;
                    // Texture kinds store the hash, offset and scale; their Value is not written.
                    w.Write(p.Hash);
                    w.Write(p.Offset.X);
                    w.Write(p.Offset.Y);
                    w.Write(scale.X);
                    w.Write(scale.Y);
                    break;
                case RMSerializedShaderPropertyType.RANGE:
                case RMSerializedShaderPropertyType.FLOAT:
                    w.Write(p.Value.X);
                    break;
                case RMSerializedShaderPropertyType.COLOR:
                case RMSerializedShaderPropertyType.VECTOR:
                    w.Write(p.Value.X);
                    w.Write(p.Value.Y);
                    w.Write(p.Value.Z);
                    w.Write(p.Value.W);
                    break;
                case RMSerializedShaderPropertyType.NUMBER:
                    w.Write((int)p.Value.X);
                    break;
            }
        }
        // The two gates differ on purpose of layout: at exactly NewCubemapLayout the keywords and
        // render queue are written but the render type is not, which needs a later version.
        if (formatVersion >= RMFormatVersion.NewCubemapLayout)
        {
            var list = keywords ?? Array.Empty<string>();
            // The count is stored in one byte. Without this check 256 keywords would be cast to a
            // count of 0 with 256 strings still following, and the reader would take them for the
            // next fields.
            if (list.Count > byte.MaxValue) throw new InvalidOperationException("a material stores at most 255 keywords");
            w.Write((byte)list.Count);
            foreach (var k in list) w.Write(k);
            w.Write(renderQueue);
        }
        if (formatVersion > RMFormatVersion.NewCubemapLayout) w.Write(renderType);
    });

    /// <summary>
    /// Stores only where the mesh data lies and how long it is; the data itself is not part of this
    /// payload.
    /// </summary>
    public static byte[] Mesh(long offset, long length) => Build(w =>
    {
        w.Write(offset);
        w.Write(length);
    });

    /// <summary>
    /// One animated property and its keys, as AnimationClip takes them. Keys must not be null,
    /// because its length is written before the keys.
    /// </summary>
    public readonly record struct Curve(string Path, string Property, string TypeName, Keyframe[] Keys, WrapMode Pre = WrapMode.Default,
        WrapMode Post = WrapMode.Default);

    /// <summary>
    /// Two levels of counts frame the data: the number of curves, then within each curve the number
    /// of keys. An empty list writes a count of 0 and nothing after it.
    /// </summary>
    public static byte[] AnimationClip(WrapMode wrapMode, Bounds bounds, IReadOnlyList<Curve> curves) => Build(w =>
    {
        w.Write((byte)wrapMode);
        w.Write(bounds.Center);
        w.Write(bounds.Size);
        w.Write(curves.Count);
        foreach (var c in curves)
        {
            w.Write(c.Path);
            w.Write(c.Property);
            w.Write(c.TypeName);
            w.Write((byte)c.Pre);
            w.Write((byte)c.Post);
            w.Write(c.Keys.Length);
            foreach (var k in c.Keys)
            {
                w.Write(k.Time);
                w.Write(k.Value);
                w.Write(k.InTangent);
                w.Write(k.OutTangent);
                // Every key ends with an int 0 after its four values. Leaving it out would shift
                // each later key and curve.
                w.Write(0);
            }
        }
    });

    public static byte[] MeshRenderer(int formatVersion, int lightmapIndex = -1, Vector4? scaleOffset = null,
        ShadowCastingMode shadows = ShadowCastingMode.On, bool receiveShadows = true,
        ReflectionProbeUsage reflectionProbes = ReflectionProbeUsage.BlendProbes, LightProbeUsage lightProbes = LightProbeUsage.BlendProbes,
        int probeAnchor = -1) => Build(w =>
    {
        // The default multiplies by 1 and adds 0, which leaves lightmap coordinates unchanged. It
        // is set here because a Vector4 other than zero cannot be a parameter default.
        var so = scaleOffset ?? new Vector4(1, 1, 0, 0);
        w.Write(lightmapIndex);
        w.Write(so.X);
        w.Write(so.Y);
        w.Write(so.Z);
        w.Write(so.W);
        // Older formats end after the scale and offset; the return leaves the callback, and Build
        // still delivers those bytes.
        if (formatVersion < RMFormatVersion.NewCubemapLayout) return;
        w.Write((byte)shadows);
        w.Write(receiveShadows);
        w.Write((byte)reflectionProbes);
        w.Write((byte)lightProbes);
        w.Write(probeAnchor);
    });

    /// <summary>
    /// The mesh and root bone are written as ints inside the payload, ahead of the counted bone
    /// list. The bones keep the caller's order.
    /// </summary>
    public static byte[] SkinnedMeshRenderer(int quality, bool updateWhenOffscreen, bool motionVectors, int meshHash, int rootBone,
        IReadOnlyList<int> bones, Vector3 boundsCentre, Vector3 boundsExtents) => Build(w =>
    {
        w.Write(quality);
        w.Write(updateWhenOffscreen);
        w.Write(motionVectors);
        w.Write(meshHash);
        w.Write(rootBone);
        w.Write(bones.Count);
        foreach (var b in bones) w.Write(b);
        w.Write(boundsCentre);
        w.Write(boundsExtents);
    });

    /// <summary>
    /// The parameters are not in stored order: the type comes after the spot angle. Range and spot
    /// angle are written for every light type, so the layout does not vary with it.
    /// </summary>
    public static byte[] Light(int formatVersion, LightType type, Color color, float intensity, float range = 10f, float spotAngle = 30f,
        LightRenderMode renderMode = LightRenderMode.Auto, int cullingMask = -1, LightShadows shadows = LightShadows.None) => Build(w =>
    {
        w.Write(color);
        w.Write(intensity);
        w.Write(range);
        w.Write((byte)renderMode);
        w.Write(spotAngle);
        w.Write((byte)type);
        w.Write(cullingMask);
        if (formatVersion >= RMFormatVersion.LightShadowMode) w.Write((int)shadows);
    });

    public static byte[] LensFlare(float brightness, Color color) => Build(w =>
    {
        w.Write(brightness);
        w.Write(color);
    });

    public static byte[] BoxCollider(int formatVersion, Vector3 center, Vector3 size, bool isTrigger = false) => Build(w =>
    {
        w.Write(center);
        w.Write(size);
        // The trigger flag comes last, so an older record is the same bytes without the final
        // value. The sphere and capsule writers take no version and write theirs unconditionally.
        if (formatVersion >= RMFormatVersion.BoxColliderTrigger) w.Write(isTrigger);
    });

    public static byte[] SphereCollider(Vector3 center, float radius, bool isTrigger = false) => Build(w =>
    {
        w.Write(center);
        w.Write(radius);
        w.Write(isTrigger);
    });

    public static byte[] CapsuleCollider(Vector3 center, float radius, float height, bool isTrigger = false) => Build(w =>
    {
        w.Write(center);
        w.Write(radius);
        w.Write(height);
        w.Write(isTrigger);
    });

    public static byte[] MeshCollider(bool smoothSphereCollisions, bool convex, bool isTrigger) => Build(w =>
    {
        w.Write(smoothSphereCollisions);
        w.Write(convex);
        w.Write(isTrigger);
    });

    /// <summary>
    /// Clear flags, mode, refresh mode and time slicing arrive as raw bytes, so the caller converts
    /// them. All fields are written whatever the mode, which keeps the layout fixed.
    /// </summary>
    public static byte[] ReflectionProbe(int bakedTextureHash, int customTextureHash, Color background, float blendDistance, Vector3 center,
        byte clearFlags, int cullingMask, float farClip, bool hdr, int importance, float intensity, byte mode, float nearClip,
        byte refreshMode, int resolution, float shadowDistance, Vector3 size, byte timeSlicing) => Build(w =>
    {
        w.Write(bakedTextureHash);
        w.Write(customTextureHash);
        w.Write(background);
        w.Write(blendDistance);
        w.Write(center);
        w.Write(clearFlags);
        w.Write(cullingMask);
        w.Write(farClip);
        w.Write(hdr);
        w.Write(importance);
        w.Write(intensity);
        w.Write(mode);
        w.Write(nearClip);
        w.Write(refreshMode);
        w.Write(resolution);
        w.Write(shadowDistance);
        w.Write(size);
        w.Write(timeSlicing);
    });

    /// <summary>
    /// The default clip is written apart from the counted list, and nothing checks that it also
    /// appears there.
    /// </summary>
    public static byte[] Animation(bool animatePhysics, bool playAutomatically, AnimationCullingType culling, int defaultClip,
        IReadOnlyList<int> clips) => Build(w =>
    {
        w.Write(animatePhysics);
        w.Write(playAutomatically);
        w.Write((byte)culling);
        w.Write(defaultClip);
        w.Write(clips.Count);
        foreach (var c in clips) w.Write(c);
    });

    /// <summary>
    /// Alignment, anchor and style are stored as ushort, unlike the byte used for most enums above,
    /// so the casts have to stay as they are.
    /// </summary>
    public static byte[] TextMesh(TextAlignment alignment, TextAnchor anchor, float characterSize, Color color, int fontSize, FontStyle style,
        float lineSpacing, float offsetZ, bool richText, float tabSize, string text) => Build(w =>
    {
        w.Write((ushort)alignment);
        w.Write((ushort)anchor);
        w.Write(characterSize);
        w.Write(color);
        w.Write(fontSize);
        w.Write((ushort)style);
        w.Write(lineSpacing);
        w.Write(offsetZ);
        w.Write(richText);
        w.Write(tabSize);
        w.Write(text);
    });
}
