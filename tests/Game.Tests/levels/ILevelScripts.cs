using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// The win and fail scripts of one level family. Each family keeps its scripts in its own file beside its tests;
/// <see cref="LevelScripts"/> finds every such class of this assembly, so adding a family touches no shared list.
/// </summary>
public interface ILevelScripts
{
    IEnumerable<LevelScript> Scripts { get; }
}
