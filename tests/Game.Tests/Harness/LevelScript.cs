namespace Tamsel.GameTests.Harness;

/// <summary>
/// A playthrough as named steps: actions, and waits with a frame budget that fail naming the step instead of
/// hanging. Scripts are values, so a table of them feeds one parameterised test.
/// </summary>
public sealed class LevelScript
{
    private readonly List<(string Name, Action<LevelPlay>? Act, Func<LevelPlay, bool>? Until, int Frames)> steps = new();

    private LevelScript(string bundle, string title)
    {
        Bundle = bundle;
        Title = title;
    }

    /// <summary>The bundle name of the level the script plays.</summary>
    public string Bundle { get; }

    public string Title { get; }

    /// <summary>A script whose first steps open the named level and wait until it is in play.</summary>
    public static LevelScript Open(string levelName, string title)
        => new LevelScript(levelName, title)
            .Step("open " + levelName, p => p.Open(levelName))
            .Until(levelName + " loaded", p => p.Level is not null && !p.PreloaderShown, frames: 30);

    public LevelScript Step(string name, Action<LevelPlay> action)
    {
        steps.Add((name, action, null, 0));
        return this;
    }

    /// <summary>Runs frames until the condition holds; fails naming the step after <paramref name="frames"/>.</summary>
    public LevelScript Until(string name, Func<LevelPlay, bool> condition, int frames)
    {
        steps.Add((name, null, condition, frames));
        return this;
    }

    /// <summary>A condition that must already hold, with no frames run.</summary>
    public LevelScript Check(string name, Func<LevelPlay, bool> condition) => Until(name, condition, frames: 0);

    public void Run(LevelPlay play)
    {
        foreach (var (name, act, until, frames) in steps)
        {
            if (act is not null)
            {
                act(play);
                continue;
            }
            if (!play.Host.StepUntil(() => until!(play), frames))
                Assert.Fail($"{Title}: step \"{name}\" did not happen within {frames} frames");
        }
    }

    public override string ToString() => Title;
}
