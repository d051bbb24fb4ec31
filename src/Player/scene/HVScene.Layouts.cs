/*
 * Chooses and applies the scene's layouts, places its node and answers size and position queries.
 * A layout request by name or by viewing context ends in SetLayoutWithId, which refuses to work
 * until _layoutsReady is set and which records the active index and informs the host.
 * GetLayoutForContext only picks a name, so WillChangeLayoutForContext can ask about a change
 * without causing one. The placement methods keep _scale in step with the scale they write to the
 * transform.
 */
using System.Numerics;
using Engine;

namespace Qelvane;

// Named layouts and the layout of each viewing context; placement of the scene node for the AR and on-site cameras;
// on-table projection and on-site area values; points on the bounds.
public partial class HVScene
{
    public const string k_RootLayoutName = "root";
    public const string k_LiveLayoutName = "live-default";
    const string k_ContextLayoutSuffix = "-default";

    // ---- layouts ----

    public bool layoutsReady => _layoutsReady;

    public bool HasLayoutWithName(string? name) => IdOfLayoutWithName(name) >= 0;

    /// <summary>
    /// Empty slots are skipped and the comparison is case-sensitive; when two layouts share a name,
    /// the lower index wins. The index is also the layout's id, and -1 means not found.
    /// </summary>
    public int IdOfLayoutWithName(string? name)
    {
        for (var i = 0; i < layouts.Length; i++)
        {
            if (layouts[i] != null && layouts[i]!.name == name) return i;
        }
        return -1;
    }

    public int activeLayoutId => _activeLayoutId;

    public string? activeLayoutName =>
        _activeLayoutId >= 0 && _activeLayoutId < layouts.Length ? layouts[_activeLayoutId]?.name : null;

    public void SetLayoutWithName(string? name)
    {
        var id = IdOfLayoutWithName(name);
        if (id < 0)
        {
            Qel.LogError("layout not found '" + name + "'", this);
            return;
        }
        SetLayoutWithId(id);
    }

    public void SetLayoutWithId(int id)
    {
        if (!_layoutsReady)
        {
            Qel.LogError("layouts not ready yet", this);
            return;
        }
        // Choosing the active layout again is a silent no-op: nothing is applied, the host is not
        // told, and the suppress flag stays as it was.
        if (id == _activeLayoutId) return;
        // An id from a command or a hotspot may name no layout at all.
        if (id < 0 || id >= layouts.Length || layouts[id] == null)
        {
            Qel.LogError("layout not found '" + id + "'", this);
            return;
        }
        var layout = layouts[id]!;
        layout.Apply(_suppressAnimationForNextLayoutChange);
        // The flag covers a single change, so it is cleared as soon as it has been handed to
        // Apply.
        _suppressAnimationForNextLayoutChange = false;
        // Stored before the host is told, so activeLayoutName already gives the new name if it is
        // read during that call.
        _activeLayoutId = id;
        QelApi.didChangeLayout(layout.name);
    }

    /// <summary>
    /// OnTable gives "ontable-default"; a value the enum does not define uses its number, so 42
    /// gives "42-default".
    /// </summary>
    static string ContextLayoutName(QelApi.Context context) =>
        (Enum.IsDefined(context) ? context.ToString() : ((int)context).ToString()).ToLowerInvariant() + k_ContextLayoutSuffix;

    /// <summary>The layout name for a context: its own "-default" layout, else "root"; the AR contexts fall back in turn.</summary>
    public string GetLayoutForContext(QelApi.Context context, bool force)
    {
        var c = context;
        // Unless forced, either of these two contexts is replaced by the one that LifesizeEnabled
        // selects, whichever was passed in.
        if ((c is QelApi.Context.OnTable or QelApi.Context.Lifesize) && !force)
            c = QelApi.LifesizeEnabled ? QelApi.Context.Lifesize : QelApi.Context.OnTable;
        var name = ContextLayoutName(c);
        if (HasLayoutWithName(name)) return name;
        // Returned without checking that a layout of that name exists.
        if (c != QelApi.Context.Lifesize) return k_RootLayoutName;
        if (HasLayoutWithName(k_LiveLayoutName)) return k_LiveLayoutName;
        // Lifesize tries "lifesize-default", then "live-default", then the on-table choice.
        // Forcing is essential: otherwise LifesizeEnabled could turn OnTable back into Lifesize
        // and the recursion would not end.
        return GetLayoutForContext(QelApi.Context.OnTable, true);
    }

    public bool WillChangeLayoutForContext(QelApi.Context context)
    {
        var target = GetLayoutForContext(context, false);
        if (!HasLayoutWithName(target)) target = k_RootLayoutName;
        // With no active layout the name is null, which differs from any target, so the answer is
        // true.
        return activeLayoutName != target;
    }

    /// <summary>Applies the current context's layout; without one, layout 0 only while no layout is active.</summary>
    public void SetLayoutForContextOrRoot()
    {
        var name = GetLayoutForContext(QelApi.context, false);
        if (name != k_RootLayoutName) SetLayoutWithName(name);
        else if (_activeLayoutId < 0 && layouts.Length > 0) SetLayoutWithId(0);
        // Cleared here too, because SetLayoutWithId may not have been called or may have returned
        // early; a leftover flag would silence the animation of a later, unrelated change.
        _suppressAnimationForNextLayoutChange = false;
    }

    public bool ObjectActiveInRootLayout(Component? component) => ObjectActiveInRootLayout(QelUtil.GetNodePath(component));

