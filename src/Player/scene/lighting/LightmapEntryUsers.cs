using System.Runtime.CompilerServices;
using Engine;

namespace Qelvane;

/// <summary>
/// Who uses each entry of the engine's lightmap table: the container that installed it and every lightmapped object
/// whose renderers point at it. An entry in use is never taken as free, and one that a lightmapped object added is
/// cleared only when its last user goes, so renderers never end up pointing at a pair someone else put there.
/// </summary>
internal static class LightmapEntryUsers
{
    sealed class Use
    {
        public readonly HashSet<EngineObject> users = new(ReferenceEqualityComparer.Instance);
        // Added to the table by a lightmapped object (not installed by a container): cleared when nobody uses it.
        public bool addedByObject;
    }

    // Keyed by the entry itself: the table is copied on every read, its entries are not.
    static ConditionalWeakTable<LightmapData, Use> s_uses = new();

    static LightmapEntryUsers() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => s_uses = new();

    public static void Add(LightmapData entry, EngineObject user, bool addedByObject = false)
    {
        var use = s_uses.GetOrCreateValue(entry);
        use.users.Add(user);
        use.addedByObject |= addedByObject;
    }

    public static bool InUse(LightmapData? entry) =>
        entry != null && s_uses.TryGetValue(entry, out var use) && use.users.Count > 0;

    /// <summary>The user lets go of the entry; true when a lightmapped object added it and nobody uses it now.</summary>
    public static bool Release(LightmapData entry, EngineObject user)
    {
        if (!s_uses.TryGetValue(entry, out var use) || !use.users.Remove(user)) return false;
        return use.users.Count == 0 && use.addedByObject;
    }

    /// <summary>A position a new pair may take: empty, without colour lightmap, and used by nobody.</summary>
    public static bool IsFree(LightmapData? entry) => entry == null || (entry.LightmapColor == null && !InUse(entry));
}
