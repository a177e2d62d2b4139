/*
 * Checks how lives are earned, spent, stored and shown in the lobby. A life is earned per
 * 15-minute interval, up to five, counted from a stored reference moment. Tests move time in two
 * ways: a new LobbySim or ShowAgainAt makes the lobby catch up on the time passed, while
 * RunSeconds lets its countdown run. The catch-up writes its count and the moved moment at once,
 * but a life from the countdown stays in memory until a start or a reward writes it. That is why
 * lifeCnt and the stored count are checked separately.
 */
using System.Globalization;
using BeatStack.Platform;

namespace BeatStack.Tests.Lobby;

public class LobbyLivesTests
{
    static readonly DateTime R = LobbySim.R;

    /// <summary>
    /// Compares the count in memory and both pictures with the expected lives. The count is the
    /// index into both sprite arrays, and Same demands the very sprite at that index, not an equal
    /// one.
    /// </summary>
    static void AssertShows(LobbySim t, int lives)
    {
        Assert.Equal(lives, t.Lobby.lifeCnt);
        Assert.Same(t.Lobby.sprCookie[lives], t.Lobby.imgCookie.sprite);
        Assert.Same(t.Lobby.sprNum[lives], t.Lobby.imgNum.sprite);
        Assert.True(t.Lobby.imgCookie.node.ActiveInHierarchy);
    }

    [Fact]
    public void A_fresh_start_shows_five_lives_max_and_best_zero_with_no_countdown()
    {
        using var t = new LobbySim(R);
        AssertShows(t, 5);
        Assert.Equal("Max", t.Time);
        Assert.Equal("0", t.Lobby.txtScore.text);
        // The countdown is a routine running on the lobby; with five lives there is nothing to
        // wait for and none runs.
        Assert.Equal(0, t.sim.World.RunningRoutines(t.Lobby));
        Assert.Contains(new LogLine(LogLevel.Warning, "OnClickStart : 5"), t.sim.Log);
        // No reference moment is stored until a life is spent from the full five.
        Assert.False(t.Settings.HasKey(Def.LIFE_TIME));
        // the press effects and the ranking button wait for their moment
        Assert.False(t.Lobby.objEffStart.ActiveSelf);
        Assert.False(t.Lobby.objEffRanking.ActiveSelf);
        Assert.False(t.Lobby.objEffDonation.ActiveSelf);
        Assert.True(t.Lobby.objFacebook.ActiveInHierarchy);
        Assert.False(t.Lobby.objRank.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1234567, "en-US", "1,234,567")]
    [InlineData(1234567, "de-DE", "1.234.567")]
    [InlineData(999, "en-US", "999")]
    public void The_best_score_shows_with_the_phones_digit_groups(int best, string culture, string shown)
    {
        // The culture given to the simulation decides the separator, not the culture of the
        // machine running the test.
        using var t = new LobbySim(R, new() { [Def.USER_BEST] = best }, culture: culture);
        Assert.Equal(shown, t.Lobby.txtScore.text);
    }

    [Fact]
    public void A_start_with_five_lives_stores_the_time_and_four()
    {
        // The half second shows that the stored moment keeps fractions of a second.
        var now = R.AddSeconds(7.5);
        using var t = new LobbySim(now);
        t.Lobby.OnClickStart();

        Assert.Equal(4, t.Settings.GetInt(Def.LIFE_CNT, -1));
        // With five lives no interval was running, so the first one begins at the press.
        Assert.Equal(now, t.StoredLifeTime());
        Assert.Contains(new LogLine(LogLevel.Warning, "OnClickStart : 4"), t.sim.Log);
        Assert.True(t.Lobby.isStart);
        Assert.True(t.Lobby.objEffStart.ActiveInHierarchy);
        Assert.Same(t.Lobby.sprNum[4], t.Lobby.imgNum.sprite);

        // the cookie row pops to the new count
        t.sim.Run(0.5);
        // The number changed within the press, as checked above; the animation state and the
        // cookie picture are checked after half a second.
        Assert.Equal("Life4", t.Lobby.anim.currentStateName);
        Assert.Same(t.Lobby.sprCookie[4], t.Lobby.imgCookie.sprite);
    }

