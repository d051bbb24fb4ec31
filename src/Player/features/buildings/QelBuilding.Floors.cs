/*
 * Switches the building between one open floor and the outside view. SetFloor and UnsetFloor
 * record the active floor and mode, treat the top, ground and environment containers, then hand
 * the floors their modes through SetModeGuarded, stopping at the first refusal. The container
 * setters share SetContainersActive, where the fade type from the current appearance decides
 * whether containers are repainted, switched on or off, or left alone.
 */
using Engine;

namespace Qelvane;

// Opening a floor, returning to the outside view, and the treatment of the non-floor containers.
public partial class QelBuilding
{
    /// <summary>
    /// Opens <paramref name="newFloor"/> in <paramref name="mode"/>; the other floors show their exteriors by the hiding
    /// rules. False when a floor that is not set up stopped the change.
    /// </summary>
    public bool SetFloor(QelBuildingFloor? newFloor, QelBuildingMode mode, bool applyLayout)
    {
        // Started counts as well as finished, so a call arriving while Setup is running does not
        // begin it again.
        if (!_isSetup && !_isSetupStarted) Setup();
        if (!Exists(newFloor))
        {
            Qel.LogError(Node.Name + ": SetFloor without a floor", this);
            return false;
        }
        _activeFloor = newFloor;
        _activeMode = mode;
        var look = appearance;

        // Top containers have no hide flag here: opening a floor in either mode turns them off, as
        // far as their fade type allows.
        setTopObjectsActive(false);
        setGroundObjectsActive(!((mode == QelBuildingMode.INTERIOR && look.hideGroundForInterior) ||
            (mode == QelBuildingMode.FLOORPLAN && look.hideGroundForFloorplan)));
        setEnvironmentObjectsActive(!((mode == QelBuildingMode.INTERIOR && look.hideEnvironmentForInterior) ||
            (mode == QelBuildingMode.FLOORPLAN && look.hideEnvironmentForFloorplan)));

        if (applyLayout)
        {
            // The floor's own layout name wins over the building's; when both are empty the scene
            // keeps its layout.
            var layout = !string.IsNullOrEmpty(newFloor!.overrideInFloorLayout) ? newFloor.overrideInFloorLayout : inFloorLayout;
            if (!string.IsNullOrEmpty(layout)) QelApi.mainScene?.SetLayoutWithName(layout);
        }

        var clickableMode = mode == QelBuildingMode.INTERIOR ? look.clickableModeForInterior : look.clickableModeForFloorplan;
        var list = floors ?? [];
        foreach (var floor in list)
        {
            if (!Exists(floor)) continue;
            var clickable = floor!.clickable;
            if (clickable == null)
            {
                Qel.LogError(floor.Node.Name + ": no QelClickable setup", this);
                continue;
            }
            // HIDE_ACTIVE hides the opened floor's click area alone; the others may stay visible
            // but are still disabled below.
            if (clickableMode == ClickableMode.HIDE_ALL || floor == newFloor) clickable.SetActive(false);
            clickable.Enabled = false;
        }

        // The other floors get their signed distance from the opened one: with index 1 opened,
        // index 0 gets -1 and index 3 gets 2.
        int newIndex = list.IndexOf(newFloor!);
        for (int i = 0; i < list.Count; i++)
        {
            var floor = list[i];
            if (!Exists(floor) || floor == newFloor) continue;
            if (!floor!.SetModeGuarded(QelBuildingMode.EXTERIOR, i - newIndex)) return false;
        }
        // The opened floor comes last, so a refusal above leaves it unswitched although
        // _activeFloor already names it and earlier floors have changed.
        return newFloor!.SetModeGuarded(mode, 0);
    }

    /// <summary>Shows the building from outside: no open floor, every container on, every floor's click area ready.</summary>
    public void UnsetFloor()
    {
        if (!_isSetup && !_isSetupStarted)
        {
            Setup();
            return;
        }
        _activeFloor = null;
        _activeMode = QelBuildingMode.EXTERIOR;
        setTopObjectsActive(true);
        setGroundObjectsActive(true);
        setEnvironmentObjectsActive(true);
        SetupFloors();
        var floorMode = appearance.loadResourcesOnDemand ? QelBuildingMode.OFF : QelBuildingMode.EXTERIOR;
        foreach (var floor in floors ?? [])
        {
            if (!Exists(floor)) continue;
            // Stopping here also skips the layout and leaves _firstLayoutCall as it was, so the
            // next complete pass can still count as the first.
            if (!floor!.SetModeGuarded(floorMode, 0)) return;
            var clickable = floor.clickable;
            if (clickable == null) Qel.LogError(floor.Node.Name + ": no QelClickable setup", this);
            else clickable.Enabled = true;
        }
        // The first pass to get this far leaves the scene's layout alone; later ones apply
        // defaultLayout.
        if (!_firstLayoutCall)
        {
            _firstLayoutCall = true;
            return;
        }
        if (!string.IsNullOrEmpty(defaultLayout)) QelApi.mainScene?.SetLayoutWithName(defaultLayout);
    }

    public void setTopObjectsActive(bool active) =>
        SetContainersActive(topContainers, _topContainerMaterialMappings, appearance.aboveSelectedFadeType, active);

    public void setGroundObjectsActive(bool active) =>
        SetContainersActive(groundContainers, _groundContainerMaterialMappings, appearance.belowSelectedFadeType, active);

    public void setEnvironmentObjectsActive(bool active) =>
        SetContainersActive(environmentContainers, _environmentMaterialMappings, appearance.environmentFadeType, active);

    public void setNonFloorObjectsActive(bool active)
    {
        setGroundObjectsActive(active);
        setTopObjectsActive(active);
        setEnvironmentObjectsActive(active);
    }

    void SetContainersActive(List<Node?>? containers, List<QelMaterialMapping?> mappings, QelBuildingFadeType fade, bool active)
    {
        // NONE matches no case, so neither materials nor active states change, whatever the caller
        // asked for.
        switch (fade)
        {
            case QelBuildingFadeType.FADE:
                // Fading works on the material mappings and leaves the nodes' active state alone,
                // so faded containers stay in the scene.
                foreach (var mapping in mappings)
                {
                    if (!Exists(mapping)) continue;
                    if (active) mapping!.ResetMaterialsForRenderers();
                    else mapping!.SetAllRenderersToMaterial(fadeOutMaterial, true);
                }
                break;
            case QelBuildingFadeType.DEACTIVATE:
                foreach (var node in containers ?? [])
                {
                    if (Exists(node)) node!.SetActive(active);
                }
                break;
        }
    }
}
