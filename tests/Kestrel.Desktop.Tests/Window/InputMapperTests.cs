/*
 * Checks the table from InputMapper.BuildKeyMap, which is indexed by engine key number: each key
 * between None and Count must have a window key, and three are pinned to exact values.
 */
using Kestrel.Desktop.Window;
using Kestrel.Engine.Input;
using Raylib_cs;

namespace Kestrel.Desktop.Tests.Window;

public sealed class InputMapperTests
{
    [Fact]
    public void EveryEngineKeyHasAWindowKey()
    {
        var map = InputMapper.BuildKeyMap();
        for (var k = Key.None + 1; k < Key.Count; k++) Assert.True(map[(int)k] != KeyboardKey.Null, $"{k} has no window key");
        Assert.Equal(KeyboardKey.One, map[(int)Key.Alpha1]);
        Assert.Equal(KeyboardKey.Escape, map[(int)Key.Escape]);
        Assert.Equal(KeyboardKey.LeftShift, map[(int)Key.LeftShift]);
    }
}
