using System.Globalization;
using Corvane.Utils;

namespace Tamsel;

/// <summary>Texts of time spans: countdowns ("1:05", "02:05:09") and localized day and hour counts.</summary>
public static class TimeHelper
{
    /// <summary>
    /// The text of <paramref name="ts"/>. Unlocalized it is a countdown; localized, spans of a day or more read as
    /// days and spans of an hour or more as hours, with the word chosen by the three-form plural rule, and shorter
    /// spans fall back to the countdown. A negative span (an offer waiting past its time) is "-" and the text of
    /// its size, so a countdown below zero still reads as one.
    /// </summary>
    public static string GetTextTimeFormat(TimeSpan ts, bool localized)
    {
        if (ts < TimeSpan.Zero) return "-" + GetTextTimeFormat(ts == TimeSpan.MinValue ? TimeSpan.MaxValue : ts.Negate(), localized);
        var days = ts.Days;
        if (localized)
        {
            if (days >= 1) return Counted(days, "TIME_DAYS_");
            if (ts.Hours >= 1) return Counted(ts.Hours, "TIME_HOURS_");
        }
        else
        {
            if (days >= 1) return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}:{3:00}", days, ts.Hours, ts.Minutes, ts.Seconds);
            if (ts.Hours >= 1) return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", ts.Hours, ts.Minutes, ts.Seconds);
        }
        // Minutes get their leading zero only above ten; at ten both rules give "10".
        return ts.Minutes > 10
            ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", ts.Minutes, ts.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", ts.Minutes, ts.Seconds);
    }

    /// <summary>Form 1, 2 or 3 of a count's word: 1, 21, 101 take form 1; 2-4, 22-24 form 2; the rest (11-14 too) form 3.</summary>
    private static int PluralForm(int n)
    {
        var last = n % 10;
        var tens = n / 10 % 10;
        if (last == 1 && (n == 1 || (n >= 10 && tens != 1))) return 1;
        if (last is >= 2 and <= 4 && (n < 10 || tens != 1)) return 2;
        return 3;
    }

    private static string Counted(int n, string keyPrefix)
        => string.Format(CultureInfo.CurrentCulture, "{0} {1}", n, LocaleManager.GetString(keyPrefix + PluralForm(n).ToString(CultureInfo.InvariantCulture)));
}
