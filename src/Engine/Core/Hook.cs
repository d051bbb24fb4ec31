namespace Engine;

/// <summary>Index of each per-frame hook list, and which hooks a behaviour type overrides.</summary>
internal static class Hook
{
    public const int Update = 0;
    public const int LateUpdate = 1;
    public const int Gui = 2;
    public const int PostRender = 3;
    public const int PreRender = 4;
    public const int Count = 5;

    private static readonly Dictionary<Type, bool[]> Overrides = new();
    private static readonly object Gate = new();

    /// <summary>The hook methods, by index.</summary>
    public static readonly string[] Names = { "Update", "LateUpdate", "OnGUI", "OnPostRender", "OnPreRender" };

    /// <summary>Which of the per-frame hooks the type overrides; computed once per type.</summary>
    public static bool[] For(Type t)
    {
        lock (Gate)
        {
            if (Overrides.TryGetValue(t, out var r)) return r;
            r = new bool[Count];
            for (int i = 0; i < Count; i++)
            {
                var m = t.GetMethod(Names[i], System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, null, Type.EmptyTypes, null);
                r[i] = m is not null && m.DeclaringType != typeof(Behaviour);
            }
            Overrides[t] = r;
            return r;
        }
    }
}