    [Fact]
    public void A_start_with_four_lives_stores_three_and_leaves_the_time()
    {
        // Below five an interval is already running from R. Storing a new moment at the press
        // would throw away the three minutes already waited.
        using var t = new LobbySim(R.AddMinutes(3), LobbySim.Lives(4, R));
        string before = t.Settings.GetString(Def.LIFE_TIME);
        t.Lobby.OnClickStart();
        Assert.Equal(3, t.Settings.GetInt(Def.LIFE_CNT, -1));
        Assert.Equal(before, t.Settings.GetString(Def.LIFE_TIME));
    }

    // stored count, minutes since the stored moment, lives shown, count written, label, stored moment after (minutes)
    [Theory]
    [InlineData(2, 40, 4, 4, "5:0 to add cookies", 30)]
    [InlineData(1, 120, 5, 5, "Max", 105)]   // never more than five stored
    [InlineData(0, 31, 2, 2, "14:0 to add cookies", 30)]
    [InlineData(3, 14.5, 3, 3, "0:30 to add cookies", 0)]
    [InlineData(4, 15, 4, 4, "0:0 to add cookies", 0)] // strictly more than 15 minutes earns a life
    [InlineData(4, 15.01, 5, 5, "Max", 15)]
    [InlineData(2, -10, 2, 2, "25:0 to add cookies", 0)]   // a stored moment ahead of the clock credits no life
    [InlineData(2, -15, 2, 2, "30:0 to add cookies", 0)]   // up to one interval ahead, the countdown still moves
    [InlineData(2, -15.5, 2, 2, "15:0 to add cookies", -15.5)] // further ahead it would stand still: counted from now
    [InlineData(3, 75.25, 5, 5, "Max", 75)]
    public void The_catch_up_credits_whole_intervals_and_keeps_the_time_left_over(
        int stored, double minutes, int shown, int written, string label, double movedMinutes)
    {
        // For 2 lives and 40 minutes, two whole intervals give 4 lives, the moment moves by 30,
        // and 10 minutes of the next interval are gone, leaving 5:0. For 120 minutes the moment
        // moves by 105 and not 120, because an interval that has only just ended does not count
        // yet.
        using var t = new LobbySim(R.AddMinutes(minutes), LobbySim.Lives(stored, R));
        AssertShows(t, shown);
        // The label pads neither minutes nor seconds, so five minutes read 5:0.
        Assert.Equal(label, t.Time);
        Assert.Equal(written, t.Settings.GetInt(Def.LIFE_CNT, -1));
        Assert.Equal(R.AddMinutes(movedMinutes), t.StoredLifeTime());
        // One routine, the countdown, runs below five lives and none at five.
        Assert.Equal(shown < 5 ? 1 : 0, t.sim.World.RunningRoutines(t.Lobby));
    }

    [Fact]
    public void A_moment_ten_minutes_ahead_gives_the_next_life_after_twenty_five_minutes()
    {
        // The clock stands 10 minutes before the stored moment, so the next life is 10 + 15 = 25
        // minutes away.
        using var t = new LobbySim(R.AddMinutes(-10), LobbySim.Lives(3, R));
        Assert.Equal("25:0 to add cookies", t.Time);
        // Stops one second short of the 25 minutes; the two seconds run below then cross the
        // boundary.
        t.RunSeconds(25 * 60 - 1);
        Assert.Equal(3, t.Lobby.lifeCnt);
        t.RunSeconds(2);
        Assert.Equal(4, t.Lobby.lifeCnt);
        // The next interval has only just begun, so the pattern accepts either 14 or 15 minutes.
        Assert.Matches("^1[45]:[0-9]+ to add cookies$", t.Time);
    }

