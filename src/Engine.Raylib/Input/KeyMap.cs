/*
 * Holds one table pairing raylib keys with engine key codes, built once when the class is
 * initialised. RaylibInput.Poll walks it through Pairs and sets each listed code from the window
 * every frame, so a key missing here is not set by that poll. TryMap searches the same table for a
 * single key.
 */
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>raylib keys to engine key codes, for the keys the engine's users read.</summary>
public static class KeyMap
{
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Table = Build();

    /// <summary>Every mapped pair, in a fixed order.</summary>
    public static IReadOnlyList<(KeyboardKey Raylib, KeyCode Engine)> Pairs => Table;

    /// <summary>
    /// Scans from the start and takes the first match; an unlisted key gives false and
    /// KeyCode.None.
    /// </summary>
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

    /// <summary>
    /// Poll calls SetKey once per pair, so two raylib keys sharing a code would give it two,
    /// perhaps contradictory, states in one frame. Enter and KpEnter have separate codes here.
    /// </summary>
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
            (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace),
        };
        // Offsets work only while both enums number these keys consecutively: i = 2 pairs C with
        // C.
        for (int i = 0; i < 26; i++)
            list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++)
        {
            // For i = 7 this pairs the top-row 7 with Alpha7, and the next line Kp7 with Keypad7.
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        // The last step, i = 11, gives F12.
        for (int i = 0; i < 12; i++)
            list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
