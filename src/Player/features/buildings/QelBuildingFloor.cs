using System.Text;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>One storey of a building: a part with its click area, its number in the building and an optional layout.</summary>
public class QelBuildingFloor : QelBuildingPart
{
    /// <summary>Layout used instead of the building's in-floor layout when this floor is opened.</summary>
    public string overrideInFloorLayout = "";
    int _idOfFloor = -1;
    QelClickable? _clickable;

    /// <summary>The floor's index in the building's floor list, looked up once; -1 while unknown.</summary>
    public int idOfFloor
    {
        get
        {
            if (_idOfFloor < 0) _idOfFloor = LookUpNumber();
            return _idOfFloor;
        }
    }

    public QelClickable? clickable
    {
        get
        {
            if (Exists(_clickable)) return _clickable;
            _clickable = Node.GetComponentInChildren<QelClickable>() ?? Node.GetComponent<QelClickable>();
            return _clickable;
        }
    }

    int LookUpNumber() => building != null && building.floors != null ? building.floors.IndexOf(this) : -1;

    protected override void Awake()
    {
        base.Awake();
        _ = clickable;
    }

    /// <summary>
    /// Like a part's, but the node stays as it is and the exterior above or below the open floor is hidden only by
    /// the building's rules.
    /// </summary>
    public override bool SetMode(QelBuildingMode newMode, int floorOffset)
    {
        if (!_isSetup) return NotInitialized();
        mode = newMode;
        _idOfFloor = LookUpNumber();
        if (!AllOff()) return false;
        switch (newMode)
        {
            case QelBuildingMode.INTERIOR:
                return interiorSubset.SetMode(QelBuildingMode.INTERIOR);
            case QelBuildingMode.FLOORPLAN:
                return floorplanSubset.SetMode(QelBuildingMode.FLOORPLAN);
            case QelBuildingMode.EXTERIOR:
                var b = building;
                bool hide = b != null && ((floorOffset > 0 && b.hideAboveCurrentFloor) || (floorOffset < 0 && b.hideBelowCurrentFloor) ||
                    b.appearance.hideAllForExterior);
                return exteriorSubset.SetMode(hide ? QelBuildingMode.OFF : QelBuildingMode.EXTERIOR);
            default:
                return true;
        }
    }

    public override RMValidationResult Validate(StringBuilder result)
    {
        if (Node.GetComponent<HVCameraPivot>() != null) return RMValidationResult.Valid;
        result.Append("no 'QelCameraPivot' in object ").Append('\n');
        return RMValidationResult.Invalid;
    }

    public override void OnCloned(Component original, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        base.OnCloned(original, map);
        _idOfFloor = -1;
        _clickable = null;
    }
}