    [Fact]
    public void Lives_of_a_long_wait_are_stored_as_five_not_more()
    {
        // Two hours would bring far more than the four lives missing; the surplus must not reach
        // the stored count.
        using var t = new LobbySim(R.AddHours(2), LobbySim.Lives(1, R));
        AssertShows(t, 5);
        Assert.Equal("Max", t.Time);
        Assert.Equal(5, t.Settings.GetInt(Def.LIFE_CNT, -1));
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(6)]
    public void A_stored_count_outside_the_range_is_five(int stored)
    {
        // the log gives the count as read, in plain decimal whatever the machine's culture
        // (Swedish writes its minus as U+2212)
        var culture = CultureInfo.CurrentCulture;
        // Set before the simulation is built and put back in the finally block, so a failed assert
        // cannot leave Swedish number formats to later tests.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
        try
        {
            using var t = new LobbySim(R, new() { [Def.LIFE_CNT] = stored });
            AssertShows(t, 5);
            Assert.Equal("Max", t.Time);
            // The log holds the count as read, -3 or 6, although the lobby shows five.
            Assert.Contains(new LogLine(LogLevel.Warning, "OnClickStart : " + stored.ToString(CultureInfo.InvariantCulture)), t.sim.Log);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Restarts_credit_each_interval_once_and_keep_the_time_left_over()
    {
        // 2 lives at R; the game is opened at R+20, R+31 and R+44: the intervals end at R+15, R+30, R+45
        var stored = LobbySim.Lives(2, R);
        // At R+20 one interval is credited and the moment moves to R+15. R+31 is 16 minutes later,
        // which gives another life and moves it to R+30. R+44 is only 14 minutes after that and
        // gives none.
        int[] expected = { 3, 4, 4 };
        DateTime[] at = { R.AddMinutes(20), R.AddMinutes(31), R.AddMinutes(44) };
        for (int i = 0; i < at.Length; i++)
        {
            // Declared inside the loop, so each simulation is disposed before the next one is
            // built, as if the game had been closed.
            using var t = new LobbySim(at[i], stored);
            Assert.Equal(expected[i], t.Lobby.lifeCnt);
            // Carries what this session wrote into the next one, so time lost or credited twice
            // would show there.
            stored = new()
            {
                [Def.LIFE_CNT] = t.Settings.GetInt(Def.LIFE_CNT),
                [Def.LIFE_TIME] = t.Settings.GetString(Def.LIFE_TIME),
            };
        }
        // Opened at the same moment once more, nothing is credited; the interval ends at R+45, one
        // minute away.
        using var last = new LobbySim(R.AddMinutes(44), stored);
        Assert.Equal("1:0 to add cookies", last.Time);
    }

    [Fact]
    public void The_countdown_reaching_zero_at_four_lives_gives_five_and_max()
    {
        // 14:50 of the 15 minutes are over, which leaves ten seconds.
        using var t = new LobbySim(R.AddMinutes(14).AddSeconds(50), LobbySim.Lives(4, R));
        Assert.Equal("0:10 to add cookies", t.Time);

        t.RunSeconds(9);
        Assert.Equal("0:1 to add cookies", t.Time);
        AssertShows(t, 4);

        t.RunSeconds(1);
        AssertShows(t, 5);
        Assert.Equal("Max", t.Time);
        // The countdown ends itself on reaching five lives.
        Assert.Equal(0, t.sim.World.RunningRoutines(t.Lobby));
        // lives of the countdown are held in memory until the next start press
        Assert.Equal(4, t.Settings.GetInt(Def.LIFE_CNT, -1));

        // Running on shows that nothing overwrites the label after the countdown has ended.
        t.RunSeconds(5);
        Assert.Equal("Max", t.Time);
    }

    [Fact]
    public void The_countdown_runs_on_through_several_lives_and_shows_each_second()
    {
        using var t = new LobbySim(R.AddMinutes(14), LobbySim.Lives(2, R));
        Assert.Equal("1:0 to add cookies", t.Time);
        t.RunSeconds(59);
        Assert.Equal("0:1 to add cookies", t.Time);
        t.RunSeconds(1);
        AssertShows(t, 3);
        Assert.Equal("15:0 to add cookies", t.Time);
        // 15:00 less 5:01 is 9:59; running those 9:59 as well brings the fourth life.
        t.RunSeconds(5 * 60 + 1);
        Assert.Equal("9:59 to add cookies", t.Time);
        t.RunSeconds(9 * 60 + 59);
        AssertShows(t, 4);
    }

    [Fact]
    public void A_countdown_that_starts_at_zero_still_credits_the_life()
    {
        // Exactly 15 minutes earn nothing on opening, so the countdown starts with no time left
        // and has to give the life on its own.
        using var t = new LobbySim(R.AddMinutes(15), LobbySim.Lives(4, R));
        Assert.Equal("0:0 to add cookies", t.Time);
        t.RunSeconds(1);
        AssertShows(t, 5);
        Assert.Equal("Max", t.Time);
    }

    [Fact]
    public void A_life_of_the_countdown_is_not_credited_again_after_a_start()
    {
        using var t = new LobbySim(R.AddMinutes(10), LobbySim.Lives(3, R));
        Assert.Equal("5:0 to add cookies", t.Time);

        t.RunSeconds(5 * 60); // R+15: the countdown credits a life in memory
        AssertShows(t, 4);
        Assert.Equal(3, t.Settings.GetInt(Def.LIFE_CNT, -1));

        t.RunSeconds(60); // R+16
        t.Lobby.OnClickStart();
        // The press spends one of the four lives in memory, so the stored count reads 3 both
        // before and after. The moved moment checked next is what shows that the countdown's life
        // was accounted for.
        Assert.Equal(3, t.Settings.GetInt(Def.LIFE_CNT, -1));
        // Had the moment stayed at R, the catch-up at R+18 would credit the same interval a second
        // time.
        Assert.Equal(R.AddMinutes(15), t.StoredLifeTime());

        t.ShowAgainAt(R.AddMinutes(18));
        AssertShows(t, 3);
        // The running interval ends at R+30, 12 minutes after R+18.
        Assert.Equal("12:0 to add cookies", t.Time);

        // and the interval that really passes next is credited
        t.ShowAgainAt(R.AddMinutes(31));
        // R+31 is 16 minutes past the stored R+15, so one new life is due.
        AssertShows(t, 4);
    }

    [Fact]
    public void A_life_of_the_countdown_is_not_credited_again_after_a_rewarded_life()
    {
        using var t = new LobbySim(R.AddMinutes(10), LobbySim.Lives(0, R));
        t.RunSeconds(5 * 60);
        AssertShows(t, 1);

        t.Lobby.RewardedLife();
        // The reward adds to the one life held in memory, not to the 0 still stored: 1 + 1 = 2.
        Assert.Equal(2, t.Settings.GetInt(Def.LIFE_CNT, -1));

        t.ShowAgainAt(R.AddMinutes(18));
        // R+18 is more than 15 minutes past R, so a moment left at R would give a third life here.
        AssertShows(t, 2);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a time")]
    [InlineData("99999999999999999999999")]
    public void A_missing_or_unreadable_time_counts_from_now_and_grants_nothing(string lifeTime)
    {
        var stored = new Dictionary<string, object> { [Def.LIFE_CNT] = 3 };
        // For null the key is left out altogether, which is the missing case; the other values are
        // stored as they are.
        if (lifeTime != null) stored[Def.LIFE_TIME] = lifeTime;
        var now = R.AddHours(5);
        using var t = new LobbySim(now, stored);

        AssertShows(t, 3);
        Assert.Equal("15:0 to add cookies", t.Time);
        Assert.Equal(3, t.Settings.GetInt(Def.LIFE_CNT, -1));
        // The unreadable moment is replaced by the present one, which gives the next catch-up a
        // valid start: 16 minutes later a life is credited.
        Assert.Equal(now, t.StoredLifeTime());
        Assert.Contains(t.sim.Log, l => l.Level == LogLevel.Warning && l.Text.Contains("life_time"));
        Assert.DoesNotContain(t.sim.Log, l => l.Level == LogLevel.Error);

        // from then on the refill works as usual
        t.ShowAgainAt(now.AddMinutes(16));
        AssertShows(t, 4);
    }

    [Fact]
    public void The_refill_clock_goes_through_the_phones_time_zone()
    {
        // A made-up zone with a fixed offset does not depend on the machine's zone data and has no
        // daylight saving.
        var seoul = TimeZoneInfo.CreateCustomTimeZone("Test+9", TimeSpan.FromHours(9), "Test+9", "Test+9");
        var localNow = R.AddHours(9);
        using var t = new LobbySim(localNow, zone: seoul);
        t.Lobby.OnClickStart();
        // Read as UTC, the stored text must be nine hours behind the local clock: 21:00 local is
        // 12:00, which is R.
        Assert.True(LifeTime.TryParse(t.Settings.GetString(Def.LIFE_TIME), TimeZoneInfo.Utc, out var utc));
        Assert.Equal(R, utc);

        t.ShowAgainAt(localNow.AddMinutes(20));
        AssertShows(t, 5);
    }

    [Fact]
    public void A_rewarded_life_adds_one_up_to_five_and_clears_the_press_effects()
    {
        using var t = new LobbySim(R.AddMinutes(1), LobbySim.Lives(4, R));
        // Switched on by hand, so that its being off afterwards is the work of the reward.
        t.Lobby.objEffDonation.SetActive(true);
        t.Lobby.RewardedLife();
        AssertShows(t, 5);
        Assert.Equal(5, t.Settings.GetInt(Def.LIFE_CNT, -1));
        Assert.False(t.Lobby.objEffDonation.ActiveSelf);

        t.Lobby.RewardedLife();
        AssertShows(t, 5);
        Assert.Equal(5, t.Settings.GetInt(Def.LIFE_CNT, -1));
    }
}
