using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a node and its place in the hierarchy. Left-handed, y up, z forward.
/// World values are derived from the parent chain on demand, so they always reflect the latest moves.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => ChildList.Count;

    public IReadOnlyList<Transform> Children => ChildList;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)ChildList.Count) throw new ArgumentOutOfRangeException(nameof(index), $"child index {index} out of range (count {ChildList.Count})");
        return ChildList[index];
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>True when this is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform? ancestor)
    {
        if (ancestor is null) return false;
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world pose stays, else the local values stay.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (Gone) return;
        if (parent is not null && parent.Gone) parent = null;
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }
        if (parent is not null && parent.IsChildOf(this))
        {
            Log.Error($"Cannot make '{parent.Node.Name}' the parent of its own ancestor '{Node.Name}'", Node);
            return;
        }
        if (parent is not null && !ReferenceEquals(parent.Node.World, Node.World))
        {
            Log.Error("Cannot parent a node under a node of another world", Node);
            return;
        }

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorld)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        Node.DetachFromParentList();
        _parent = parent;
        if (parent is null) Node.AttachAsSceneRoot();
        else parent.ChildList.Add(this);

        if (keepWorld)
        {
            Rotation = rot;
            Position = pos;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        Node.StructureVersion++;
        MarkChanged();
        Node.RefreshActive();
    }

    internal void ClearParentForDestroy() => _parent = null;

    internal void SetParentRaw(Transform? parent)
    {
        _parent = parent;
        Node.StructureVersion++;
    }

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>A direct child by name (active or not); "a/b" walks direct children step by step.</summary>
    public Transform? Find(string childName)
    {
        if (string.IsNullOrEmpty(childName)) return null;
        Transform t = this;
        // Walks the parts as spans of the text, so a lookup allocates nothing.
        var rest = childName.AsSpan();
        while (!rest.IsEmpty)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            Transform? next = null;
            var children = t.ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                if (part.SequenceEqual(children[i].Node.Name))
                {
                    next = children[i];
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return ReferenceEquals(t, this) ? null : t;
    }

    public int GetSiblingIndex() => _parent is null ? Node.World.RootIndexOf(Node) : _parent.ChildList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            Node.World.MoveRoot(Node, index);
            return;
        }
        var list = _parent.ChildList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        foreach (var c in ChildList.ToArray()) c.SetParent(null, true);
    }

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = QuaternionUtil.Normalize(value); MarkChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkChanged(); }
    }

    /// <summary>Local Euler angles in degrees, read back each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionUtil.ToEuler(_localRotation);
        set => LocalRotation = QuaternionUtil.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = QuaternionUtil.Normalize(rotation);
        MarkChanged();
    }

    // ---- world pose ----

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Euler angles of the world rotation, read back each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => QuaternionUtil.ToEuler(Rotation);
        set => Rotation = QuaternionUtil.Euler(value);
    }

    /// <summary>World scale as the product of the local scales (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = QuaternionUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = QuaternionUtil.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = QuaternionUtil.FromToRotation(Vector3.UnitX, value);
    }

    public Matrix4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4.TRS(_localPosition, _localRotation, _localScale);
            return _parent is null ? local : _parent.LocalToWorldMatrix * local;
        }
    }

    public Matrix4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    // ---- conversions ----

    /// <summary>Local point to world (scale, rotation, translation of every level).</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        var v = Vector3.Transform(p * _localScale, _localRotation) + _localPosition;
        return _parent is null ? v : _parent.TransformPoint(v);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        var v = _parent is null ? p : _parent.InverseTransformPoint(p);
        v = Vector3.Transform(v - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDiv(v.X, _localScale.X), SafeDiv(v.Y, _localScale.Y), SafeDiv(v.Z, _localScale.Z));
    }

    /// <summary>Local direction to world: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Local vector to world: scale and rotation, no translation.</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        var r = Vector3.Transform(v * _localScale, _localRotation);
        return _parent is null ? r : _parent.TransformVector(r);
    }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        var r = _parent is null ? v : _parent.InverseTransformVector(v);
        r = Vector3.Transform(r, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDiv(r.X, _localScale.X), SafeDiv(r.Y, _localScale.Y), SafeDiv(r.Z, _localScale.Z));
    }

    // ---- motion ----

    /// <summary>Turns the node so its +z points at <paramref name="target"/>, its up as near <paramref name="up"/> as possible.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = QuaternionUtil.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? up = null) => LookAt(target.Position, up);

    /// <summary>Rotates by Euler angles about the node's own axes (Self) or the world axes (World).</summary>
    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = QuaternionUtil.Euler(euler);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        if (space == Space.Self) LocalRotation = _localRotation * QuaternionUtil.AngleAxis(degrees, axis);
        else Rotation = QuaternionUtil.AngleAxis(degrees, axis) * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = QuaternionUtil.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Moves by <paramref name="v"/> along the node's own axes (Self) or the world axes (World).</summary>
    public void Translate(Vector3 v, Space space = Space.Self)
    {
        Position += space == Space.Self ? TransformDirection(v) : v;
    }

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    /// <summary>Set whenever the pose of this node or an ancestor changes; cleared by the user.</summary>
    public bool HasChanged { get; set; }

    private void MarkChanged()
    {
        HasChanged = true;
        Node.World.DrawVersion++;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkChanged();
    }

    internal void CopyLocalPoseFrom(Transform t)
    {
        _localPosition = t._localPosition;
        _localRotation = t._localRotation;
        _localScale = t._localScale;
    }
}
