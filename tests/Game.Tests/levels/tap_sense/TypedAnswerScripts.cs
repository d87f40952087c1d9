/*
 * Holds the scripts that play four packaged levels through taps and keys, as a player would. Each
 * script is a chain of named steps, which act on the session, and checks, which read the screen;
 * the lambdas run only when the script is played, so the order of the chain is the order of play.
 * Small helpers find objects, read labels, type answers and move the session's clock. DeskMoves
 * gives fixed moves for three of the levels, while the clock level needs DeskTime, because its
 * answer depends on the session's time. The only state kept between steps here is the weight's
 * starting height.
 */
using System.Runtime.CompilerServices;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// Win and fail scripts of the levels answered by typing or keying a value: counting legs on the keypad, a word in
/// a text box, a new label for the weight and the time it is now.
/// </summary>
public sealed class TypedAnswerScripts : ILevelScripts
{
    /// <summary>
    /// Each read of this property runs the four iterators to the end and builds new script objects;
    /// nothing is played by doing so.
    /// </summary>
    public IEnumerable<LevelScript> Scripts =>
    [
        .. CountLegs(), .. TypeFieldWord(), .. TypeWeightLabel(), .. TypeCurrentTime(),
    ];

    /// <summary>How a person at the desk wins each of these levels, in order; null for other levels.</summary>
    public static IReadOnlyList<EntryLevelScripts.DeskEntry>? DeskMoves(string bundle) => bundle switch
    {
        "count_legs" => [new(Click: "Key8"), new(Click: "Confirm"), new(Click: "Key9"), new(Click: "Confirm")],
        "type_field_word" => [new(Click: "Field", Type: " Fish")],
        "type_weight_label" => [new(Click: "Weight"), new(Click: "KeyboardButton"), new(Type: "1"), new(Click: "Weight")],
        _ => null,
    };

    /// <summary>The desk moves of the clock level: the session's local time keyed digit by digit, then the confirm.</summary>
    public static IReadOnlyList<EntryLevelScripts.DeskEntry> DeskTime(LevelPlay p)
        => [.. Digits(LocalNow(p)).Select(d => new EntryLevelScripts.DeskEntry(Click: "Key" + d)), new(Click: "Confirm")];

    /// <summary>
    /// Counts wins from the start of the script, so a win earlier in the same session does not
    /// matter.
    /// </summary>
    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    // A path is looked up below the level's root; a plain name anywhere on screen.
    private static SceneObject Object(LevelPlay p, string name)
        => name.Contains('/') ? p.Level!.SceneObject.Transform.Find(name)!.SceneObject : p.Find(name);

    /// <summary>
    /// Takes a plain name or a path such as Field/Text. The object must carry a TextLabel, or the
    /// read throws.
    /// </summary>
    private static string Shows(LevelPlay p, string name) => Object(p, name).GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Looks the name up anywhere on screen; unlike Shows, it does not treat a slash as a path
    /// below the level.
    /// </summary>
    private static bool Interactable(LevelPlay p, string name) => p.Find(name).GetComponent<Button>()!.Interactable;

    private static void Taps(LevelPlay p, params string[] names)
    {
        // The taps follow one another in the order given, so Key1, Key0 enters 10.
        foreach (var name in names) p.Tap(name);
    }

    private static bool KeyboardShown(LevelPlay p) => UserInterface.Of(p.Host.Loop).Keyboard.Visible;

    /// <summary>
    /// Call this only once a keyboard has been opened, as Current is taken to be there.
    /// </summary>
    private static string KeyboardText(LevelPlay p) => UserInterface.Of(p.Host.Loop).Keyboard.Current!.Text;

    /// <summary>Opens the keyboard with its button, types the text and closes it with Enter (or another key).</summary>
    private static void Answer(LevelPlay p, string text, Key close = Key.Enter)
    {
        // The pad opens empty whatever the label reads, so nothing is deleted first: an empty text
        // with Enter clears the label. Closing with Escape leaves the label as it was.
        p.Tap("KeyboardButton");
        p.TypeText(text);
        p.Step();
        p.PressKey(close);
    }

