using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// A level's localized label never shows a frame in another language: a label switched on while the level plays
/// is drawn in the frame it appears, before its text component has started, so what it holds from its template
/// must be nothing rather than the English line.
/// </summary>
public sealed class LabelLanguageTests
{
    // Levels whose labels come up during play (a question, a button, a sign), each played by its winning script.
    public static TheoryData<string> Scripts() => new(
        LevelScripts.All.Where(s => s.Kind == ScriptKind.Win
                && s.Bundle is "count_flash_dots" or "wipe_paper_beats_rock" or "tap_stop_the_light" or "blow_dry_paint" or "wipe_photo_finish"
                    or "tap_three_shell_games")
            .Select(s => s.Title));

    [Theory]
    [MemberData(nameof(Scripts))]
    public void TestEveryDrawnFrameShowsTheLabelsInTheSessionsLanguageOrEmpty(string title)
    {
        var script = LevelScripts.ByTitle[title];
        using var p = new LevelPlay([script.Bundle, script.Bundle], f => f.Prefs.SetString(LocalizationService.PreferenceKey, "German"));
        var wrong = new List<string>();
        var checkedLabels = new HashSet<string>();
        using var hook = p.Host.Loop.AddPhaseHandler(FramePhase.Render, () =>
        {
            if (p.Level is not { } level) return;
            foreach (var text in level.SceneObject.GetComponentsInChildren<LocalizableText>())
            {
                if (text.GetComponent<TextLabel>() is not { Enabled: true } label) continue;
                checkedLabels.Add(text.Name);
                if (label.Text.Length > 0 && label.Text != text.GetText())
                    wrong.Add($"{text.Name} showed \"{label.Text}\" in frame {p.Host.Loop.Timing.FrameCount}");
            }
        });

        script.Run(p);

        Assert.NotEmpty(checkedLabels);
        Assert.True(wrong.Count == 0, string.Join("; ", wrong.Distinct().Take(5)));
    }
}
