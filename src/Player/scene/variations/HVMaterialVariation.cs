using Engine;

namespace Qelvane;

/// <summary>A material switch: puts one material on every mesh renderer below its node and takes it off again.</summary>
public class HVMaterialVariation : QelMaterialMapping, IQelVariationToggle
{
    public Material? targetMaterial;
    public bool disableLightmaps;

    bool _applied;

    public bool applied => _applied;

    public string name => Node.Name;

    // Made by a scene load, the renderers below still wait for their materials (and may not exist yet), so the
    // snapshot is taken at the first switch instead.
    protected override bool snapshotOnWake => !QelDeserializer.isDeserializing;

    protected override void DidCreate()
    {
        base.DidCreate();
        QelVariationManager.toggles.Add(this);
    }

    protected override void OnDestroy()
    {
        QelVariationManager.toggles.Remove(this);
        base.OnDestroy();
    }

    public void Apply()
    {
        storeMaterialsForRenderers();
        if (_applied) return;
        if (!Exists(targetMaterial))
        {
            // Switching in nothing would leave the renderers without any material.
            Engine.Log.Warning(Node.Name + ": material variation has no target material", this);
            return;
        }
        SetAllRenderersToMaterial(targetMaterial, disableLightmaps);
        _applied = true;
    }

    public void Unapply()
    {
        if (!_applied) return;
        ResetMaterialsForRenderers();
        _applied = false;
    }

    public void Switch()
    {
        if (!_applied) Apply();
        else Unapply();
    }
}