    private static IEnumerable<LevelScript> CountLegs()
    {
        const string bundle = "count_legs";
        // Ten taps on plus and one on minus give 9 and use both buttons; minus is off at 0, so it
        // can only be tapped after plus. The two-finger tap sends two confirms in one frame, which
        // must not bring up a wrong sign beside the correct one. The keys tapped after the win
        // must leave the 9 alone.
        yield return LevelScript.Win(bundle, "count_legs wins on nine, the heron's tucked leg counted")
            .Step("its first frame", p => p.Step())
            .Check("starts at 0, minus off, plus on", p => Shows(p, "Value") == "0" && !Interactable(p, "ButtonMinus") && Interactable(p, "ButtonPlus"))
            .Step("plus ten times, minus once", p => { Taps(p, [.. Enumerable.Repeat("ButtonPlus", 10)]); p.Tap("ButtonMinus"); })
            .Check("shows 9", p => Shows(p, "Value") == "9" && Interactable(p, "ButtonMinus"))
            .Step("confirm with two fingers in one frame", p => p.TwoFingerTap("Confirm"))
            .Check("correct sign, no wrong sign", p => p.CorrectSignShown && !p.WrongSignShown)
            .Step("keys after the win", p => Taps(p, "Key1", "ButtonPlus", "Confirm"))
            .Check("the answer stands", p => Shows(p, "Value") == "9" && !p.WrongSignShown)
            .UntilWon();

        // A wrong answer puts the value back to 0 and leaves the level playable, so several wrong
        // answers can follow in one run. Keys work even while the wrong sign is up. Of three nines
        // the first two give 99; the third would make 999, so it is dropped. The wait for the sign
        // to go makes sure that the sign seen after 99 is a new one.
        yield return LevelScript.Fail(bundle, "count_legs shows the wrong sign when the heron counts one leg")
            .Step("type 8", p => p.Tap("Key8"))
            .Check("shows 8", p => Shows(p, "Value") == "8")
            .Step("Esc", p => { p.PressKey(Key.Escape); p.Step(); })
            .Check("changes nothing", p => Shows(p, "Value") == "8" && p.LevelActive && !p.WrongSignShown)
            .Step("confirm", p => p.Tap("Confirm"))
            .Check("wrong sign, back at 0", p => p.WrongSignShown && Shows(p, "Value") == "0")
            .Check("still playable, not won", p => p.LevelActive && !Won(p) && !p.CorrectSignShown)
            .Step("type 10 while the sign shows, confirm twice in one frame", p => { Taps(p, "Key1", "Key0"); p.TwoFingerTap("Confirm"); })
            .Check("one more wrong answer, back at 0", p => p.WrongSignShown && Shows(p, "Value") == "0" && p.LevelActive && !Won(p))
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("type 9, 9, 9", p => Taps(p, "Key9", "Key9", "Key9"))
            .Check("a digit reaching 100 is ignored", p => Shows(p, "Value") == "99")
            .Step("confirm 99", p => p.Tap("Confirm"))
            .Check("wrong again, back at 0, no win", p => p.WrongSignShown && Shows(p, "Value") == "0" && p.LevelActive && !Won(p));
    }

    /// <summary>The weight's height on screen, for seeing it rise.</summary>
    private static float WeightHeight(LevelPlay p) => p.Center("Weight").Y;

    // Where the weight stood when the script began, kept per session: scripts of several sessions may run at once.
    private static readonly ConditionalWeakTable<LevelPlay, StrongBox<float>> floors = new();

    private static void NoteFloor(LevelPlay p)
    {
        // A frame passes before the height is measured, so this also serves as the script's first
        // step.
        p.Step();
        // The table needs a reference type as its value, hence the box around the float.
        // AddOrUpdate lets a later script on the same session replace the old height, and the weak
        // key does not keep a finished session alive.
        floors.AddOrUpdate(p, new StrongBox<float>(WeightHeight(p)));
    }

    /// <summary>
    /// Without an earlier NoteFloor the result is NaN. Every comparison with NaN used by these
    /// scripts is false, so such a check fails instead of passing by chance.
    /// </summary>
    private static float Risen(LevelPlay p) => WeightHeight(p) - floors.GetValue(p, _ => new StrongBox<float>(float.NaN)).Value;

