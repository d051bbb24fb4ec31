using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Keeps the texture tiling of a renderer's materials in step with a node's scale, so that a stretched object shows
/// its textures repeated instead of stretched. The x and y scale drive the tiling; z is not used.
/// </summary>
public class QelTiledTexture : HVBaseBehaviour
{
    public const string k_TextureName1 = "_MainTex";
    public const string k_TextureName2 = "_BumpMap";

    public Transform? transformForScale;
    public bool initialScaleIsOne;

    Vector3 _initialScale = Vector3.One;
    MaterialTilingInfo[] _tilingInfos = [];
    // The renderer's materials before it was given copies of its own, which this component made and so releases.
    Renderer? _renderer;
    Material?[] _sharedMaterials = [];
    int _materialCount;
    float _scaleX, _scaleY;

    public Vector3 initialScale => _initialScale;
    public int materialCount => _materialCount;
    public float scaleX => _scaleX;
    public float scaleY => _scaleY;

    protected override void Start()
    {
        if (!Exists(transformForScale)) transformForScale = Transform;
        if (!initialScaleIsOne) _initialScale = transformForScale!.LocalScale;

        var renderer = Node.GetComponent<Renderer>();
        if (renderer == null)
        {
            LogError("no renderer on the node: the tiling is left alone");
            return;
        }
        _materialCount = renderer.SharedMaterialCount;
        _renderer = renderer;
        _sharedMaterials = renderer.SharedMaterials;
        var own = renderer.Materials;
        var infos = new List<MaterialTilingInfo>(_materialCount);
        for (var i = 0; i < _materialCount && i < own.Length; i++)
        {
            if (own[i] is { } material && Exists(material)) infos.Add(new MaterialTilingInfo(material));
        }
        _tilingInfos = infos.ToArray();
    }

    protected override void Update()
    {
        if (_tilingInfos.Length == 0 || !Exists(transformForScale)) return;
        var scale = transformForScale!.LocalScale;
        _scaleX = Ratio(scale.X, _initialScale.X);
        _scaleY = Ratio(scale.Y, _initialScale.Y);
        foreach (var info in _tilingInfos) info.Refresh(_scaleX, _scaleY);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A renderer that stays shows its shared materials again; the copies go either way.
        if (Exists(_renderer))
        {
            var slots = _renderer!.SharedMaterials;
            for (var i = 0; i < slots.Length && i < _sharedMaterials.Length; i++)
            {
                if (Array.Exists(_tilingInfos, info => ReferenceEquals(info.material, slots[i]))) slots[i] = _sharedMaterials[i];
            }
            _renderer.SharedMaterials = slots;
        }
        foreach (var info in _tilingInfos)
        {
            if (Exists(info.material)) Destroy(info.material);
        }
        _tilingInfos = [];
        _renderer = null;
    }

    // A reference scale of zero (an object that grows in from nothing) would make the tiling infinite; such an axis
    // keeps the material's own tiling instead. Non-finite scales likewise leave it alone.
    static float Ratio(float scale, float reference)
    {
        if (reference == 0f || !float.IsFinite(reference) || !float.IsFinite(scale)) return 1f;
        var ratio = scale / reference;
        return float.IsFinite(ratio) ? ratio : 1f;
    }

    /// <summary>The tiling of one material at the start and as last written.</summary>
    public sealed class MaterialTilingInfo
    {
        readonly Material _material;
        readonly Vector2 _initialTiling1;
        Vector2 _tiling1;
        readonly Vector2 _initialTiling2;
        Vector2 _tiling2;
        readonly bool _hasBumpMap;

        public MaterialTilingInfo(Material material)
        {
            _material = material ?? throw new ArgumentNullException(nameof(material));
            _initialTiling1 = _tiling1 = material.GetTextureScale(k_TextureName1);
            _hasBumpMap = material.HasProperty(k_TextureName2);
            if (_hasBumpMap) _initialTiling2 = _tiling2 = material.GetTextureScale(k_TextureName2);
        }

        public Material material => _material;
        public bool hasBumpMap => _hasBumpMap;

        /// <summary>Writes the tiling for the scale ratios; the bump map follows only when the main tiling changed.</summary>
        public void Refresh(float sx, float sy)
        {
            if (!EngineObject.Exists(_material)) return;
            var main = new Vector2(_initialTiling1.X * sx, _initialTiling1.Y * sy);
            if (main == _tiling1) return;
            _tiling1 = main;
            _material.SetTextureScale(k_TextureName1, main);
            if (!_hasBumpMap) return;
            var bump = new Vector2(_initialTiling2.X * sx, _initialTiling2.Y * sy);
            if (bump == _tiling2) return;
            _tiling2 = bump;
            _material.SetTextureScale(k_TextureName2, bump);
        }
    }
}
