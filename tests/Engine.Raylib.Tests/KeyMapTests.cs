/*
 * Checks the table that turns raylib keys into engine key codes, by sample keys and by a search of
 * all its pairs for duplicates.
 */
using Engine.RaylibBackend;
using Raylib_cs;
using Xunit;

namespace Engine.Raylib.Tests;

public class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.LeftShift, KeyCode.LeftShift)]
    [InlineData(KeyboardKey.RightShift, KeyCode.RightShift)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(KeyboardKey.Down, KeyCode.DownArrow)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.Right, KeyCode.RightArrow)]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.M, KeyCode.M)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.Space, KeyCode.Space)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.Kp7, KeyCode.Keypad7)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.PageDown, KeyCode.PageDown)]
    public void Maps_the_keys_the_player_reads(KeyboardKey key, KeyCode expected)
    {
        // The result is checked before the code, so an unmapped key fails here and not as a wrong
        // code.
        Assert.True(KeyMap.TryMap(key, out KeyCode code));
        Assert.Equal(expected, code);
    }

    [Fact]
    public void Every_engine_code_comes_from_one_raylib_key_at_most()
    {
        // Groups the pairs by engine code and keeps codes with more than one raylib key, so a
        // failure lists the codes that clash.
        var byCode = KeyMap.Pairs.GroupBy(p => p.Engine).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(byCode);
        // A key without an engine code must be reported as false.
        Assert.False(KeyMap.TryMap(KeyboardKey.Menu, out _));
    }
}
