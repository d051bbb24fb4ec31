using System.Collections;
using System.Globalization;
using Engine;

namespace Qelvane;

/// <summary>
/// The single entry point to the building feature, on the root node "QelBuildingController" that survives scene
/// loads. It holds the building now shown, turns taps on floors into floor changes, answers the building commands the
/// host sends to its node, reports floor changes, moves the camera to the floor's pivot, and switches the open floor
/// between floor plan and interior as the viewer enters and leaves the first-person context.
/// </summary>
public class QelBuildingController : Behaviour, IQelApiCallback
{
    static QelBuildingController? _sharedController;
    QelBuilding? _building;

    static QelBuildingController() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _sharedController = null;
    }

    /// <summary>The controller, found or created on its own root node on first use; never null.</summary>
    public static QelBuildingController sharedController
    {
        get
        {
            if (!Exists(_sharedController) || _sharedController!.Node.World != World.Current)
                _sharedController = QelUtil.FindOrCreateSingleton<QelBuildingController>();
            return _sharedController;
        }
    }

    /// <summary>The controller when one exists in the current world, without making one.</summary>
    internal static QelBuildingController? existing
    {
        get
        {
            if (Exists(_sharedController) && _sharedController!.Node.World == World.Current) return _sharedController;
            var found = Node.Find("/" + nameof(QelBuildingController))?.GetComponent<QelBuildingController>();
            if (found != null) _sharedController = found;
            return found;
        }
    }

    /// <summary>The building under control; one whose node was destroyed counts as none.</summary>
    public QelBuilding? building
    {
        get => Exists(_building) ? _building : null;
        set => SetBuilding(value);
    }

    public QelBuildingFloor? activeFloor
    {
        get => building?.activeFloor;
        set { if (building is { } b) b.activeFloor = value; }
    }

    public QelBuildingMode activeMode
    {
        get => building?.activeMode ?? QelBuildingMode.OFF;
        set { if (building is { } b) b.activeMode = value; }
    }

    public int numberOfFloors => building?.numberOfFloors ?? 0;

    public int numberOfVariations => building?.numberOfVariations ?? 0;

    protected override IEnumerator? StartRoutine()
    {
        while (building == null) yield return null;
        while (QelApi.sharedApi == null) yield return null;
        QelApi.sharedApi.RegisterEventListener(this);
    }

    /// <summary>Takes control of the building and makes a tap on each floor open it in floor-plan mode.</summary>
    public void SetBuilding(QelBuilding? newBuilding)
    {
        if (ReferenceEquals(newBuilding, _building) && Exists(_building)) return;
        _building = newBuilding;
        if (!Exists(newBuilding)) return;
        foreach (var floor in newBuilding!.floors ?? [])
        {
            if (!Exists(floor)) continue;
            var clickable = floor!.clickable;
            if (clickable == null)
            {
                Qel.LogError(floor.Node.Name + ": no QelClickable setup", this);
                continue;
            }
            var tapped = floor;
            clickable.onClickParameter = tapped;
            clickable.onClick = _ => SetFloor(tapped, QelBuildingMode.FLOORPLAN, true, false);
        }
    }

    public void SetFloorFloorplan(int index, bool applyLayout) => SetFloorAt(index, QelBuildingMode.FLOORPLAN, applyLayout);

    public void SetFloorInterior(int index, bool applyLayout) => SetFloorAt(index, QelBuildingMode.INTERIOR, applyLayout);

    void SetFloorAt(int index, QelBuildingMode mode, bool applyLayout)
    {
        var floors = building?.floors;
        if (floors == null || index < 0 || index >= floors.Count || !Exists(floors[index])) return;
        SetFloor(floors[index], mode, applyLayout, false);
    }

    /// <summary>
    /// Opens the floor. Unless restoring, the activation is reported first, while listeners still see the floor and
    /// mode that were open before.
    /// </summary>
    public void SetFloor(QelBuildingFloor? floor, QelBuildingMode mode, bool applyLayout, bool restore)
    {
        var b = building;
        if (b == null || !Exists(floor)) return;
        var name = floor!.Node.Name;
        // A click handler or a way back may still name a floor of a building shown before; it is not this one's.
        if (b.floors == null || !b.floors.Contains(floor))
        {
            Qel.LogError(name + " is not a floor of " + b.Node.Name, this);
            return;
        }
        // Between registering and the end of its setup a building has floors that cannot be shown yet.
        if (!b.isSetup)
        {
            Qel.LogError(b.Node.Name + " is not set up yet, floor " + name + " not set", this);
            return;
        }
        if (!restore) QelApi.DidActivateTrigger(QelTrigger.Type.BUILDING_FLOOR, name, false);
        if (!Exists(floor) || building == null) return;
        // A floor change stopped by a floor that is not set up is not reported as done.
        if (!b.SetFloor(floor, mode, applyLayout)) return;
        var camera = QelBaseCamera.ActiveCamera;
        if (camera != null) camera.PushCameraPivot(floor.Node.GetComponent<HVCameraPivot>()!);
        QelApi.DidTriggerEvent(QelApi.Event.BUILDING_FLOOR_SET, name);
    }

    /// <summary>Back to the outside view; nothing without an open floor.</summary>
    public void UnsetFloor()
    {
        var b = building;
        var floor = b?.activeFloor;
        if (b == null || floor == null) return;
        QelApi.DidTriggerEvent(QelApi.Event.BUILDING_FLOOR_UNSET, floor.Node.Name);
        b.UnsetFloor();
        QelBaseCamera.ActiveCamera?.ClearCameraPivot();
    }

    public void SetVariation(int index) => building?.SetVariation(index);

    /// <summary>
    /// The way back from the floor state now shown, for the go-back history to keep when a floor is about to open:
    /// its id text and the action that returns there.
    /// </summary>
    public (string id, Action undo) CreateWayBack()
    {
        var floor = activeFloor;
        if (floor == null)
        {
            return ("undo BUILDING_FLOOR:floor", () =>
            {
                UnsetFloor();
                QelBaseCamera.ActiveCamera?.RestoreAttitude(true);
            });
        }
        var mode = activeMode;
        return ("undo BUILDING_FLOOR:restore-floor " + floor.Node.Name + ", " + mode, () =>
        {
            SetFloor(floor, mode, true, true);
            QelBaseCamera.ActiveCamera?.RestoreAttitude(true);
        });
    }

    // ---- host commands, sent by name to this node ----

    static bool TryIndex(string? text, out int index) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out index);

    public void unsetFloor()
    {
        if (activeFloor != null) UnsetFloor();
    }

    public void setFloorFloorplan(string? index)
    {
        if (TryIndex(index, out var i)) SetFloorFloorplan(i, true);
    }

    public void setFloorInterior(string? index)
    {
        if (TryIndex(index, out var i)) SetFloorInterior(i, true);
    }

    public void setVariation(string? index)
    {
        if (TryIndex(index, out var i)) SetVariation(i);
    }

    public void applyVariation(string? index)
    {
        if (TryIndex(index, out var i)) building?.ApplyVariation(i);
    }

    public void unapplyVariation(string? index)
    {
        if (TryIndex(index, out var i)) building?.UnapplyVariation(i);
    }

    public void toggleVariation(string? index)
    {
        if (TryIndex(index, out var i)) building?.ToggleVariation(i);
    }

    // ---- API notifications ----


    public void didActivateTrigger(QelTrigger.Type triggerType, string triggerId, bool layoutChange)
    {
        if (triggerType == QelTrigger.Type.EGO) activeFloor?.SetModeGuarded(QelBuildingMode.INTERIOR, 0);
    }


    public void didEnterContext(QelApi.Context context)
    {
        if (context == QelApi.Context.Ego) activeFloor?.SetModeGuarded(QelBuildingMode.INTERIOR, 0);
    }

    public void didExitContext(QelApi.Context context)
    {
        if (context == QelApi.Context.Ego) activeFloor?.SetModeGuarded(QelBuildingMode.FLOORPLAN, 0);
    }
}
