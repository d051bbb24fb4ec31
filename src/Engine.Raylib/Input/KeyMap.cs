using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>raylib keys to engine key codes, for the keys the engine's users read.</summary>
public static class KeyMap
{
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Table = Build();

    /// <summary>Every mapped pair, in a fixed order.</summary>
    public static IReadOnlyList<(KeyboardKey Raylib, KeyCode Engine)> Pairs => Table;

    public static bool TryMap(KeyboardKey key, out KeyCode code)
    {
        foreach (var (r, e) in Table)
        {
            if (r == key)
            {
                code = e;
                return true;
            }
        }
        code = KeyCode.None;
        return false;
    }

    private static (KeyboardKey, KeyCode)[] Build()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace),
        };
        for (int i = 0; i < 26; i++)
            list.Add((KeyboardKey.A + i, Enum.Parse<KeyCode>(((char)('A' + i)).ToString())));
        for (int i = 0; i < 10; i++)
            list.Add((KeyboardKey.Zero + i, Enum.Parse<KeyCode>("Alpha" + i)));
        return list.ToArray();
    }
}
