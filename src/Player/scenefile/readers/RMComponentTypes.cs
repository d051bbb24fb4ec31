using System.Collections.Concurrent;
using Engine;

namespace ruvamo.serializer;

/// <summary>
/// Maps the component type names stored in animation curves to component classes of the engine or the kit.
/// A name may carry a namespace ("Engine.Transform", "Vendor.Light"); only its last part counts.
/// </summary>
public static class RMComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    public static Type? Resolve(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        return Cache.GetOrAdd(typeName, Find);
    }

    private static Type? Find(string typeName)
    {
        int dot = typeName.LastIndexOf('.');
        string simple = dot >= 0 ? typeName[(dot + 1)..] : typeName;
        foreach (var assembly in new[] { typeof(Component).Assembly, typeof(RMComponentTypes).Assembly })
            foreach (var type in assembly.GetExportedTypes())
                if (type.Name == simple && typeof(Component).IsAssignableFrom(type)) return type;
        return null;
    }
}
