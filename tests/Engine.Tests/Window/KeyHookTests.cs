/*
 * Covers the window's extra key bindings: running the hooks of pressed keys, mapping engine keys
 * to raylib keys, and listing hooks in the help table. No window is opened; pressed keys come from
 * a predicate.
 */
using Tamsel.Engine;
using Tamsel.Engine.Raylib;

namespace Engine.Tests.Window;

public sealed class KeyHookTests
{
    /// <summary>
    /// F8 has no hook, so nothing runs; with two keys down, both hooks run in the order they are
    /// listed.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], "")]
    [InlineData(new[] { Key.F7 }, "config")]
    [InlineData(new[] { Key.F8 }, "")]
    [InlineData(new[] { Key.F7, Key.F9 }, "config,other")]
    public void TestOnlyTheHooksWhoseKeyWentDownRun(Key[] down, string expected)
    {
        var ran = new List<string>();
        KeyHook[] hooks =
        [
            new(Key.F7, "remote config update", () => ran.Add("config")),
            new(Key.F9, "other", () => ran.Add("other")),
        ];
        KeyHook.RunPressed(hooks, down.Contains);
        Assert.Equal(expected, string.Join(",", ran));
    }

    [Fact]
    public void TestEveryEngineKeyButNoneHasItsOwnWindowKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var window = keys.Select(DesktopInput.ToRaylib).ToArray();
        Assert.All(window, k => Assert.NotNull(k));
        // Equal counts mean no two engine keys share a window key.
        Assert.Equal(keys.Length, window.Distinct().Count());
        Assert.Null(DesktopInput.ToRaylib(Key.None));
        Assert.Equal(Raylib_cs.KeyboardKey.F7, DesktopInput.ToRaylib(Key.F7));
    }

    [Fact]
    public void TestTheHelpTableListsEachAddedKeyAfterTheBuiltInRows()
    {
        var rows = HelpOverlay.RowsWith([new KeyHook(Key.F7, "remote config update", () => { })]);
        // All rows but the last must equal the built-in ones, in order; an added row holds its
        // description first, then the key's name.
        Assert.Equal(HelpOverlay.Rows, rows[..^1]);
        Assert.Equal(("remote config update", "F7"), rows[^1]);
        Assert.Equal(HelpOverlay.Rows, HelpOverlay.RowsWith([]));
    }
}
