/*
 * Checks KeyMap in both directions, first as a whole table against the two enums, then at chosen
 * keys.
 */
using Engine.Input;
using Engine.Raylib.Window;
using Raylib_cs;

namespace Engine.Raylib.Tests.Window;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_its_own_raylib_key()
    {
        var raylibKeys = KeyMap.All.Select(pair => pair.Raylib).ToList();

        // Sequence equality also fixes the order: All must list each Key once, in the order
        // GetValues returns, so a new Key without an entry fails here.
        Assert.Equal(Enum.GetValues<Key>(), KeyMap.All.Select(pair => pair.Key));
        // Two engine keys sharing one raylib key would make the way back ambiguous.
        Assert.Equal(raylibKeys.Count, raylibKeys.Distinct().Count());
        Assert.All(raylibKeys, k => Assert.True(Enum.IsDefined(k), $"{(int)k} is not a Raylib key"));
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.LeftArrow, KeyboardKey.Left)]
    [InlineData(Key.RightAlt, KeyboardKey.RightAlt)]
    [InlineData(Key.Back, KeyboardKey.Back)]
    public void Ranges_line_up_at_both_ends_and_map_back(Key key, KeyboardKey expected)
    {
        Assert.Equal(expected, KeyMap.ToRaylib(key));
        Assert.True(KeyMap.TryGetKey(expected, out var back));
        Assert.Equal(key, back);
    }
}
