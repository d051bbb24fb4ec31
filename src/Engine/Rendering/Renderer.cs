using System.Numerics;

namespace Engine;

/// <summary>Something that draws with materials. Enabled like a behaviour; the backend draws the enabled ones on active nodes.</summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _materials = Array.Empty<Material?>();
    [NonSerialized] private bool _materialsInstanced;

    /// <summary>Copy of the material list (entries may be none).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _materialsInstanced = false;
        }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 && Exists(_materials[0]) ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            _materialsInstanced = false;
        }
    }

    /// <summary>This renderer's own copies of its materials, made on the first read.</summary>
    public Material?[] Materials
    {
        get
        {
            InstanceMaterials();
            return (Material?[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    public Material? Material
    {
        get
        {
            InstanceMaterials();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    private void InstanceMaterials()
    {
        if (_materialsInstanced) return;
        for (int i = 0; i < _materials.Length; i++)
        {
            if (_materials[i] is { } m && Exists(m))
                _materials[i] = new Material(m) { Name = m.Name + " (Instance)" };
        }
        _materialsInstanced = true;
    }

    /// <summary>Number of material slots (no copy).</summary>
    public int SharedMaterialCount => _materials.Length;

    /// <summary>The shared material in a slot without copying the list; none when out of range or destroyed.</summary>
    public Material? GetSharedMaterial(int index) =>
        (uint)index < (uint)_materials.Length && Exists(_materials[index]) ? _materials[index] : null;

    /// <summary>Direct view of the list for the backend.</summary>
    internal Material?[] RawMaterials => _materials;

    /// <summary>Bounds in local space of the drawn geometry.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>World-space box around the transformed local bounds.</summary>
    public Bounds Bounds
    {
        get
        {
            var lb = LocalBounds;
            var m = Transform.LocalToWorldMatrix;
            var min = lb.Min;
            var max = lb.Max;
            var b = new Bounds(m.MultiplyPoint3x4(lb.Center), Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                b.Encapsulate(m.MultiplyPoint3x4(c));
            }
            return b;
        }
    }

    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) into the lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    public int RealtimeLightmapIndex { get; set; } = -1;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public ReflectionProbeUsage ReflectionProbeUsage { get; set; } = ReflectionProbeUsage.BlendProbes;

    public LightProbeUsage LightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;

    public bool ReceiveShadows { get; set; } = true;

    public int SortingOrder { get; set; }

    public int SortingLayerId { get; set; }

    public Transform? ProbeAnchor { get; set; }

    public bool IsVisible => IsActiveAndEnabled;

    internal override void EngineEnable() => Node.World.RendererList.Add(this);

    internal override void EngineDisable() => Node.World.RendererList.Remove(this);
}
