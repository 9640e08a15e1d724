using System.Globalization;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// Small helpers every part of the game uses: enumerations read from text, and the date conversions.
/// Every "now" and every local date comes from the engine's wall clock, so a test can stand on any instant
/// and in any time zone.
/// </summary>
public static class MyExtension
{
    private const double MsPerDay = 24 * 60 * 60 * 1000;

    /// <summary>
    /// Reads an enumeration member from its text: the member whose name equals <paramref name="str"/> exactly,
    /// or whose decimal value it spells. An absent or empty text gives false and leaves <paramref name="value"/>;
    /// so does a text that names no member (the server only sends member names).
    /// </summary>
    public static bool getEnumFromStr<T>(this string? str, ref T value) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(str)) return false;
        var names = EnumNames<T>.Names;
        for (int i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], str, StringComparison.Ordinal))
            {
                value = EnumNames<T>.Values[i];
                return true;
            }
        }
        if (IsDecimal(str) && long.TryParse(str, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            foreach (var member in EnumNames<T>.Values)
            {
                if (Convert.ToInt64(member, CultureInfo.InvariantCulture) == n)
                {
                    value = member;
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Same as the ref form, returning the member read or <paramref name="fallback"/>.</summary>
    public static T getEnumFromStr<T>(this string? str, T fallback) where T : struct, Enum
    {
        var v = fallback;
        getEnumFromStr(str, ref v);
        return v;
    }

    /// <summary>Now as a Unix time in milliseconds (UTC).</summary>
    public static long getCurDateTimeMS() => WallClock.UtcNowMs;

    /// <summary>Now plus <paramref name="offDays"/> days (fractions allowed, negative allowed), as Unix ms.</summary>
    public static long getDateTimeMS(double offDays) =>
        WallClock.UtcNowMs + (long)Math.Round(offDays * MsPerDay, MidpointRounding.AwayFromZero);

    // The Unix ms times a date-time can hold (years 1 to 9999).
    private const long MinDateMs = -62_135_596_800_000;
    private const long MaxDateMs = 253_402_300_799_999;

    /// <summary>
    /// The device's local date-time of a Unix time in milliseconds. A time beyond the years a date-time can hold
    /// (only a broken message carries one) is taken as the first or last representable instant.
    /// </summary>
    public static DateTime getDateTimeFromMS(long ms) => WallClock.ToLocal(Math.Clamp(ms, MinDateMs, MaxDateMs));

    /// <summary>The device's current local date-time.</summary>
    public static DateTime getCurLocalDateTime() => WallClock.Now;

    /// <summary>Same local year, month and day.</summary>
    public static bool isSameDay(this DateTime a, DateTime b) =>
        a.Year == b.Year && a.Month == b.Month && a.Day == b.Day;

    /// <summary>Two Unix ms times fall on the same local calendar day.</summary>
    public static bool isSameDay(long msA, long msB) => isSameDay(getDateTimeFromMS(msA), getDateTimeFromMS(msB));

    /// <summary>A Unix ms time falls on the device's current local calendar day.</summary>
    public static bool isToday(long ms) => isSameDay(getDateTimeFromMS(ms), WallClock.Now);

    /// <summary>Destroys every child of <paramref name="parent"/>; they are detached at once, so the parent counts none.</summary>
    public static void delAllChildren(this Node parent)
    {
        var children = parent.Children.ToArray();
        foreach (var child in children) Node.Destroy(child);
    }

    private static bool IsDecimal(string s)
    {
        int start = s[0] == '-' || s[0] == '+' ? 1 : 0;
        if (start == s.Length) return false;
        for (int i = start; i < s.Length; i++)
            if (s[i] is < '0' or > '9') return false;
        return true;
    }

    // Names and values in the same order, so a name's index is its value's index.
    private static class EnumNames<T> where T : struct, Enum
    {
        public static readonly string[] Names = Enum.GetNames<T>();
        public static readonly T[] Values = Enum.GetValues<T>();
    }
}