    private static IEnumerable<LevelScript> TypeWeightLabel()
    {
        const string bundle = "type_weight_label";
        // Pressing the weight while it reads 500 must neither move it nor count as a wrong answer.
        // After the 1 is entered, it is pressed three times, two of them in one frame; the upper
        // bound of 250.1 shows that the presses do not add up to more than one rise. The 60 frames
        // after the win give a second win time to show before the count is checked.
        yield return LevelScript.Win(bundle, "type_weight_label lifts the weight once its label reads 1 kg")
            .Step("its first frame", NoteFloor)
            .Check("500 on the weight", p => Shows(p, "Label") == "500")
            .Step("press the heavy weight", p => p.Tap("Weight"))
            .Step("a few frames", p => p.Step(40))
            .Check("it does not move and nothing is judged", p => Risen(p) == 0 && !p.CorrectSignShown && !p.WrongSignShown && p.LevelActive)
            .Step("open the number pad", p => p.Tap("KeyboardButton"))
            .Check("a number pad is up", p => KeyboardShown(p) && UserInterface.Of(p.Host.Loop).Keyboard.Current!.Layout == KeyboardLayout.NumberPad)
            .Step("type 1 and Enter", p => { p.TypeText("1"); p.Step(); p.PressKey(Key.Enter); })
            .Check("the label reads 1, nothing judged yet", p => Shows(p, "Label") == "1" && !p.CorrectSignShown && !p.WrongSignShown)
            .Step("press the weight twice in one frame, then again", p => { p.TwoFingerTap("Weight"); p.Tap("Weight"); })
            .Until("the weight is up", p => Risen(p) >= 249.9f, frames: 60)
            .Check("it rose by 250, no higher", p => Risen(p) <= 250.1f)
            .UntilWon()
            .Step("a few frames", p => p.Step(60))
            .Check("won once", p => LevelScript.WinsSinceStart(p) == 1);

        // No value entered here may bring up a sign, since this level has no wrong answer, only a
        // weight that stays down. The pad keeps four characters, so 123456 becomes 1234, and it
        // takes digits only, so "1 kg" arrives as 1. That last label is the answer, which is why a
        // script full of wrong values still ends with a win.
        yield return LevelScript.Open(bundle, "type_weight_label only relabels the weight: a wrong value, Esc and an empty Enter")
            .Step("its first frame", NoteFloor)
            .Step("type 50 and Enter", p => Answer(p, "50"))
            .Check("the label reads 50, no wrong sign", p => Shows(p, "Label") == "50" && !p.WrongSignShown && p.LevelActive)
            .Step("press the weight", p => p.Tap("Weight"))
            .Step("a few frames", p => p.Step(40))
            .Check("it stays down", p => Risen(p) == 0 && !p.CorrectSignShown)
            .Step("type 1, then Esc", p => Answer(p, "1", Key.Escape))
            .Check("cancelled: still 50", p => !KeyboardShown(p) && Shows(p, "Label") == "50" && !p.WrongSignShown)
            .Step("open and type far past the limit", p => { p.Tap("KeyboardButton"); p.TypeText("123456"); p.Step(); })
            .Check("four digits kept", p => KeyboardText(p) == "1234")
            .Step("Enter", p => p.PressKey(Key.Enter))
            .Check("the label reads 1234", p => Shows(p, "Label") == "1234")
            .Step("an empty Enter", p => Answer(p, ""))
            .Check("an empty label, nothing judged", p => Shows(p, "Label") == "" && !p.WrongSignShown && !p.CorrectSignShown)
            .Step("press the weight", p => p.Tap("Weight"))
            .Step("a few frames", p => p.Step(40))
            .Check("still down, not won", p => Risen(p) == 0 && !Won(p) && p.LevelActive)
            .Step("paste \"1 kg\" into the pad", p => Answer(p, "1 kg"))
            .Check("only the digit arrived", p => Shows(p, "Label") == "1")
            .Step("press the weight", p => p.Tap("Weight"))
            .UntilWon();
    }

    /// <summary>Opens the text box with a tap, deletes what it holds, types and ends with Enter (or another key).</summary>
    private static void EnterInBox(LevelPlay p, string text, Key close = Key.Enter)
    {
        // The tap must come first, because it opens the keyboard whose text is read next.
        p.Tap("Field");
        // The box keeps its old text when opened, unlike the weight's pad. The length is read once
        // and one Backspace is pressed for each character, so cat takes three and an empty box
        // none.
        for (var held = KeyboardText(p).Length; held > 0; held--) p.PressKey(Key.Backspace);
        p.TypeText(text);
        // One frame passes between the typing and the closing key. Enter hands the text to the
        // level; Escape brings back what the box held before.
        p.Step();
        p.PressKey(close);
    }

