using Raylib_cs;
using Tamsel.Engine.Raylib;

namespace Engine.Tests.Window;

public sealed class KeyHookTests
{
    [Theory]
    [InlineData(new KeyboardKey[0], "")]
    [InlineData(new[] { KeyboardKey.F7 }, "config")]
    [InlineData(new[] { KeyboardKey.F8 }, "")]
    [InlineData(new[] { KeyboardKey.F7, KeyboardKey.F9 }, "config,other")]
    public void TestOnlyTheHooksWhoseKeyWentDownRun(KeyboardKey[] down, string expected)
    {
        var ran = new List<string>();
        KeyHook[] hooks =
        [
            new(KeyboardKey.F7, "remote config update", () => ran.Add("config")),
            new(KeyboardKey.F9, "other", () => ran.Add("other")),
        ];
        KeyHook.RunPressed(hooks, down.Contains);
        Assert.Equal(expected, string.Join(",", ran));
    }

    [Fact]
    public void TestTheHelpTableListsEachAddedKeyAfterTheBuiltInRows()
    {
        var rows = HelpOverlay.RowsWith([new KeyHook(KeyboardKey.F7, "remote config update", () => { })]);
        Assert.Equal(HelpOverlay.Rows, rows[..^1]);
        Assert.Equal(("remote config update", "F7"), rows[^1]);
        Assert.Equal(HelpOverlay.Rows, HelpOverlay.RowsWith([]));
    }
}
