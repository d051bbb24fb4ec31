using System.Globalization;
using System.Text;
using Engine;

namespace Qelvane;

// Host commands of hotspots, hotspot tours, variations and the editing of placed AR content.
public partial class QelApi
{
    /// <summary>Activates the hotspot of that name or path as if it were tapped.</summary>
    public void activateTrigger(string? path)
    {
        var registry = QelTrigger.allTriggers;
        if (registry.Count == 0)
        {
            DidReceiveError(Error.API_ERROR, "no hotspots in scene");
            return;
        }
        if (!QelTrigger.HasTrigger(path))
        {
            var message = new StringBuilder("Hotspot with name does not exists: ").Append(path).Append('\n').Append("All Hotspots:").Append('\n');
            foreach (var key in registry.Keys) message.Append(key).Append('\n');
            DidReceiveError(Error.API_ERROR, message.ToString());
            return;
        }
        QelTrigger.SelectWithName(path!);
    }

    /// <summary>Asks the host again which hotspots are enabled.</summary>
    public void updateTriggers() => QelTrigger.UpdateEnabledState();

    public void startTour(string? tourName)
    {
        if (HVLinkedTour.HasTour(tourName)) HVLinkedTour.StartTourWithName(tourName);
        else DidReceiveError(Error.API_ERROR, "tour with name does not exists: " + tourName);
    }

    public void nextStopInTour() => ActiveTourOrError()?.NextStop();

    public void previousStopInTour() => ActiveTourOrError()?.PreviousStop();

    static HVLinkedTour? ActiveTourOrError()
    {
        var tour = HVLinkedTour.activeTour;
        if (tour == null) DidReceiveError(Error.API_ERROR, "no active tour");
        return tour;
    }

    // The variation manager logs and reports on its own.
    public void setGroupWithName(string? groupName) => QelVariationManager.shared.SetGroup(groupName);

    public void switchToggleWithName(string? toggleName) => QelVariationManager.shared.SwitchToggle(toggleName);

    /// <summary>Applies style i of the active variation group; a text that is no whole number does nothing.</summary>
    public void setStyleWithId(string? styleId)
    {
        if (!int.TryParse(styleId?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return;
        QelVariationManager.shared.SetStyle(i);
    }

    // ---- editing of placed AR content ----

    /// <summary>Takes the editing switches from the store, on every call.</summary>
    static void ReadSceneEditSwitches()
    {
        SceneEditAllowMove = Prefs.GetInt("qel.augmented.edit.move", 0) > 0;
        SceneEditAllowScale = Prefs.GetInt("qel.augmented.edit.scale", 0) > 0;
        SceneEditAllowRotate = Prefs.GetInt("qel.augmented.edit.rotate", 0) > 0;
        SceneEditEnabled = SceneEditAllowMove || SceneEditAllowScale || SceneEditAllowRotate;
    }

    public void startEditingScene()
    {
        ReadSceneEditSwitches();
        if (SceneEditEnabled) DidTriggerEvent(Event.ONTABLE_CHANGED_EDIT_MODE, "true");
    }

    public void updateEditingScene()
    {
        ReadSceneEditSwitches();
        DidTriggerEvent(Event.ONTABLE_CHANGED_EDIT_MODE, SceneEditEnabled ? "true" : "false");
    }

    public void finishEditingScene()
    {
        SceneEditEnabled = false;
        DidTriggerEvent(Event.ONTABLE_CHANGED_EDIT_MODE, "false");
    }

    public void resetEditedScene()
    {
        QelAbstractOnTableCamera.shared?.ResetContent();
        QelAbstractLiveCamera.shared?.ResetContent();
        DidTriggerEvent(Event.ONTABLE_RESET_SCENE, "");
    }
}