    /// <summary>
    /// True while nothing has been judged: neither sign is up, play goes on and no win has been
    /// counted.
    /// </summary>
    private static bool Untouched(LevelPlay p) => !p.CorrectSignShown && !p.WrongSignShown && p.LevelActive && !Won(p);

    /// <summary>Changes the language as the language window does: the service's language, then every shown text.</summary>
    private static void Speak(LevelPlay p, string language)
    {
        // An unknown language stops the script here; otherwise the later checks would run against
        // texts in the wrong language.
        if (!UserInterface.Of(p.Host.Loop).Localization.SetCurrentLanguage(language)) throw new InvalidOperationException($"no language \"{language}\"");
        LocalizableText.UpdateAll();
        p.Step();
    }

    private static IEnumerable<LevelScript> TypeFieldWord()
    {
        const string bundle = "type_field_word";
        // The box must show the text exactly as typed, spaces and capitals included; only the
        // comparison after Enter ignores them. The word is entered a second time after the win,
        // and the final count shows that this does not win again.
        yield return LevelScript.Win(bundle, "type_field_word wins with the clouds' animal, whatever its case and spaces")
            .Step("its first frame", p => p.Step())
            .Check("an empty box", p => Shows(p, "Field/Text") == "")
            .Step("tap the box", p => p.Tap("Field"))
            .Check("a letter keyboard is up", p => KeyboardShown(p) && UserInterface.Of(p.Host.Loop).Keyboard.Current!.Layout == KeyboardLayout.Default)
            .Step("type it with capitals and spaces", p => { p.TypeText("  FiSh "); p.Step(); })
            .Check("the box shows what is typed, nothing judged yet", p => Shows(p, "Field/Text") == "  FiSh " && Untouched(p))
            .Step("Enter", p => p.PressKey(Key.Enter))
            .Check("keyboard gone, correct sign", p => !KeyboardShown(p) && p.CorrectSignShown)
            .Step("tap the box after the win and enter the word again", p => EnterInBox(p, "fish"))
            .UntilWon()
            .Step("a few frames", p => p.Step(30))
            .Check("won once", p => LevelScript.WinsSinceStart(p) == 1);

        // Wrong words stay in the box and bring up no sign. Escape restores cat, the last text
        // confirmed, even though fish had been typed. The box holds twelve characters, so four
        // times fish is cut to three. A line break is dropped on the way in, so the split word
        // arrives whole and wins.
        yield return LevelScript.Open(bundle, "type_field_word ignores a wrong word, Esc and an empty Enter, and never fails")
            .Step("its first frame", p => p.Step())
            .Step("type cat and Enter", p => EnterInBox(p, "cat"))
            .Check("cat stays in the box, no sign", p => Shows(p, "Field/Text") == "cat" && Untouched(p))
            .Step("the box again: fish, then Esc", p => EnterInBox(p, "fish", Key.Escape))
            .Check("cancelled: cat is back, no win", p => !KeyboardShown(p) && Shows(p, "Field/Text") == "cat" && Untouched(p))
            .Step("an empty Enter", p => EnterInBox(p, ""))
            .Check("an empty box, no sign", p => Shows(p, "Field/Text") == "" && Untouched(p))
            .Step("far past the limit", p => { p.Tap("Field"); p.TypeText("fishfishfishfish"); p.Step(); })
            .Check("twelve letters kept", p => KeyboardText(p) == "fishfishfish")
            .Step("Enter", p => p.PressKey(Key.Enter))
            .Check("not the answer, no sign", p => Shows(p, "Field/Text") == "fishfishfish" && Untouched(p))
            .Step("paste the word split over two lines", p => EnterInBox(p, "fi\nsh"))
            .Check("the line break is dropped and the word counts", p => Shows(p, "Field/Text") == "fish" && p.CorrectSignShown)
            .UntilWon();

        // The answer follows the current language: after the switch the English word is just
        // another wrong word. The Russian one is typed in capitals with a leading space, so case
        // and spaces must be ignored for Cyrillic too. The last step sets English again once the
        // win is in.
        yield return LevelScript.Open(bundle, "type_field_word takes the answer in the player's language, Cyrillic capitals included")
            .Step("its first frame", p => p.Step())
            .Step("switch to Russian", p => Speak(p, "Russian"))
            .Check("the question in Russian", p => Shows(p, "Question") == "Какое животное нарисовали облака? Напиши в поле.")
            .Step("the English word", p => EnterInBox(p, "fish"))
            .Check("not the answer here", p => Untouched(p))
            .Step("the Russian word in capitals", p => EnterInBox(p, " РЫБА"))
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon()
            .Step("back to English", p => Speak(p, "English"));
    }

