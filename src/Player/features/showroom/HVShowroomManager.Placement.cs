/*
 * Seats product and container files in the room's hierarchy, one load at a time. showProduct and
 * addContainerModelToPath start routines that wait at the load gate, set the load flags, then copy
 * a master already held or read the file, and pass the copy to finishProductSetup. A container
 * load afterwards moves the product at that path onto the container's anchor. The gate opens only
 * when _isLoadingModel is false and _didFinishSceneLoad is true, so a load that has not settled
 * both holds up those behind it. Texture loading checks its paths and passes a command to the API
 * without using the gate.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvane;

// Placing products and containers at hierarchy paths, handing images to texture slots, and own materials per copy.
public partial class HVShowroomManager
{
    const string k_CloneSuffix = "(Clone)";
    static readonly string[] k_CustomAnchorNames = ["external_object_anchor", "external-object-anchor"];

    // ---- A. products ----

    public void showProduct(string? datFilePath, string? hierarchyPath, bool deactivateLights, string? token)
    {
        var file = datFilePath ?? "";
        var path = hierarchyPath ?? "";
        if (_usedHierarchyPaths.ContainsKey(path))
        {
            ReportError("Hierarchy Path " + path + " is already in use. Won't place product " + file);
            return;
        }
        StartRoutine(_showProduct(file, path, deactivateLights, token ?? ""));
    }

    IEnumerator _showProduct(string datFilePath, string hierarchyPath, bool deactivateLights, string token)
    {
        yield return WaitAtLoadGate("product " + datFilePath + " for " + hierarchyPath,
            () => _isLoadingModel, () => !_didFinishSceneLoad);

        _currentHierarchyPath = hierarchyPath;
        _currentDatFilePath = datFilePath;
        _isLoadingModel = true;
        _didFinishSceneLoad = false;

        if (MasterCopyOf(datFilePath) is { } master)
        {
            var copy = CopyOf(master);
            // The master may have things sitting in its external object slots, so true has them
            // removed from the copy.
            var seated = finishProductSetup(datFilePath, copy, hierarchyPath, true, token);
            CreateOwnMaterials(copy);
            // An unseated copy is entered as well, so the path counts as used and a further
            // showProduct there is refused.
            _usedHierarchyPaths[hierarchyPath] = seated ?? copy;
            DoneLoadingProduct();
            yield break;
        }

        yield return ShowroomFileRead.Read(datFilePath, false, deactivateLights, true, () => Exists(this),
            root =>
            {
                // The file's root stays hidden in _productOriginals, and only a copy goes into the
                // room.
                root.SetActive(false);
                _productOriginals[datFilePath] = root;
                var copy = CopyOf(root);
                var seated = finishProductSetup(datFilePath, copy, hierarchyPath, false, token);
                _cachedProducts[datFilePath] = seated ?? copy;
                CreateOwnMaterials(copy);
                _usedHierarchyPaths[hierarchyPath] = seated ?? copy;
            },
            reason => FailedRead(reason, "Could not load Scene from " + datFilePath + " into " + hierarchyPath + ": "));
    }

    /// <summary>A file that could not be read closes its load, so the loads behind it are not held forever.</summary>
    void FailedRead(string reason, string prefix)
    {
        ReportError(prefix + reason);
        // Both kinds of load end here, so the container flag is cleared even when it was a product
        // that failed.
        _isLoadingModel = false;
        _isloadingContainerModel = false;
        _didFinishSceneLoad = true;
    }

    static Node CopyOf(Node original)
    {
        var copy = World.Current.Resources.Instantiate(original);
        copy.Transform.SetParent(null, false);
        return copy;
    }

    // ---- B. seating ----

    public Node? finishProductSetup(string datFilePath, Node node, string hierarchyPath, bool isClone, string? token)
    {
        // The node is seated on the anchor at the path and returned; null comes back when there is
        // no usable anchor. datFilePath appears only in messages. Both exits clear _isLoadingModel
        // but leave _didFinishSceneLoad to the caller.
        node.Name = node.Name.Replace(k_CloneSuffix, "");
        if (isClone) removeExternalObjects(node);
        appendLightmaps(node);

        var anchor = getParentTransformForPath(hierarchyPath);
        // A path that leads into the product itself cannot hold it.
        if (anchor != null && (anchor == node || anchor.Transform.IsChildOf(node.Transform))) anchor = null;
        // Without an anchor the node is detached, which the parent test below takes as the sign of
        // a failed lookup.
        node.Transform.SetParent(anchor?.Transform, true);
        node.SetActive(true);

        if (node.Transform.Parent == null)
        {
            ReportError("Could not load Scene from " + datFilePath + " into " + hierarchyPath +
                " because the Object was not found in the hierarchy");
            _isLoadingModel = false;
            return null;
        }
        // Only a report: seating goes on, and the product can show once the anchor becomes active.
        if (!node.ActiveInHierarchy)
            ReportError("Scene " + datFilePath + " in path " + hierarchyPath + " won't be visible, because the anchor object is not active");

        // The anchor cannot be null here, since the parent test has already returned. Its slot may
        // set scale and rotation; without a slot the product gets scale one and no rotation.
        var slot = anchor!.GetComponent<HVExternalObject>();
        node.Transform.LocalScale = slot?.target_scale ?? Vector3.One;
        node.Transform.LocalPosition = Vector3.Zero;
        node.Transform.LocalEulerAngles = slot?.target_rotation ?? Vector3.Zero;
        // Has to follow the reset to zero, as it writes LocalPosition itself.
        useCustomAnchorPositionIfAvailable(node);

        node.SetActive(true);
        _isLoadingModel = false;

        // One token may stand for several nodes, so they are kept in a list. A component already
        // on the copy is reused and its token overwritten.
        if (!string.IsNullOrEmpty(token))
        {
            if (!productTokenNodeMapping.TryGetValue(token, out var list)) productTokenNodeMapping[token] = list = [];
            list.Add(node);
            var product = node.GetComponent<HVShowroomProduct>() ?? node.AddComponent<HVShowroomProduct>();
            product.Token = token;
        }

        // The camera is framed on the room's scene, not on the product's own, when the room's is
        // known.
        if (cachedRoomScene is { } room) QelApi.mainScene = room;
        ReframeCamera(camFarClip);
        return node;
    }

    /// <summary>A copy keeps none of the objects that were put into the master's external object slots.</summary>
    public static void removeExternalObjects(Node node)
    {
        // The children are copied to an array first, because destroying them changes the
        // collection being walked.
        foreach (var slot in node.GetComponentsInChildren<HVExternalObject>(true))
        {
            // At once: the seating that follows (materials, bounds) must not see them.
            foreach (var child in slot.Transform.Children.ToArray()) DestroyImmediate(child.Node);
        }
    }

    public static void appendLightmaps(Node node)
    {
        foreach (var container in node.GetComponentsInChildren<HVLightmapContainer>(true))
        {
            container.clearOnDisable = false;
            container.Apply(true);
        }
    }

    /// <summary>The first node named as a custom anchor puts that point of the product on the anchor.</summary>
    public static void useCustomAnchorPositionIfAvailable(Node node)
    {
        // A direct child at (0, 0, 2) in a product without scale or rotation moves the product to
        // (0, 0, -2), so the child lands on the anchor's origin. The position used is the one in
        // the child's own parent, and a match on the node itself changes nothing.
        var anchor = FindDepthFirst(node, n => Array.IndexOf(k_CustomAnchorNames, n.Name) >= 0);
        if (anchor != null && anchor != node) node.Transform.LocalPosition = -anchor.Transform.LocalPosition;
    }

    /// <summary>The node itself first, then its descendants, inactive included, depth first.</summary>
    internal static Node? FindDepthFirst(Node node, Func<Node, bool> match)
    {
        if (match(node)) return node;
        foreach (var child in node.Transform.Children)
        {
            if (!child.IsAlive) continue;
            var found = FindDepthFirst(child.Node, match);
            if (found != null) return found;
        }
        return null;
    }

    // ---- the load gate ----

    const float k_GateWarningSeconds = 10f;

    /// <summary>Waits, a frame at a time, while each condition in turn holds; a wait of over 10 s is logged once.</summary>
    static IEnumerator WaitAtLoadGate(string what, params Func<bool>[] blockers)
    {
        // Runs on across the conditions and is not reset: 6 s on the first and over 4 s on the
        // second bring the warning.
        float waited = 0f;
        bool warned = false;
        foreach (var blocked in blockers)
        {
            // A condition that is already false costs no frame, and one that has passed is not
            // tested again.
            while (blocked())
            {
                if (!warned && waited > k_GateWarningSeconds)
                {
                    Engine.Log.Warning("Showroom: the " + what + " has waited " + k_GateWarningSeconds + " s at the load gate; is the host's DoneLoadingProductInShowroom missing?");
                    warned = true;
                }
                yield return null;
                waited += World.Current.Time.DeltaTime;
            }
        }
    }

    // ---- C. camera re-framing ----

    void ReframeCamera(float farClip)
    {
        var touch = QelAbstractTouchCamera.shared;
        var main = QelApi.mainScene;
        if (touch == null || main == null) return;
        // Kept from the first call only, before the values below are overwritten; a later call
        // would otherwise save the showroom's own clip planes.
        _clipsBeforeShowroom ??= new ClipPlanes(QelApi.CameraFarClip, QelApi.CameraNearClip, touch, touch.minClip, touch.maxClip);
        touch.ClearAllPivots();
        touch.PushCameraPivot(main);
        QelAbstractTouchCamera.updateSettingsFromPivot = true;
        touch.minClip = -1f;
        touch.maxClip = -1f;
        QelApi.CameraFarClip = farClip;
        QelApi.CameraNearClip = camNearClip;
        touch.UpdateClip();
        touch.SetViewFromScene(main, main, true);
    }

    // ---- D. containers ----

    public void addContainerModelToPath(string? datFilePath, string? hierarchyPath, string? anchorPath)
    {
        // An empty anchor path is reported but not refused: the product is then seated at
        // hierarchyPath itself.
        if (string.IsNullOrEmpty(anchorPath))
            QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_ERROR, "Can't place Container Model correctly because no anchorPath was provided!");
        StartRoutine(_addContainerModelToPath(datFilePath ?? "", hierarchyPath ?? "", anchorPath ?? "", false));
    }

    IEnumerator _addContainerModelToPath(string datFilePath, string hierarchyPath, string anchorPath, bool deactivateLights)
    {
        // The first condition holds the container back until something has been entered at the
        // path, so it may be requested before its product is in place. The load flags are tested
        // after that, because the product's own load uses them.
        yield return WaitAtLoadGate("container " + datFilePath + " for " + hierarchyPath,
            () => !_usedHierarchyPaths.ContainsKey(hierarchyPath), () => _isLoadingModel,
            () => _isloadingContainerModel, () => !_didFinishSceneLoad);

        _currentHierarchyPath = hierarchyPath;
        _currentDatFilePath = datFilePath;
        _isLoadingModel = true;
        _isloadingContainerModel = true;
        _didFinishSceneLoad = false;

        if (MasterCopyOf(datFilePath) is { } master)
        {
            // The container goes in first, so that its anchor can be found below hierarchyPath. It
            // is not entered in _usedHierarchyPaths, whose entry stays the product's.
            finishProductSetup(datFilePath, CopyOf(master), hierarchyPath, true, null);
            ReseatInContainer(hierarchyPath, anchorPath);
            yield break;
        }

        yield return ShowroomFileRead.Read(datFilePath, false, deactivateLights, true, () => Exists(this),
            root =>
            {
                root.SetActive(false);
                _productOriginals[datFilePath] = root;
                var copy = CopyOf(root);
                var seated = finishProductSetup(datFilePath, copy, hierarchyPath, false, null);
                _cachedProducts[datFilePath] = seated ?? copy;
                ReseatInContainer(hierarchyPath, anchorPath);
            },
            reason => FailedRead(reason, "Could not load Container Model from " + datFilePath + " into " + hierarchyPath + ": "));
    }

    /// <summary>The product goes onto the container's anchor, then back under its own path with that pose kept.</summary>
    void ReseatInContainer(string hierarchyPath, string anchorPath)
    {
        var product = ProductAt(hierarchyPath);
        if (product != null)
        {
            // anchorPath is appended as it stands, so it has to bring its own separator. The null
            // token keeps the product from being listed a second time under its token.
            finishProductSetup(_currentDatFilePath ?? "", product, hierarchyPath + anchorPath, true, null);
            // Whatever became of the anchor, the product stays addressable at its own path.
            var home = getParentTransformForPath(hierarchyPath);
            if (home != null && home != product && !home.Transform.IsChildOf(product.Transform))
                product.Transform.SetParent(home.Transform, true);
        }
        _isLoadingModel = false;
        DoneLoadingProduct();
    }

    // ---- E. textures ----

    public void loadTextureInShowroom(string? imagePath, string? hierarchyPath, bool destroyOldTextureBeforeLoadingNew) =>
        StartRoutine(_loadTextureInShowroom(imagePath ?? "", hierarchyPath ?? "", destroyOldTextureBeforeLoadingNew));

    IEnumerator _loadTextureInShowroom(string imagePath, string hierarchyPath, bool destroyOld)
    {
        // The texture command splits its parameter on ",": a comma in either part would change what it does.
        if (imagePath.Contains(',') || hierarchyPath.Contains(','))
        {
            ReportError("Could not apply " + imagePath + " to " + hierarchyPath + " because a path contains ','");
            yield break;
        }
        // Only a picture file is handed on: a device or a folder would be reported loaded and then never load.
        if (!ImageDecoder.IsImageFile(imagePath, out var notAnImage))
        {
            ReportError("Could not apply " + imagePath + " to " + hierarchyPath + " because " + notAnImage);
            yield break;
        }
        var target = getParentTransformForPath(hierarchyPath);
        // One lookup and up to three more, a frame apart, give a node that is just being placed
        // time to appear.
        for (var retry = 0; target == null && retry < 3; retry++)
        {
            yield return null;
            target = getParentTransformForPath(hierarchyPath);
        }
        if (target == null)
        {
            ReportError("Could not apply " + imagePath + " to " + hierarchyPath + " because the Object was not found in the hierarchy");
            yield break;
        }
        // Three parts joined by commas, such as "wood.png,Room/Table,True"; the comma check above
        // keeps the count at three.
        SendToApi("loadExternalTextureIntoPath", imagePath + "," + hierarchyPath + "," + (destroyOld ? "True" : "False"));
        QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_LOADED_TEXTURE, imagePath + "," + hierarchyPath);
    }

    // ---- F. own materials ----

    /// <summary>Every material and texture slot of the tree gets a copy of its material, shared by no other tree.</summary>
    public static Node CreateOwnMaterials(Node node)
    {
        if (!Exists(node)) return node;
        var renderers = node.GetComponentsInChildren<MeshRenderer>(true);
        var materialSlots = node.GetComponentsInChildren<HVExternalMaterial>(true);
        var textureSlots = node.GetComponentsInChildren<HVExternalTexture>(true);
        foreach (var slot in materialSlots)
        {
            if (!Exists(slot.targetMaterial)) continue;
            var original = slot.targetMaterial!;
            // Null means no renderer in this tree uses the material; the slot then keeps the one
            // it has.
            if (ReplaceInRenderers(renderers, original) is not { } copy) continue;
            slot.targetMaterial = copy;
            // Texture slots on the same material follow, so both kinds of slot go on changing what
            // the renderers show.
            foreach (var other in textureSlots)
            {
                if (other.targetMaterial == original) other.targetMaterial = copy;
            }
        }
        // A texture slot moved in the first pass is copied again: M became C1 there and becomes C2
        // here, and the renderers and material slots that held C1 move along with it.
        foreach (var slot in textureSlots)
        {
            if (!Exists(slot.targetMaterial)) continue;
            var original = slot.targetMaterial!;
            if (ReplaceInRenderers(renderers, original) is not { } copy) continue;
            slot.targetMaterial = copy;
            foreach (var other in materialSlots)
            {
                if (other.targetMaterial == original) other.targetMaterial = copy;
            }
        }
        return node;
    }

    /// <summary>A copy of the material put in its place in every renderer that uses it; null (no copy) when none does.</summary>
    static Material? ReplaceInRenderers(MeshRenderer[] renderers, Material original)
    {
        // Made at the first match and used for the later ones, so renderers that shared the
        // original share the copy.
        Material? copy = null;
        foreach (var renderer in renderers)
        {
            var materials = renderer.SharedMaterials;
            var changed = false;
            for (var i = 0; i < materials.Length; i++)
            {
                if (materials[i] != original) continue;
                copy ??= new Material(original) { Name = "newMat" };
                materials[i] = copy;
                changed = true;
            }
            if (changed) renderer.SharedMaterials = materials;
        }
        return copy;
    }
}
