using System.Runtime.CompilerServices;

namespace Tamsel.Engine;

/// <summary>
/// State that layers above the core keep per running loop (bound atlases, tweens, animators, sounds): made on
/// first use and gone with the loop, so each test's loop starts clean without a reset hook.
/// </summary>
internal static class LoopParts<T> where T : class
{
    private static readonly ConditionalWeakTable<EngineLoop, T> table = new();

    public static T Get(EngineLoop loop, Func<EngineLoop, T> create) => table.GetValue(loop, l => create(l));

    public static T? Peek(EngineLoop loop) => table.TryGetValue(loop, out var part) ? part : null;
}