    /// <summary>The device's local time now.</summary>
    private static DateTimeOffset LocalNow(LevelPlay p) => p.Host.Loop.TimeProvider.GetLocalNow();

    /// <summary>Sets the device's clock forward to a local time (the session's clock only moves forward).</summary>
    private static void SetClock(LevelPlay p, DateTimeOffset local)
    {
        // Subtracting two DateTimeOffset values compares instants, so the result is right even if
        // their offsets differ.
        var ahead = local - LocalNow(p);
        // A time already past throws here with a clear message; a difference of zero is allowed
        // and moves nothing.
        if (ahead < TimeSpan.Zero) throw new InvalidOperationException($"the clock is already past {local:HH:mm:ss}");
        p.Host.Clock.Advance(ahead);
    }

    /// <summary>The clock set to the given second of the next minute, so a few frames of keying stay in one minute.</summary>
    private static void ToNextMinute(LevelPlay p, int second)
    {
        var now = LocalNow(p);
        // The seconds are cut off before the minute is added, so at 14:07:42 a second of 1 gives
        // 14:08:01 and 59 gives 14:08:59. The result lies ahead of now for any second from 0 up,
        // as SetClock requires, and 23:59 rolls over into the next day.
        SetClock(p, new DateTimeOffset(now.Year, now.Month, now.Day, now.Hour, now.Minute, 0, now.Offset).AddMinutes(1).AddSeconds(second));
    }

    /// <summary>The next time the local clock reads the given hour and minute, ten seconds into that minute.</summary>
    private static DateTimeOffset NextLocal(LevelPlay p, int hour, int minute)
    {
        var now = LocalNow(p);
        var at = new DateTimeOffset(now.Year, now.Month, now.Day, hour, minute, 10, now.Offset);
        // The comparison is strict: at 08:00 the next 09:05 is today, but at 09:05:10 or later it
        // is tomorrow. The result is therefore ahead of now and can go straight to SetClock.
        return at > now ? at : at.AddDays(1);
    }