    /// <summary>False when a group whose node path contains the path is hidden in layout 0.</summary>
    public bool ObjectActiveInRootLayout(string path)
    {
        // Built on the first call and then reused. Groups that no longer exist keep a null entry,
        // so that index i still matches root.visiblities[i].
        groupObjectPaths ??= groups.Select(g => Exists(g) ? QelUtil.GetNodePath(g) : null).ToArray();
        var result = true;
        var root = layouts.Length > 0 ? layouts[0] : null;
        if (root?.visiblities == null) return result;
        for (var i = 0; i < groupObjectPaths.Length; i++)
        {
            var groupPath = groupObjectPaths[i];
            if (groupPath == null || !groupPath.Contains(path ?? "", StringComparison.Ordinal)) continue;
            // Groups beyond the end of the visibility array have no say, and a single hidden match
            // makes the result false.
            if (i < root.visiblities.Length) result &= root.visiblities[i];
        }
        return result;
    }

    // ---- placement ----

    /// <summary>The y angle of the node's world rotation in degrees; setting it keeps the x and z angles.</summary>
    public float Heading
    {
        get => Transform.EulerAngles.Y;
        set
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, value, e.Z);
        }
    }

    public float Scale
    {
        get => Transform.LocalScale.X;
        set
        {
            // Compares with the last value set through this class, not with the transform, so a
            // scale written to the transform elsewhere is not noticed here. SetScale writes in
            // every case.
            if (value == _scale) return;
            _scale = value;
            Transform.LocalScale = new Vector3(value, value, value);
        }
    }

    public void SetScale(float scale)
    {
        _scale = scale;
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    public void Detach()
    {
        // Reparenting comes first, so that the scale, position and rotation below are set under
        // the new parentage.
        Transform.SetParent(null);
        SetScale(1f);
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
    }

    public void Attach(Transform? newParent)
    {
        Transform.SetParent(newParent);
        // SetScale rather than Scale, because Scale would skip the write when _scale is already 1.
        SetScale(1f);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalPosition = Vector3.Zero;
    }

    public Vector3 position => Transform.Position;

    public Vector3 eulerAngles => Transform.EulerAngles;

    public virtual void RotateStepLeft() { }

    public virtual void RotateStepRight() { }

    public bool cameraFlyInEnabled
    {
        get
        {
            if (QelApi.IsSlowDevice) return false;
            var overrideValue = QelApi.SceneOverrideCameraFlyIn;
            // An override of 0 turns the fly-in off and 1 turns it on; any other value leaves the
            // choice to enableCameraFlyIn. A slow device has already been ruled out above, even
            // with an override of 1.
            return (enableCameraFlyIn && overrideValue != 0) || overrideValue == 1;
        }
    }

    // ---- on-table projection ----

    public virtual float scaleForProjectionWithId(string? id) => defaultScaleForProjection * QelApi.OnTableScale;

    public virtual float rotationForProjectionWithId(string? id) => defaultRotationForProjection;

    // ---- on-site area ----

    public float onSiteMapSizeForBuild => onSiteMapSize * 2f;
    public float width => onSiteAreaSize.X;
    public float depth => onSiteAreaSize.Z;
    public float height => onSiteAreaSize.Y;
    public float widthOffset => onSiteAreaCenterOffsetFromSceneOrigin.X;
    public float depthOffset => onSiteAreaCenterOffsetFromSceneOrigin.Z;
    /// <summary>
    /// Half the diagonal of the area's floor, the radius of a circle around its centre that reaches
    /// the corners: 6 by 8 gives 5.
    /// </summary>
    public float centerRange => MathF.Sqrt(onSiteAreaSize.X * onSiteAreaSize.X + onSiteAreaSize.Z * onSiteAreaSize.Z) * 0.5f;

    // ---- points on the bounds ----

    public Vector3 GetXEdge() => resolvedInteractiveBounds.Min;

    public Vector3 GetXZEdge()
    {
        var b = resolvedInteractiveBounds;
        return new Vector3(b.Min.X, b.Min.Y, b.Max.Z);
    }

    public Vector3 GetZEdge()
    {
        var b = resolvedInteractiveBounds;
        return new Vector3(b.Max.X, b.Min.Y, b.Max.Z);
    }

    public Vector3 GetXZYEdge()
    {
        var b = resolvedInteractiveBounds;
        return new Vector3(b.Min.X, b.Max.Y, b.Max.Z);
    }

    /// <summary>A point of the node-relative interactive bounds; a coordinate given as 0 is the scene origin's.</summary>
    public Vector3 GetAnchorPointOnBounds(QelAnchor anchor)
    {
        var min = interactiveBounds.Min;
        var max = interactiveBounds.Max;
        // Front is the low X side and back the high X side; left is low Z and right is high Z.
        // With min (-2, 0, -3) and max (2, 1, 3), FRONT_RIGHT gives (-2, 0, 3) and BACK_CENTER
        // gives (2, 1, 0). An anchor not listed gives the origin.
        return anchor switch
        {
            QelAnchor.FRONT_LEFT => new Vector3(min.X, min.Y, min.Z),
            QelAnchor.FRONT_CENTER => new Vector3(min.X, min.Y, 0f),
            QelAnchor.FRONT_RIGHT => new Vector3(min.X, min.Y, max.Z),
            QelAnchor.MIDDLE_RIGHT => new Vector3(0f, max.Y, max.Z),
            QelAnchor.BACK_RIGHT => new Vector3(max.X, max.Y, max.Z),
            QelAnchor.BACK_CENTER => new Vector3(max.X, max.Y, 0f),
            QelAnchor.BACK_LEFT => new Vector3(max.X, max.Y, min.Z),
            QelAnchor.MIDDLE_LEFT => new Vector3(0f, min.Y, min.Z),
            _ => Vector3.Zero,
        };
    }
}
