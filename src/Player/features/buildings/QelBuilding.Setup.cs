/*
 * Fills the building's table of shared nodes by name, then readies floors, parts and variations
 * from it. Setup enters the nodes already present and hands the rest to SetupRoutine, which yields
 * between templates and resources and stops if the building is destroyed meanwhile. Order matters:
 * parts resolve their shared ids through the table, so it must be complete before they are set up.
 * Only at the end does isSetup turn true, and until then the controller refuses to open a floor.
 */
using System.Collections;
using Engine;

namespace Qelvane;

// Setting the building up: the id table, shared templates and resources, floors, parts and variations.
public partial class QelBuilding
{
    public void Setup()
    {
        if (_isSetup || _isSetupStarted) return;
        _isSetupStarted = true;
        // Keys are case-sensitive node names, and a later node of the same name replaces the
        // earlier one, so a template's copy named Lamp displaces a shared instance named Lamp.
        _childsById = new(StringComparer.Ordinal);
        foreach (var node in sharedInstances ?? [])
        {
            if (!Exists(node))
            {
                Qel.LogError("NULL in " + Node.Name + ".sharedInstances", this);
                continue;
            }
            _childsById[node!.Name] = node;
        }
        QelApi.Dispatch(SetupRoutine(), this);
    }

    IEnumerator SetupRoutine()
    {
        var list = templatesToShare ?? [];
        for (int i = 0; i < list.Count; i++)
        {
            if (!Exists(this)) yield break;
            var template = list[i];
            if (!Exists(template))
            {
                Qel.LogError(Node.Name + ".templatesToShare[" + i + "] == NULL", this);
                continue;
            }
            Node? made = null;
            // A throwing template leaves made null and is skipped below, so the others still load.
            // The yield stays outside because C# forbids it in a try with a catch.
            try
            {
                made = QelUtil.InstantiateNode(template!);
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, this);
            }
            if (made == null)
            {
                Qel.LogError(Node.Name + ": could not instantiate template " + template!.Name, this);
                continue;
            }
            made.Transform.SetParent(Transform, true);
            _childsById[made.Name] = made;
            yield return null;
        }

        if (!Exists(this)) yield break;
        if (appearance.loadResourcesOnDemand)
        {
            Qel.Log("loadResourcesOnDemand");
        }
        else
        {
            // The copied list keeps the loop valid if resourcesToShare changes during a yield. An
            // item whose file name is already a key, such as x/Lamp after Lamp, is not loaded
            // again.
            foreach (var item in (resourcesToShare ?? []).ToList())
            {
                if (!Exists(this)) yield break;
                registerObjectFromResource(item);
                yield return null;
            }
        }

        if (!Exists(this)) yield break;
        SetupFloors();
        refreshRegisteredObjects();
        var parts = Node.GetComponentsInChildren<QelBuildingPart>(true);
        if (parts.Length == 0 && hasFloors) Qel.LogError(Node.Name + ": no QelBuildingPart found below the building", this);
        foreach (var part in parts) part.Setup(this);

        var environment = new HashSet<Node?>(environmentContainers ?? [], ReferenceEqualityComparer.Instance);
        foreach (var node in allSharedObjects)
        {
            if (!Exists(node))
            {
                Qel.LogError("NULL in " + Node.Name + ".allSharedObjects", this);
                continue;
            }
            // Shared nodes start hidden until a subset shows them; environment containers stay as
            // they are.
            if (!environment.Contains(node)) node.SetActive(false);
        }

        if (hasVariations)
        {
            foreach (var v in buildingVariations!)
            {
                if (v is { initiallyDisabled: true }) v.Unapply(true);
            }
            // Runs after the loop, so the first variation ends up applied even when marked
            // initiallyDisabled.
            _activeVariation = buildingVariations![0];
            _activeVariation?.Apply(true);
        }

        yield return null;
        if (!Exists(this)) yield break;
        _isSetup = true;
        UnsetFloor();
    }

    /// <summary>Readies every floor's clickable for the current appearance and shows it.</summary>
    public void SetupFloors()
    {
        var look = appearance;
        var list = floors ?? [];
        for (int i = 0; i < list.Count; i++)
        {
            var floor = list[i];
            if (!Exists(floor))
            {
                Qel.LogError(Node.Name + ": missing floor", this);
                continue;
            }
            var clickable = floor!.clickable;
            if (clickable == null)
            {
                Qel.LogError(floor.Node.Name + ": no QelClickable setup", this);
                continue;
            }
            clickable.onlyShowsOnInteraction = !look.alwaysShowClickables;
            if (Exists(look.clickableMaterial)) clickable.material = look.clickableMaterial;
            clickable.SetActive(true);
        }
    }
}
