using Engine;

namespace Qelvane;

/// <summary>
/// Stand-in for the building controller: the floor and variation switching that the navigation stack and the
/// fallback controls use. The building module replaces it.
/// </summary>
public class QelBuildingController : HVBaseBehaviour
{
    public QelBuilding? building;
    QelBuildingFloor? _activeFloor;
    QelBuildingMode _activeMode = QelBuildingMode.EXTERIOR;

    public static QelBuildingController sharedController => QelUtil.FindOrCreateSingleton<QelBuildingController>();

    public int numberOfFloors => Exists(building) ? building!.floors.Count : 0;

    public int numberOfVariations => Exists(building) ? building!.buildingVariations.Count : 0;

    public QelBuildingFloor? activeFloor => Exists(_activeFloor) ? _activeFloor : null;

    public QelBuildingMode activeMode => Exists(building) ? _activeMode : QelBuildingMode.OFF;

    /// <summary>Reports the activation while the previous floor is still active (not on a restore), then sets the floor.</summary>
    public virtual void SetFloor(QelBuildingFloor? floor, QelBuildingMode mode, bool applyLayout, bool restore)
    {
        if (!Exists(building) || !Exists(floor)) return;
        if (!restore) QelApi.DidActivateTrigger(QelTrigger.Type.BUILDING_FLOOR, floor!.Node.Name, applyLayout);
        _activeFloor = floor;
        _activeMode = mode;
        QelApi.DidTriggerEvent(QelApi.Event.BUILDING_FLOOR_SET, floor!.Node.Name);
    }

    public void SetFloorFloorplan(int index, bool applyLayout)
    {
        if (index < 0 || index >= numberOfFloors) return;
        SetFloor(building!.floors[index], QelBuildingMode.FLOORPLAN, applyLayout, false);
    }

    public virtual void UnsetFloor()
    {
        if (!Exists(building)) return;
        QelApi.DidTriggerEvent(QelApi.Event.BUILDING_FLOOR_UNSET, activeFloor?.Node.Name ?? "");
        _activeFloor = null;
        _activeMode = QelBuildingMode.EXTERIOR;
    }

    public virtual void SetVariation(int index) { }
}
