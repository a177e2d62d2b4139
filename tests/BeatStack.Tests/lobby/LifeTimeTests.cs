using System.Globalization;
using BeatStack;

namespace BeatStack.Tests.Lobby;

public class LifeTimeTests
{
    static readonly TimeZoneInfo Seoul = TimeZoneInfo.CreateCustomTimeZone("Test+9", TimeSpan.FromHours(9), "Test+9", "Test+9");
    static readonly TimeZoneInfo Minus5 = TimeZoneInfo.CreateCustomTimeZone("Test-5", TimeSpan.FromHours(-5), "Test-5", "Test-5");

    public static TheoryData<long> Moments => new()
    {
        new DateTime(2026, 1, 5, 12, 0, 0).Ticks,
        new DateTime(2026, 1, 5, 12, 0, 0).Ticks + 1234567, // sub-second ticks survive
        0,
        DateTime.MaxValue.Ticks,
        -TimeSpan.FromHours(9).Ticks, // a local moment near year 1 east of Greenwich
    };

    [Theory, MemberData(nameof(Moments))]
    public void A_stored_moment_reads_back_as_the_same_utc_ticks(long utcTicks)
    {
        string text = LifeTime.FormatTicks(utcTicks);
        long bits = long.Parse(text, CultureInfo.InvariantCulture);
        Assert.True(bits < 0, "bit 63 is set, so the text has a leading minus");
        Assert.Equal(0L, bits & 0x4000_0000_0000_0000);

        bool ok = LifeTime.TryParse(text, Seoul, out var utc);
        if (utcTicks < 0)
        {
            // before the calendar's first moment: nothing a clock writes, so it is unreadable rather than wrong
            Assert.False(ok);
            return;
        }
        Assert.True(ok);
        Assert.Equal(utcTicks, utc.Ticks);
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
    }

    [Fact]
    public void Writing_a_local_reading_stores_utc_by_the_given_zone_and_reading_gives_it_back()
    {
        var local = new DateTime(2026, 1, 5, 21, 30, 0);
        string text = LifeTime.FromLocal(local, Seoul);
        Assert.True(LifeTime.TryParse(text, Seoul, out var utc));
        Assert.Equal(new DateTime(2026, 1, 5, 12, 30, 0), utc);
        Assert.Equal(local, LifeTime.ToLocal(utc, Seoul));
        // the same save read on a phone in another zone is the same moment, shown in that zone
        Assert.Equal(new DateTime(2026, 1, 5, 7, 30, 0), LifeTime.ToLocal(utc, Minus5));
    }

    [Fact]
    public void The_text_is_what_the_binary_date_time_form_of_a_local_time_gives()
    {
        // a local reading in the machine's zone, written the way saves were always written
        var local = new DateTime(2026, 3, 14, 15, 9, 26, DateTimeKind.Local).AddTicks(5358979);
        string expected = local.ToBinary().ToString(CultureInfo.InvariantCulture);

        Assert.Equal(expected, LifeTime.FromLocal(local, TimeZoneInfo.Local));
        Assert.True(LifeTime.TryParse(expected, TimeZoneInfo.Local, out var utc));
        Assert.Equal(local.ToUniversalTime(), utc);
        Assert.Equal(DateTime.FromBinary(local.ToBinary()).Ticks, LifeTime.ToLocal(utc, TimeZoneInfo.Local).Ticks);
    }

    [Fact]
    public void A_local_binary_value_written_in_a_utc_zone_decodes_to_the_same_moment()
    {
        if (TimeZoneInfo.Local.BaseUtcOffset != TimeSpan.Zero || TimeZoneInfo.Local.SupportsDaylightSavingTime)
        {
            // the machine is not on UTC: write the value by hand exactly as such a machine does
            var at = new DateTime(2026, 1, 5, 12, 0, 0);
            long bits = unchecked((long)(0x8000_0000_0000_0000UL | (ulong)at.Ticks));
            Assert.True(LifeTime.TryParse(bits.ToString(CultureInfo.InvariantCulture), TimeZoneInfo.Utc, out var u));
            Assert.Equal(at, u);
            return;
        }
        var local = new DateTime(2026, 1, 5, 12, 0, 0, DateTimeKind.Local);
        string text = local.ToBinary().ToString(CultureInfo.InvariantCulture);
        Assert.True(LifeTime.TryParse(text, TimeZoneInfo.Utc, out var utc));
        Assert.Equal(local.Ticks, utc.Ticks);
        Assert.Equal(local.Ticks, LifeTime.ToLocal(utc, TimeZoneInfo.Utc).Ticks);
    }

    [Fact]
    public void The_other_kinds_of_the_binary_form_read_sensibly()
    {
        var at = new DateTime(2026, 1, 5, 12, 0, 0);
        // UTC kind: the ticks are UTC
        string utcKind = new DateTime(at.Ticks, DateTimeKind.Utc).ToBinary().ToString(CultureInfo.InvariantCulture);
        Assert.True(LifeTime.TryParse(utcKind, Seoul, out var u1));
        Assert.Equal(at, u1);
        // unspecified kind: the ticks are a local reading of the given zone
        string plain = new DateTime(at.Ticks, DateTimeKind.Unspecified).ToBinary().ToString(CultureInfo.InvariantCulture);
        Assert.True(LifeTime.TryParse(plain, Seoul, out var u2));
        Assert.Equal(at.AddHours(-9), u2);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("yesterday")]
    [InlineData("12.5")]
    [InlineData("99999999999999999999999")]
    [InlineData("4611686018427387903")] // UTC kind with ticks beyond the calendar
    [InlineData("-1")] // local kind, ticks that lie before the calendar
    public void Anything_else_is_unreadable(string text)
    {
        Assert.False(LifeTime.TryParse(text, Seoul, out _));
    }

    [Fact]
    public void A_reading_in_a_spring_forward_gap_does_not_throw()
    {
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        var cet = TimeZoneInfo.CreateCustomTimeZone("Test+1dst", TimeSpan.FromHours(1), "Test+1dst", "Test+1", "Test+2", new[] { rule });
        var inGap = new DateTime(2026, 3, 29, 2, 30, 0);
        Assert.True(cet.IsInvalidTime(inGap));
        Assert.True(LifeTime.TryParse(LifeTime.FromLocal(inGap, cet), cet, out var utc));
        Assert.Equal(new DateTime(2026, 3, 29, 1, 30, 0), utc);
    }
}
