using Engine;

namespace Qelvane;

/// <summary>A named set of nodes a building switches on and off together.</summary>
[Serializable]
public class QelBuildingVariation
{
    public string name = "";
    public bool initiallyDisabled;
    public List<Node?> enablesObjects = [];
    public List<string> enablesObjectsPaths = [];
    public List<Node?> disablesObjects = [];
    public List<string> disablesObjectsPaths = [];
    bool _isApplied;

    public bool isApplied => _isApplied;

    /// <summary>Switches the enabled nodes on and the disabled ones off; false when applied already and not forced.</summary>
    public bool Apply(bool force)
    {
        if (_isApplied && !force) return false;
        SetAll(enablesObjects, true);
        SetAll(disablesObjects, false);
        _isApplied = true;
        return true;
    }

    /// <summary>The reverse of <see cref="Apply"/>; false when not applied and not forced.</summary>
    public bool Unapply(bool force)
    {
        if (!_isApplied && !force) return false;
        SetAll(disablesObjects, true);
        SetAll(enablesObjects, false);
        _isApplied = false;
        return true;
    }

    static void SetAll(List<Node?>? nodes, bool active)
    {
        if (nodes == null) return;
        foreach (var node in nodes)
        {
            if (EngineObject.Exists(node)) node!.SetActive(active);
        }
    }

    /// <summary>A copy whose node references go through <paramref name="remap"/> (used when a building is instantiated).</summary>
    internal QelBuildingVariation CopyWith(Func<Node?, Node?> remap) => new()
    {
        name = name,
        initiallyDisabled = initiallyDisabled,
        enablesObjects = enablesObjects?.Select(remap).ToList() ?? [],
        enablesObjectsPaths = enablesObjectsPaths?.ToList() ?? [],
        disablesObjects = disablesObjects?.Select(remap).ToList() ?? [],
        disablesObjectsPaths = disablesObjectsPaths?.ToList() ?? [],
        _isApplied = _isApplied,
    };
}
