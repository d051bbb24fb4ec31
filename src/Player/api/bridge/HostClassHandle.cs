using System.Collections.Concurrent;
using System.Reflection;

namespace Qelvane;

/// <summary>
/// The handle of the host class: its static methods are called by name with boxed arguments. The host class is found
/// by its full name among the loaded assemblies, the way a platform bridge opens a class by name. Argument and result
/// types must match the method exactly (int, float, bool, text, float array); anything else fails loudly, because a
/// silently converted argument would hide a host that implements the wrong signature.
/// </summary>
public sealed class HostClassHandle
{
    static readonly Type[] s_allowed = [typeof(int), typeof(float), typeof(bool), typeof(string), typeof(float[])];

    readonly Type _type;
    readonly ConcurrentDictionary<string, MethodInfo> _methods = new();

    HostClassHandle(Type type) => _type = type;

    public string ClassName => _type.FullName ?? _type.Name;

    /// <summary>Opens the class with that full name; throws when no loaded assembly has it.</summary>
    public static HostClassHandle Open(string className)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            var type = assembly.GetType(className, throwOnError: false, ignoreCase: false);
            if (type != null) return new HostClassHandle(type);
        }
        throw new HostBridgeException("host class not found: " + className);
    }

    /// <summary>Calls a static method that returns nothing.</summary>
    public void CallStatic(string method, params object?[] args) => Invoke(method, typeof(void), args);

    /// <summary>Calls a static method and reads its result as <typeparamref name="T"/>, which must be its exact result type.</summary>
    public T CallStatic<T>(string method, params object?[] args)
    {
        var result = Invoke(method, typeof(T), args);
        if (result is T typed) return typed;
        if (result is null && !typeof(T).IsValueType) return default!;
        throw new HostBridgeException($"{ClassName}.{method} returned {result?.GetType().Name ?? "null"}, expected {typeof(T).Name}");
    }

    object? Invoke(string method, Type resultType, object?[] args)
    {
        var signature = Signature(method, args);
        var info = _methods.GetOrAdd(signature, _ => Resolve(method, args));
        if (info.ReturnType != resultType)
            throw new HostBridgeException($"{ClassName}.{method} returns {info.ReturnType.Name}, the player expects {resultType.Name}");
        try
        {
            return info.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new HostBridgeException($"{ClassName}.{method} failed: {e.InnerException.Message}", e.InnerException);
        }
    }

    MethodInfo Resolve(string method, object?[] args)
    {
        foreach (var arg in args)
        {
            if (arg != null && Array.IndexOf(s_allowed, arg.GetType()) < 0)
                throw new HostBridgeException($"{ClassName}.{method}: argument type {arg.GetType().Name} cannot cross the bridge");
        }
        var candidates = _type.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == method).ToArray();
        if (candidates.Length == 0)
            throw new HostBridgeException($"{ClassName} has no static method {method}");
        foreach (var candidate in candidates)
        {
            var parameters = candidate.GetParameters();
            if (parameters.Length != args.Length) continue;
            var matches = true;
            for (var i = 0; i < parameters.Length && matches; i++)
            {
                var p = parameters[i].ParameterType;
                matches = args[i] is null ? p == typeof(string) || p == typeof(float[]) : p == args[i]!.GetType();
            }
            if (matches) return candidate;
        }
        throw new HostBridgeException($"{ClassName}.{method} has no overload for ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})");
    }

    static string Signature(string method, object?[] args)
    {
        if (args.Length == 0) return method;
        return method + "(" + string.Join(",", args.Select(a => a?.GetType().Name ?? "null")) + ")";
    }
}
