/*
 * Switches between the room and a single highlighted product. HighlightProduct hides the room,
 * then looks for a copy in _highlightedObjects, next for a master to copy, and reads the file
 * last; each way ends in finishHighlightSetup, which shows the one copy, makes its scene the main
 * one and reframes the camera. ShowShowroom reverses this but keeps the copies, so a later
 * highlight of the same file can reuse them.
 */
using System.Collections;
using Engine;

namespace Qelvane;

// The highlight: the room is hidden and one free-standing copy of a product file is shown alone until the room returns.
public partial class HVShowroomManager
{
    /// <summary>
    /// A missing or already hidden room returns early, so the event marks a real change.
    /// </summary>
    public void hideShowroom()
    {
        var room = RoomNode;
        if (room == null || !room.ActiveSelf) return;
        room.SetActive(false);
        QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_HIDE_SHOWROOM, "");
    }

    public void HighlightProduct(string? datFilePath, string? featureToken)
    {
        var file = datFilePath ?? "";
        var token = featureToken ?? "";
        hideShowroom();
        if (HighlightCopyOf(file) != null)
        {
            Qel.Log("Product was highlighted");
            finishHighlightSetup(file, token);
            return;
        }
        if (MasterCopyOf(file) is { } master)
        {
            Qel.Log("Product was cached");
            _highlightedObjects[file] = HighlightCopy(master, token);
            finishHighlightSetup(file, token);
            return;
        }
        StartRoutine(ReadForHighlight(file, token));
    }

    IEnumerator ReadForHighlight(string file, string token)
    {
        yield return ShowroomFileRead.Read(file, false, false, false, () => Exists(this),
            root =>
            {
                Qel.Log("Product was not cached");
                root.SetActive(false);
                _highlightedObjects[file] = HighlightCopy(root, token);
                finishHighlightSetup(file, token);
            },
            reason => ReportError("Could not highlight " + file + ": " + reason));
    }

    static Node HighlightCopy(Node original, string featureToken)
    {
        var copy = CopyOf(original);
        // Token "A1" and a copy named "Chair(Clone)" give "A1_Chair".
        copy.Name = featureToken + "_" + copy.Name.Replace(k_CloneSuffix, "");
        return copy;
    }

    public void finishHighlightSetup(string datFilePath, string featureToken)
    {
        // Hides the wanted copy too; it comes back below, so one copy at most is visible at a
        // time.
        foreach (var node in _highlightedObjects.Values)
        {
            if (Exists(node)) node.SetActive(false);
        }
        if (HighlightCopyOf(datFilePath) is not { } copy) return;
        CreateOwnMaterials(copy);
        copy.SetActive(true);
        foreach (var light in copy.GetComponentsInChildren<Light>(true)) light.Enabled = true;
        copy.GetComponent<HVLightmapContainer>()?.Apply(true);
        // Set before ReframeCamera, which frames whatever mainScene holds.
        QelApi.mainScene = copy.GetComponent<HVScene>();
        ReframeCamera(camFarClip);
        QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_HIGHLIGHT_PRODUCT, datFilePath + "," + featureToken);
    }

    public void ShowShowroom()
    {
        var room = RoomNode;
        if (room == null || room.ActiveSelf) return;
        foreach (var node in _highlightedObjects.Values)
        {
            if (Exists(node)) node.SetActive(false);
        }
        room.SetActive(true);
        if (cachedRoomScene is { } scene) QelApi.mainScene = scene;
        // Twice the far clip used for a highlight: a camFarClip of 100 gives 200 here.
        ReframeCamera(camFarClip * 2f);
        cachedRenderSettings?.ApplyToScene();
        QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_SHOW_SHOWROOM, "");
    }
}
