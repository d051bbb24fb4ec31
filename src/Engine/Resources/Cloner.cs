/*
 * Copies a node tree in three passes that share one map from original to copy. CopyNode first
 * builds every node with bare components and records each pair, CopyFields then fills the
 * components, and the clone hooks run last. The order matters because a field may point to a
 * component further down the tree, so Remap needs the finished map. The copy is built in limbo,
 * and ResourceStore places it afterwards.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copy of a node tree. Component fields are copied by value (per-type field lists cached); references to
/// nodes and components inside the tree are remapped to their copies; anything else (assets, outside nodes) is
/// shared. Arrays and lists are copied with their elements remapped. Fields marked [NonSerialized] are skipped.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Holds one entry per concrete component type, filled by FieldsOf; Gate guards it because a
    /// Dictionary does not allow reads during a write.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly object Gate = new();

    /// <summary>
    /// The walk up the base types stops here, so fields declared in these types are not copied;
    /// CopyNode carries over Enabled itself.
    /// </summary>
    private static readonly HashSet<Type> EngineBases = new()
    {
        typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(object),
    };

    public static Node CloneTree(Node original, World world)
    {
        // Keys compare by identity, so an Equals override cannot merge two originals into one
        // entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CopyNode(original, null, world, map);
        foreach (var pair in map)
        {
            // Transforms are left out because CopyNode has already set their pose and parent.
            if (pair.Key is Component src && src is not Transform && pair.Value is Component dst) CopyFields(src, dst, map);
        }
        foreach (var pair in map)
        {
            if (pair.Value is ICloneHook hook && pair.Key is Component src)
            {
                // A throwing hook is logged and the remaining hooks still run.
                try { hook.OnCloned(src, map); }
                catch (Exception e) { Log.Exception(e, pair.Value); }
            }
        }
        return root;
    }

    private static Node CopyNode(Node src, Node? parent, World world, Dictionary<EngineObject, EngineObject> map)
    {
        var n = new Node(world, src.Name, src.ActiveSelf, NodeSpace.Limbo);
        n.Layer = src.Layer;
        n.Tag = src.Tag;
        n.IsStatic = src.IsStatic;
        n.Transform.CopyLocalPoseFrom(src.Transform);
        map[src] = n;
        map[src.Transform] = n.Transform;
        if (parent is not null)
        {
            // The link is made on both sides by hand; adding in source order keeps the siblings in
            // order.
            n.Transform.SetParentRaw(parent.Transform);
            parent.Transform.ChildList.Add(n.Transform);
        }
        foreach (var c in src.Components)
        {
            // The new node already has its transform. A dead component gets no map entry, so
            // references to it keep pointing at the original.
            if (c is Transform || !c.IsAlive) continue;
            // The parameterless constructor runs here, even a private one; a type without one
            // throws and ends the whole clone.
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException("cannot create " + c.GetType().Name));
            n.AttachSilently(copy);
            if (c is Behaviour b) ((Behaviour)copy).Enabled = b.Enabled;
            map[c] = copy;
        }
        foreach (var child in src.Transform.ChildList)
        {
            if (child.IsAlive) CopyNode(child.Node, n, world, map);
        }
        return n;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (Gate)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Private base fields are not returned for a derived type, so each level is asked for
            // its own: with B deriving from A and A from Component, B's fields come first, then
            // A's.
            for (var k = t; k is not null && !EngineBases.Contains(k); k = k.BaseType)
            {
                foreach (var fi in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
#pragma warning disable SYSLIB0050 // [NonSerialized] marks engine-internal state that a copy must not take over
                    // A skipped field keeps the value the copy's constructor gave it.
                    if ((fi.Attributes & FieldAttributes.NotSerialized) != 0) continue;
#pragma warning restore SYSLIB0050
                    list.Add(fi);
                }
            }
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            object? v = f.GetValue(src);
            f.SetValue(dst, Remap(v, f.FieldType, map));
        }
    }

    private static object? Remap(object? v, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var copy) ? copy : eo;
            case string:
                return v;
            // Elements are remapped recursively, so nested arrays are copied too. Arrays of higher
            // rank fall to the default case and stay shared.
            case Array a when a.Rank == 1:
                {
                    var et = a.GetType().GetElementType()!;
                    var r = Array.CreateInstance(et, a.Length);
                    for (int i = 0; i < a.Length; i++) r.SetValue(Remap(a.GetValue(i), et, map), i);
                    return r;
                }
            // Only List itself matches; a class derived from it is shared.
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var lt = v.GetType();
                    var et = lt.GetGenericArguments()[0];
                    var r = (IList)Activator.CreateInstance(lt)!;
                    foreach (var item in list) r.Add(Remap(item, et, map));
                    return r;
                }
            // Dictionaries and plain objects land here, and so do structs, whose inner references
            // are not remapped.
            default:
                _ = declared;
                return v; // value types are copies already; other objects are shared
        }
    }
}
