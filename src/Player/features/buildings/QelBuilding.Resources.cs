using Engine;
using ruvamo.runtime;

namespace Qelvane;

// Shared objects: the id table, resource ids and objects made from resources.
public partial class QelBuilding
{
    /// <summary>The resource id of an item: the building's name, "-building" (with "-LOW" for low resources), "/" and the item.</summary>
    public string GetResource(string resource, bool allowLow)
    {
        var low = useLowResolution && useLowResourceVariation && allowLow;
        return Node.Name + "-building" + (low ? "-LOW" : "") + "/" + resource;
    }

    /// <summary>The template stored under the id, or null.</summary>
    public static Node? GetResource(string resourceId) => string.IsNullOrEmpty(resourceId) ? null : RMFactory.GetResource(resourceId);

    /// <summary>A new node from the template stored under the id, named like it; null when there is none.</summary>
    public static Node? InstantiateFromResource(string resourceId) =>
        string.IsNullOrEmpty(resourceId) ? null : RMFactory.InstantiateFromResource(resourceId);

    /// <summary>A new node from the item's resource; a missing low-resolution resource falls back to the high one.</summary>
    public Node? CreateFromResource(string item)
    {
        var id = GetResource(item, loadsLowResources);
        if (GetResource(id) == null && loadsLowResources) id = GetResource(item, false);
        var node = InstantiateFromResource(id);
        if (node == null) Qel.LogError("could not find resource: " + id, this);
        return node;
    }

    /// <summary>The shared object of the item, made from its resource and entered in the id table when not there yet.</summary>
    public Node? registerObjectFromResource(string? item)
    {
        if (string.IsNullOrEmpty(item))
        {
            Qel.LogError("NULL in " + Node.Name + ".resourcesToShare", this);
            return null;
        }
        var key = FileNamePart(item);
        if (_childsById.TryGetValue(key, out var known) && Exists(known)) return known;
        var node = CreateFromResource(item);
        if (node == null)
        {
            Qel.LogError("NULL in " + Node.Name + ".resourcesToShare", this);
            return null;
        }
        _childsById[node.Name] = node;
        node.Transform.SetParent(Transform, true);
        return node;
    }

    static string FileNamePart(string item)
    {
        var cut = Math.Max(item.LastIndexOf('/'), item.LastIndexOf('\\'));
        return cut >= 0 ? item[(cut + 1)..] : item;
    }

    /// <summary>Loads a shared object that a subset needs now; a part among them is set up for this building.</summary>
    public Node? RegisterObjectOnDemand(string name)
    {
        var node = registerObjectFromResource(name);
        if (node != null && node.GetComponent<QelBuildingPart>() is { } part) part.Setup(this);
        refreshRegisteredObjects();
        return node;
    }

    public void refreshRegisteredObjects()
    {
        allSharedObjects = _childsById.Values.Where(n => Exists(n)).ToList();
    }

    /// <summary>The shared object with that id; loaded first when the appearance loads on demand.</summary>
    public Node? GetSharedObjectWithId(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Qel.LogError("GetSharedObjectWithId: no key for " + name, this);
            return null;
        }
        if (appearance.loadResourcesOnDemand && !_childsById.ContainsKey(name)) registerObjectFromResource(name);
        if (_childsById.TryGetValue(name, out var node) && Exists(node)) return node;
        Qel.LogError("GetSharedObjectWithId: no key for " + name, this);
        return null;
    }

    /// <summary>Drops a shared object that is about to be destroyed from the id table.</summary>
    internal void ForgetSharedObject(Node node)
    {
        foreach (var pair in _childsById.Where(p => ReferenceEquals(p.Value, node)).ToList()) _childsById.Remove(pair.Key);
        allSharedObjects.Remove(node);
    }
}
