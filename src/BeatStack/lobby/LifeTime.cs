using System.Globalization;

namespace BeatStack;

/// <summary>
/// The stored form of "life_time": the decimal text of a 64-bit date-time value in the
/// "local" layout of the binary date-time form (bit 63 set, bit 62 clear, bits 0..61 the
/// moment as UTC ticks). Saves written by earlier versions of the game use exactly this text,
/// so it must not change. Local time goes through the given time-zone rules, never the
/// machine's.
/// </summary>
public static class LifeTime
{
    const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    const ulong LocalFlag = 0x8000_0000_0000_0000;
    const ulong UtcFlag = 0x4000_0000_0000_0000;
    /// <summary>2^62: negative tick counts wrap into the top of the 62-bit field.</summary>
    const long TicksCeiling = 0x4000_0000_0000_0000;

    /// <summary>The stored text of a local clock reading.</summary>
    public static string FromLocal(DateTime local, TimeZoneInfo zone) => Format(ToUtc(local, zone));

    /// <summary>The stored text of a UTC moment.</summary>
    public static string Format(DateTime utc) => FormatTicks(utc.Ticks);

    /// <summary>The stored text of a UTC tick count (which may be negative: a local moment near
    /// the start of year 1 east of Greenwich).</summary>
    public static string FormatTicks(long utcTicks)
    {
        if (utcTicks < 0) utcTicks += TicksCeiling;
        long bits = unchecked((long)((ulong)(utcTicks & TicksMask) | LocalFlag));
        return bits.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a stored text as a UTC moment. Besides the local layout it accepts the
    /// UTC layout (bit 62) and the unspecified one (no flag, taken as local time). False for
    /// anything that is not such a number or lies outside the calendar.</summary>
    public static bool TryParse(string text, TimeZoneInfo zone, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long bits))
            return false;
        ulong flags = unchecked((ulong)bits) & (LocalFlag | UtcFlag);
        long ticks = bits & TicksMask;
        if ((flags & LocalFlag) != 0)
        {
            // UTC ticks; the top day of the field holds the wrapped negative ones
            if (ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
            if (ticks < 0 || ticks > DateTime.MaxValue.Ticks) return false;
            utc = new DateTime(ticks, DateTimeKind.Utc);
            return true;
        }
        if (ticks > DateTime.MaxValue.Ticks) return false;
        if (flags == UtcFlag)
        {
            utc = new DateTime(ticks, DateTimeKind.Utc);
            return true;
        }
        utc = ToUtc(new DateTime(ticks, DateTimeKind.Unspecified), zone);
        return true;
    }

    /// <summary>A local clock reading as UTC by the zone's rules. A reading inside a
    /// spring-forward gap (which no real clock shows) takes the offset in force before it.</summary>
    public static DateTime ToUtc(DateTime local, TimeZoneInfo zone)
    {
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        if (zone.IsInvalidTime(unspecified))
        {
            var before = zone.GetUtcOffset(unspecified.AddHours(-3));
            return new DateTime(Math.Clamp(unspecified.Ticks - before.Ticks, 0, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
        }
        return TimeZoneInfo.ConvertTimeToUtc(unspecified, zone);
    }

    /// <summary>A UTC moment as a local clock reading by the zone's rules for that moment; a reading
    /// beyond either end of the calendar stops at that end.</summary>
    public static DateTime ToLocal(DateTime utc, TimeZoneInfo zone)
    {
        var u = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        long ticks = u.Ticks + zone.GetUtcOffset(u).Ticks;
        return new DateTime(Math.Clamp(ticks, 0, DateTime.MaxValue.Ticks), DateTimeKind.Unspecified);
    }

    /// <summary>How far a stored moment must lie from the calendar's end: the lobby moves it on by a
    /// few refill periods, and a zone's offset may shift it by up to a day.</summary>
    static readonly TimeSpan Reach = TimeSpan.FromDays(2);

    /// <summary>True when lives can be counted from this moment: moving it on by the refill periods a
    /// stock can take stays inside the calendar. A moment past that is as good as damaged.</summary>
    public static bool CanCountFrom(DateTime utc) => utc.Ticks <= DateTime.MaxValue.Ticks - Reach.Ticks;

    /// <summary>The whole refill periods that passed from <paramref name="fromUtc"/> to
    /// <paramref name="nowUtc"/>, counted while more than one period is left, and what is left over
    /// (a period at most; the whole span, negative too, when none is credited).</summary>
    public static (long credited, TimeSpan left) Credit(DateTime fromUtc, DateTime nowUtc, TimeSpan period)
    {
        var elapsed = nowUtc - fromUtc;
        if (elapsed <= period) return (0, elapsed);
        long credited = (elapsed.Ticks - 1) / period.Ticks;
        return (credited, TimeSpan.FromTicks(elapsed.Ticks - credited * period.Ticks));
    }
}
