namespace Qelvane;

// Building variations: named sets of nodes switched on and off.
public partial class QelBuilding
{
    bool TryVariation(int index, out QelBuildingVariation variation)
    {
        variation = null!;
        if (!hasVariations)
        {
            Qel.LogWarning("no variations", this);
            return false;
        }
        if (index < 0 || index >= buildingVariations!.Count || buildingVariations[index] is not { } found)
        {
            Qel.LogWarning("id for variation is out of bounds", this);
            return false;
        }
        variation = found;
        return true;
    }

    /// <summary>Makes the variation the active one and applies it with force; the one active before stays applied.</summary>
    public void SetVariation(int index)
    {
        if (TryVariation(index, out var v)) SetVariation(v);
    }

    public void SetVariation(QelBuildingVariation? variation)
    {
        if (variation == null) return;
        _activeVariation = variation;
        variation.Apply(true);
    }

    /// <summary>Applies the variation and tells the host (event 2101); an applied one is left as it is.</summary>
    public bool ApplyVariation(int index)
    {
        if (!TryVariation(index, out var v)) return false;
        if (!v.Apply(false))
        {
            Qel.LogWarning("could not apply variation, already active!", this);
            return false;
        }
        QelApi.DidTriggerEvent(QelApi.Event.BUILDING_VARIATION_APPLY, v.name);
        return true;
    }

    public bool ApplyVariation(QelBuildingVariation? variation) => variation != null && variation.Apply(false);

    /// <summary>Un-applies the variation and tells the host (event 2102); one not applied is left as it is.</summary>
    public bool UnapplyVariation(int index)
    {
        if (!TryVariation(index, out var v)) return false;
        if (!v.Unapply(false))
        {
            Qel.LogWarning("could not un-apply variation, already inactive!", this);
            return false;
        }
        QelApi.DidTriggerEvent(QelApi.Event.BUILDING_VARIATION_UNAPPLY, v.name);
        return true;
    }

    public bool UnapplyVariation(QelBuildingVariation? variation) => variation != null && variation.Unapply(false);

    public void ToggleVariation(int index)
    {
        if (TryVariation(index, out var v)) ToggleVariation(v);
    }

    public void ToggleVariation(QelBuildingVariation? variation)
    {
        if (variation == null) return;
        if (variation.isApplied) variation.Unapply(false);
        else variation.Apply(false);
    }
}
