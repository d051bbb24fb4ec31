using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The bounds of the content below a node: the interactive box the cameras orbit and pan around, and the rendered box
/// of everything drawn. Both are kept relative to the node's world position, so moving the node moves them; the node's
/// rotation and scale are not applied to them.
/// </summary>
public class QelRenderedObject : HVBaseBehaviour
{
    public Bounds interactiveBounds;
    public Bounds renderedBounds;
    protected float _largestSize = -1f;

    /// <summary>The interactive box moved to the node's current world position.</summary>
    public Bounds resolvedInteractiveBounds => new(NodePosition + interactiveBounds.Center, interactiveBounds.Size);

    /// <summary>The rendered box, or the interactive one while the rendered box is practically empty, moved to the node.</summary>
    public Bounds resolvedRenderedBounds
    {
        get
        {
            var box = renderedBounds.Size.LengthSquared() < 1f ? interactiveBounds : renderedBounds;
            return new Bounds(NodePosition + box.Center, box.Size);
        }
    }

    /// <summary>The largest extent of the interactive box, taken on the first read and kept.</summary>
    public float largestSize
    {
        get
        {
            if (_largestSize < 0f)
            {
                var size = interactiveBounds.Size;
                _largestSize = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            }
            return _largestSize;
        }
    }

    Vector3 NodePosition => CachedTransform?.Position ?? Vector3.Zero;

    /// <summary>The node's transform, fetched and kept on first use when the component has not woken.</summary>
    protected Transform? CachedTransform
    {
        get
        {
            if (!Exists(_transform) && IsAlive) _transform = Transform;
            return _transform;
        }
    }

    /// <summary>Caches the node and its transform.</summary>
    protected void CacheNode()
    {
        _transform = Transform;
        _node = Node;
    }

    /// <summary>Recomputes the chosen boxes from the renderers below the node, searching active nodes only.</summary>
    public virtual void CalculateBounds(bool interactive, bool rendered, bool onlyActiveObjectsAndComponents)
    {
        var transform = CachedTransform;
        if (transform == null) return;
        var origin = transform.Position;
        if (interactive) interactiveBounds = new Bounds(origin, Vector3.Zero);
        renderedBounds = new Bounds(origin, Vector3.Zero);

        var renderers = transform.Node.GetComponentsInChildren<Renderer>(false);
        var backdrop = LayerMask.NameToLayer(Qel.k_BackdropLayerName);
        for (var i = 0; i < renderers.Length; i++)
        {
            var renderer = renderers[i];
            var box = renderer.Bounds;
            // The first renderer's centre seeds both boxes, whatever the filters decide for its extent.
            if (i == 0)
            {
                if (interactive) interactiveBounds.Center = box.Center;
                renderedBounds.Center = box.Center;
            }
            var node = renderer.Node;
            var ignored = node.CompareTag(Qel.k_IgnoreBoundsTag);
            var counts = !onlyActiveObjectsAndComponents || (node.ActiveInHierarchy && node.ActiveSelf && renderer.Enabled);
            if (interactive && !ignored && counts) interactiveBounds.Encapsulate(box);
            if (rendered && !ignored && counts && (backdrop < 0 || node.Layer != backdrop)) renderedBounds.Encapsulate(box);
        }

        if (interactive) interactiveBounds.Center -= origin;
        if (rendered) renderedBounds.Center -= origin;
        Qel.Log("Calculate Bounds");
    }

    /// <summary>Moves the direct children so the interactive box is centred on the world origin in x and z.</summary>
    public void CenterScene()
    {
        var transform = CachedTransform;
        if (transform == null) return;
        var centre = transform.Position + interactiveBounds.Center;
        foreach (var child in QelUtil.GetChilds(transform.Node))
            child.Transform.Position -= new Vector3(centre.X, 0f, centre.Z);
        CalculateBounds(true, true, false);
    }

    /// <summary>Moves the direct children so the bottom of the interactive box lies at world height 0 (node at the origin).</summary>
    public void FixExtensBelowZero()
    {
        var transform = CachedTransform;
        if (transform == null) return;
        var bottom = interactiveBounds.Center.Y - interactiveBounds.Size.Y * 0.5f;
        var offset = transform.Position + new Vector3(0f, bottom, 0f);
        foreach (var child in QelUtil.GetChilds(transform.Node))
            child.Transform.Position -= offset;
        CalculateBounds(true, true, false);
    }
}
