namespace Engine;

/// <summary>
/// Counts changes to what any world may draw that belong to no one world: meshes, materials, textures and lightmap
/// tables. A window that draws on demand compares it between frames; the bumps come from any thread.
/// </summary>
public static class DrawChanges
{
    private static long _version;

    public static long Version => Interlocked.Read(ref _version);

    internal static void Bump() => Interlocked.Increment(ref _version);
}
