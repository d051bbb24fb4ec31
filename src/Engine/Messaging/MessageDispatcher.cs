using System.Buffers;
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// By-name method calls on behaviours. Lookups are cached per (type, name). A method with one parameter gets the
/// argument (null when none is sent); a parameterless method runs whether or not an argument is sent. Only methods
/// that a behaviour's own classes declare answer: the engine's base classes (routines, naming, destruction) and
/// property accessors are never reached by name.
/// </summary>
internal static class MessageDispatcher
{
    private sealed record Target(MethodInfo? NoArg, MethodInfo? OneArg);

    private static readonly Dictionary<(Type, string), Target> Cache = new();
    private static readonly object Gate = new();

    private static Target Lookup(Type type, string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((type, name), out var t)) return t;
            MethodInfo? none = null, one = null;
            for (var k = type; k is not null && !IsEngineBase(k); k = k.BaseType)
            {
                foreach (var m in k.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) none ??= m;
                    else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) one ??= m;
                }
            }
            t = new Target(none, one);
            Cache[(type, name)] = t;
            return t;
        }
    }

    private static bool IsEngineBase(Type type) =>
        type == typeof(object) || type == typeof(EngineObject) || type == typeof(Component) || type == typeof(Behaviour);

    /// <summary>Calls the method on every live behaviour of the node. Returns how many had it.</summary>
    public static int SendTo(Node node, string method, object? arg)
    {
        // Inactive nodes receive no messages.
        if (!Exists(node) || !node.ActiveInHierarchy) return 0;
        int receivers = 0;
        var comps = node.Components;
        // Receivers may add or remove components (and send messages themselves); walk a pooled snapshot.
        int count = comps.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) snapshot[i] = comps[i];
            for (int i = 0; i < count; i++)
            {
                if (snapshot[i] is not Behaviour b || !b.IsAlive) continue;
                if (Invoke(b, method, arg, out _)) receivers++;
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
        return receivers;
    }

    public static int Broadcast(Node node, string method, object? arg)
    {
        if (!Exists(node) || !node.ActiveInHierarchy) return 0;
        int n = SendTo(node, method, arg);
        var children = node.Transform.ChildList;
        int count = children.Count;
        if (count == 0) return n;
        var snapshot = ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            children.CopyTo(0, snapshot, 0, count);
            for (int i = 0; i < count; i++)
                if (snapshot[i].IsAlive) n += Broadcast(snapshot[i].Node, method, arg);
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Transform>.Shared.Return(snapshot);
        }
        return n;
    }

    public static void ReportNoReceiver(Node node, string method) =>
        Log.Error($"SendMessage {method} has no receiver!", node);

    private static bool Exists(EngineObject? o) => EngineObject.Exists(o);

    /// <summary>Calls the named method on one behaviour. False when it has no such method.</summary>
    public static bool Invoke(Behaviour b, string method, object? arg, out object? result)
    {
        result = null;
        var t = Lookup(b.GetType(), method);
        MethodInfo? m;
        object?[]? args;
        if (t.OneArg is { } one && (arg is null ? true : Accepts(one, arg)))
        {
            m = one;
            var p = one.GetParameters()[0].ParameterType;
            args = new[] { arg ?? (p.IsValueType ? Activator.CreateInstance(p) : null) };
        }
        else if (t.NoArg is { } none)
        {
            m = none;
            args = null;
        }
        else if (t.OneArg is { } mismatch)
        {
            Log.Error($"Failed to call function {method} of class {b.GetType().Name}: the argument of type {arg!.GetType().Name} does not match the parameter type {mismatch.GetParameters()[0].ParameterType.Name}", b);
            return true;
        }
        else
        {
            return false;
        }

        try
        {
            result = m.Invoke(m.IsStatic ? null : b, args);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e, b);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, b);
            return true;
        }
        // A handler written as a routine runs as one on its behaviour.
        if (result is IEnumerator routine && b.IsActiveAndEnabled) b.StartRoutine(routine);
        return true;
    }

    private static bool Accepts(MethodInfo m, object arg) => m.GetParameters()[0].ParameterType.IsInstanceOfType(arg);

    /// <summary>Calls a routine method by name and returns its enumerator without starting it.</summary>
    public static IEnumerator? InvokeForRoutine(Behaviour b, string method, object? arg)
    {
        var t = Lookup(b.GetType(), method);
        MethodInfo? m = null;
        object?[]? args = null;
        if (t.OneArg is { } one && typeof(IEnumerator).IsAssignableFrom(one.ReturnType) && (arg is null || Accepts(one, arg)))
        {
            m = one;
            args = new[] { arg };
        }
        else if (t.NoArg is { } none && typeof(IEnumerator).IsAssignableFrom(none.ReturnType))
        {
            m = none;
        }
        if (m is null) return null;
        try
        {
            return m.Invoke(m.IsStatic ? null : b, args) as IEnumerator;
        }
        catch (Exception e)
        {
            Log.Exception(e, b);
            return null;
        }
    }
}