    /// <summary>
    /// Gives four digits on a 24-hour clock with leading zeros, 0905 for five past nine. The
    /// scripts cut this text by position, so its length must stay four.
    /// </summary>
    private static string Digits(DateTimeOffset time) => time.ToString("HHmm", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Taps the digit keys of a text of digits.</summary>
    private static void KeyIn(LevelPlay p, string digits)
    {
        // The keys are named Key0 to Key9, so the text may hold nothing but digits.
        foreach (var d in digits) p.Tap("Key" + d);
    }

    /// <summary>
    /// The slash makes this a path below the level's root, not a search of the whole screen.
    /// </summary>
    private static string Display(LevelPlay p) => Shows(p, "Clock/Display");

    private static IEnumerable<LevelScript> TypeCurrentTime()
    {
        const string bundle = "type_current_time";
        // Starting at second 1 leaves almost a full minute for keying, so the hour, the minutes
        // and the confirm all belong to the same time. Each lambda reads the clock again when it
        // runs. The 7 added to the minutes is a fifth digit and must be ignored, and the double
        // confirm must be judged as one correct answer.
        yield return LevelScript.Win(bundle, "type_current_time wins with the local time keyed as four digits")
            .Step("its first frame", p => p.Step())
            .Check("an empty display", p => Display(p) == "__:__")
            .Step("the clock at the start of a minute", p => ToNextMinute(p, 1))
            .Step("key the hour", p => KeyIn(p, Digits(LocalNow(p))[..2]))
            .Check("the hour and the colon", p => Display(p) == Digits(LocalNow(p))[..2] + ":__")
            .Step("key the minutes and one digit more", p => KeyIn(p, Digits(LocalNow(p))[2..] + "7"))
            .Check("four digits shown, the fifth ignored", p => Display(p) == LocalNow(p).ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture) && Untouched(p))
            .Step("confirm with two fingers in one frame", p => p.TwoFingerTap("Confirm"))
            .Check("correct sign, no wrong sign", p => p.CorrectSignShown && !p.WrongSignShown)
            .Step("keys after the win", p => KeyIn(p, "12"))
            .Check("the time stays on the display", p => Display(p).IndexOf('_') < 0)
            .UntilWon()
            .Step("a few frames", p => p.Step(30))
            .Check("won once", p => LevelScript.WinsSinceStart(p) == 1);

        // Three digits are not judged and stay on the display, so one more completes them. Going
        // back two minutes always changes the last digit: at 14:08 the display holds 14:0_ and
        // gets a 6, which makes a wrong 14:06. In the last part the time is right when keyed at
        // second 59, but two seconds later the minute has passed, so the answer is judged by the
        // clock at the confirm.
        yield return LevelScript.Fail(bundle, "type_current_time fails on a minute off, and on a minute gone by before the confirm")
            .Step("its first frame", p => p.Step())
            .Step("the clock at the start of a minute", p => ToNextMinute(p, 1))
            .Step("key the minute before and confirm", p => { KeyIn(p, Digits(LocalNow(p).AddMinutes(-1))); p.Tap("Confirm"); })
            .Check("wrong sign, the display empty again", p => p.WrongSignShown && Display(p) == "__:__")
            .Check("still playable, not won", p => p.LevelActive && !Won(p) && !p.CorrectSignShown)
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("three digits and confirm", p => { KeyIn(p, Digits(LocalNow(p))[..3]); p.Tap("Confirm"); })
            .Check("nothing judged, the digits stay", p => Display(p) == Digits(LocalNow(p))[..2] + ":" + Digits(LocalNow(p))[2] + "_" && Untouched(p))
            .Step("a new start: a wrong fourth digit", p => { KeyIn(p, Digits(LocalNow(p).AddMinutes(-2))[3..]); p.Tap("Confirm"); })
            .Check("wrong sign", p => p.WrongSignShown && Display(p) == "__:__")
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("the last second of a minute: key the time", p => { ToNextMinute(p, 59); KeyIn(p, Digits(LocalNow(p))); })
            .Check("keyed within that minute", p => Display(p) == LocalNow(p).ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture) && LocalNow(p).Second == 59)
            .Step("two seconds later, confirm", p => { p.StepSeconds(2); p.Tap("Confirm"); })
            .Check("too late: wrong sign", p => p.WrongSignShown && Display(p) == "__:__" && !Won(p));

        // Keying the UTC time first shows that the level goes by the local zone. The hour needs
        // its leading zero: 9 and 5 fill the first two places and read 95:__, which is incomplete
        // and so not judged. Two zeros then make 95:00, which is complete and is judged wrong
        // although it is no time at all.
        yield return LevelScript.Open(bundle, "type_current_time reads the local clock: 09:05 keyed as 0905, five and a half hours east of UTC")
            .Step("its first frame", p => p.Step())
            .Step("the phone in a zone 5:30 east, its clock at 09:05", p =>
            {
                // The zone has to be set before the clock, because NextLocal works out 09:05 from
                // the local time and its offset. With 5:30 taken off, 09:05 is 03:35 in UTC.
                p.Host.Clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("east", new TimeSpan(5, 30, 0), "east", "east"));
                SetClock(p, NextLocal(p, 9, 5));
            })
            .Check("UTC reads 03:35", p => p.Host.Loop.TimeProvider.GetUtcNow().ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture) == "03:35")
            .Step("key the UTC time and confirm", p => { KeyIn(p, "0335"); p.Tap("Confirm"); })
            .Check("not the phone's time: wrong sign", p => p.WrongSignShown && !Won(p))
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("key 9 and 5 alone and confirm", p => { KeyIn(p, "95"); p.Tap("Confirm"); })
            .Check("two digits: nothing judged", p => Display(p) == "95:__" && Untouched(p))
            .Step("Esc", p => { p.PressKey(Key.Escape); p.Step(); })
            .Check("changes nothing", p => Display(p) == "95:__" && Untouched(p) && !KeyboardShown(p))
            .Step("two more digits and confirm", p => { KeyIn(p, "00"); p.Tap("Confirm"); })
            .Check("95:00 is no time: wrong sign, an empty display", p => p.WrongSignShown && Display(p) == "__:__")
            .Until("wrong sign gone", p => !p.WrongSignShown, frames: 70)
            .Step("key 0905 and confirm", p => { KeyIn(p, "0905"); p.Tap("Confirm"); })
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();
    }
}
