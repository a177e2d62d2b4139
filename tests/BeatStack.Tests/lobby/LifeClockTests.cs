using BeatStack.Platform;

namespace BeatStack.Tests.Lobby;

/// <summary>The clock between two starts of the game: set back, jumping by days, crossing a
/// daylight-saving change. Lives stay within 0 to 5, no interval counts twice, and the countdown
/// always reaches its next life.</summary>
public class LifeClockTests
{
    static readonly TimeSpan Refill = TimeSpan.FromMinutes(15);

    /// <summary>Five hours behind UTC, one hour less from the second Sunday of March to the first
    /// Sunday of November, changing at 2:00 local time.</summary>
    static readonly TimeZoneInfo Eastern = TimeZoneInfo.CreateCustomTimeZone("Test Eastern", TimeSpan.FromHours(-5),
        "Test Eastern", "Test Standard", "Test Daylight",
        new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2000, 1, 1), new DateTime(2100, 12, 31), TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 2, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 11, 1, DayOfWeek.Sunday)),
        });

    static readonly DateTime R = LobbySim.R;

    // why, zone, local clock at the first start, local clock at the second start
    public static TheoryData<string, TimeZoneInfo, DateTime, DateTime> Moves => new()
    {
        { "set back two hours", TimeZoneInfo.Utc, R, R.AddHours(-2) },
        { "set back three days", TimeZoneInfo.Utc, R, R.AddDays(-3) },
        { "set back to the calendar's first year", TimeZoneInfo.Utc, R, new DateTime(1, 1, 1, 0, 30, 0) },
        { "forward 40 minutes", TimeZoneInfo.Utc, R, R.AddMinutes(40) },
        { "forward three days", TimeZoneInfo.Utc, R, R.AddDays(3) },
        { "forward to the calendar's last day", TimeZoneInfo.Utc, R, new DateTime(9999, 12, 31, 12, 0, 0) },
        // 20 minutes pass; the local readings differ by 80
        { "spring forward", Eastern, new DateTime(2026, 3, 8, 1, 50, 0), new DateTime(2026, 3, 8, 3, 10, 0) },
        // 20 minutes pass; the local reading goes back by 40
        { "fall back", Eastern, new DateTime(2026, 11, 1, 1, 50, 0), new DateTime(2026, 11, 1, 1, 10, 0) },
        // 16 minutes pass across the change, from the first pass of the repeated hour to the second
        { "fall back, both in the repeated hour", Eastern, new DateTime(2026, 11, 1, 1, 55, 0), new DateTime(2026, 11, 1, 1, 11, 0) },
    };

    [Theory, MemberData(nameof(Moves))]
    public void Between_two_starts_lives_stay_in_range_no_interval_counts_twice_and_the_countdown_ends(
        string why, TimeZoneInfo zone, DateTime first, DateTime second)
    {
        // first start: five lives, one game started, two more spent later in the session
        Dictionary<string, object> stored;
        using (var t = new LobbySim(first, zone: zone))
        {
            t.Lobby.OnClickStart();
            t.Settings.SetInt(Def.LIFE_CNT, 2);
            stored = new() { [Def.LIFE_CNT] = 2, [Def.LIFE_TIME] = t.Settings.GetString(Def.LIFE_TIME) };
        }

        using var again = new LobbySim(second, stored, zone);
        int shown = again.Lobby.lifeCnt;
        Assert.InRange(shown, 0, 5);
        Assert.InRange(again.Settings.GetInt(Def.LIFE_CNT, -1), 0, 5);
        var passed = LifeTime.ToUtc(second, zone) - LifeTime.ToUtc(first, zone);
        long due = passed > Refill ? (passed.Ticks - 1) / Refill.Ticks : 0;
        Assert.True(shown - 2 == Math.Min(due, 3), $"{why}: {shown - 2} lives credited for {passed} passed");
        Assert.DoesNotContain(again.sim.Log, l => l.Level == LogLevel.Error);

        if (shown < 5)
        {
            // the countdown never shows more than one refill, and reaches the next life in time
            var total = again.Lobby.total;
            Assert.InRange(total, TimeSpan.Zero, Refill);
            again.RunSeconds(total.TotalSeconds + 2);
            Assert.Equal(shown + 1, again.Lobby.lifeCnt);
            Assert.DoesNotContain(again.sim.Log, l => l.Level == LogLevel.Error);
        }

        // a third start a minute after the second: what was stored still holds, nothing twice
        var third = new Dictionary<string, object>
        {
            [Def.LIFE_CNT] = again.Settings.GetInt(Def.LIFE_CNT, -1),
            [Def.LIFE_TIME] = again.Settings.GetString(Def.LIFE_TIME),
        };
        using var later = new LobbySim(second.AddMinutes(1), third, zone);
        Assert.Equal(shown, later.Lobby.lifeCnt);
    }

    [Theory]
    [InlineData(0L)]                                               // the calendar's first moment
    [InlineData(0x3FFF_FFFF_FFFF_FFFFL)]                            // the largest field the form can hold
    [InlineData(3155378975999999999L)]                             // the calendar's last tick
    [InlineData(3155378975999999999L - 10 * TimeSpan.TicksPerMinute)] // ten minutes before it
    public void A_stored_moment_at_either_end_of_the_calendar_neither_throws_nor_overflows(long ticks)
    {
        string text = ((long)((ulong)ticks | 0x8000_0000_0000_0000UL)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var stored = new Dictionary<string, object> { [Def.LIFE_CNT] = 3, [Def.LIFE_TIME] = text };
        using var t = new LobbySim(R, stored);
        Assert.InRange(t.Lobby.lifeCnt, 3, 5);
        Assert.InRange(t.Settings.GetInt(Def.LIFE_CNT, -1), 3, 5);
        if (t.Lobby.lifeCnt < 5)
        {
            // the moment could not be counted from: one warning, and the refill runs from now
            Assert.Single(t.sim.Log, l => l.Level == LogLevel.Warning && l.Text.Contains("life_time"));
            t.RunSeconds(16 * 60);
            Assert.Equal(4, t.Lobby.lifeCnt);
            Assert.Equal("14:0 to add cookies", t.Time);
        }
        Assert.DoesNotContain(t.sim.Log, l => l.Level == LogLevel.Error);
    }

    [Theory]
    // minutes passed -> lives credited, minutes left over
    [InlineData(-30, 0, -30)]
    [InlineData(0, 0, 0)]
    [InlineData(15, 0, 15)]
    [InlineData(15.5, 1, 0.5)]
    [InlineData(30, 1, 15)]
    [InlineData(45.25, 3, 0.25)]
    public void Credit_counts_whole_periods_while_more_than_one_is_left(double minutes, long credited, double left)
    {
        var from = new DateTime(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc);
        var (c, l) = LifeTime.Credit(from, from.AddMinutes(minutes), Refill);
        Assert.Equal(credited, c);
        Assert.Equal(TimeSpan.FromMinutes(left), l);
    }

    [Fact]
    public void Years_of_waiting_credit_in_one_step_and_store_five()
    {
        var (c, l) = LifeTime.Credit(DateTime.MinValue, new DateTime(9999, 1, 1, 0, 0, 0, DateTimeKind.Utc), Refill);
        Assert.True(c > 300_000_000);
        Assert.InRange(l, TimeSpan.Zero, Refill);

        using var t = new LobbySim(R, LobbySim.Lives(1, R.AddYears(-10)));
        Assert.Equal(5, t.Lobby.lifeCnt);
        Assert.Equal(5, t.Settings.GetInt(Def.LIFE_CNT, -1));
    }
}
