/*
 * Drives `PlaylistSchedule` by hand, without a player or a real clock: each call is given the time
 * of day, and `Advance` also the seconds that have passed. `Start` picks the first item, then
 * `Advance`, `Step` and `Failed` may change `Current`, and their result tells whether another item
 * now plays. Items are known by their index in the file, which stays the same under shuffle. The
 * helpers build items with seconds, with a time window or with both.
 */
using Vesk.Desktop.Playlists;

namespace Desktop.Tests.Playlists;

/// <summary>Which item plays when: durations, time windows (across midnight too), next and previous, shuffle, failures.</summary>
public sealed class PlaylistScheduleTests
{
    /// <summary>
    /// A fixed date, so no result depends on the day of the run. A `dayOffset` of 1 puts a time
    /// after the midnight that follows it.
    /// </summary>
    private static readonly DateTime Day = new(2026, 3, 10);

    private static DateTime At(string time, int dayOffset = 0) => Day.AddDays(dayOffset) + TimeOnly.Parse(time, System.Globalization.CultureInfo.InvariantCulture).ToTimeSpan();

    private static PlaylistItem Timed(string name, double seconds) => new("/p/" + name, seconds, null);

    /// <summary>
    /// Goes through `TryParseTime` rather than `TimeOnly.Parse`, because the windows here may end
    /// at "24:00". Left without seconds, the item has no turn length of its own and plays on while
    /// its window holds.
    /// </summary>
    private static PlaylistItem Windowed(string name, string from, string to, double? seconds = null)
    {
        Assert.True(TimeWindow.TryParseTime(from, out var f));
        Assert.True(TimeWindow.TryParseTime(to, out var t));
        return new("/p/" + name, seconds, new TimeWindow(f, t));
    }

    /// <summary>
    /// The seed is fixed so that a schedule is the same on every run; `Start` is left to the
    /// caller, for tests that skip items or read the order first.
    /// </summary>
    private static PlaylistSchedule Schedule(bool shuffle, params PlaylistItem[] items) =>
        new(new Playlist("/p/list.json", items, shuffle, 0), seed: 7);

    private static PlaylistSchedule Started(DateTime at, params PlaylistItem[] items)
    {
        var schedule = Schedule(false, items);
        Assert.True(schedule.Start(at));
        return schedule;
    }

    /// <summary>
    /// The start belongs to the window and the end does not, so 17:00 is outside 08:00-17:00. When
    /// the end is not after the start, the window runs over midnight: 22:00-06:00 holds 23:59:59
    /// and 05:59. An end of 24:00 is stored as 00:00, so 18:00-24:00 holds 23:59 but not 00:00.
    /// </summary>
    [Theory]
    [InlineData("22:00", "06:00", "21:59", false)]
    [InlineData("22:00", "06:00", "22:00", true)]
    [InlineData("22:00", "06:00", "23:59:59", true)]
    [InlineData("22:00", "06:00", "00:00", true)]
    [InlineData("22:00", "06:00", "05:59", true)]
    [InlineData("22:00", "06:00", "06:00", false)]
    [InlineData("08:00", "17:00", "07:59", false)]
    [InlineData("08:00", "17:00", "08:00", true)]
    [InlineData("08:00", "17:00", "16:59", true)]
    [InlineData("08:00", "17:00", "17:00", false)]
    [InlineData("18:00", "24:00", "23:59", true)]
    [InlineData("18:00", "24:00", "00:00", false)]
    [InlineData("00:00", "01:00", "00:00", true)]
    public void A_window_holds_its_start_and_not_its_end_also_across_midnight(string from, string to, string time, bool inside)
    {
        Assert.Equal(inside, Windowed("a", from, to).Window!.Value.Contains(At(time)));
    }

    [Fact]
    public void Items_with_seconds_take_turns_each_for_its_own_time_and_come_round_again()
    {
        var schedule = Started(At("12:00"), Timed("a", 10), Timed("b", 3));
        var seen = new List<int>();

        // 104 steps of a quarter second make 26 s, so the last switch falls on the very last step.
        // A quarter is exact in binary, so the sums reach 10 and 3 without rounding error.
        for (int frame = 0; frame < 26 * 4; frame++)
            if (schedule.Advance(0.25, At("12:00"))) seen.Add(schedule.Current!.Value);

        // a 10 s, b 3 s, a 10 s, b 3 s: the switches at 10, 13, 23 and 26 s.
        Assert.Equal([1, 0, 1, 0], seen);
    }

    [Theory]
    // (now, which plays): the snow window (18:00-07:00) across midnight, the rest rotation.
    [InlineData("12:00", 0, 0)]
    [InlineData("17:59", 0, 0)]
    [InlineData("18:00", 0, 1)]
    [InlineData("23:30", 0, 1)]
    [InlineData("03:00", 1, 1)]
    [InlineData("06:59", 1, 1)]
    [InlineData("07:00", 1, 0)]
    public void An_item_in_its_window_plays_before_the_rotation(string time, int dayOffset, int expected)
    {
        var schedule = Started(At(time, dayOffset), Timed("day", 600), Windowed("snow", "18:00", "07:00"));

        Assert.Equal(expected, schedule.Current);
    }

    [Fact]
    public void A_window_opening_and_closing_switches_at_once_and_a_window_item_without_seconds_stays_for_its_window()
    {
        var schedule = Started(At("17:59:58"), Timed("day", 600), Timed("noon", 600), Windowed("snow", "18:00", "07:00"));
        Assert.Equal(0, schedule.Current);

        // Only 2 of the first item's 600 seconds have passed by 18:00, so the switch there can
        // come from the window alone, not from a turn running out.
        Assert.False(schedule.Advance(1, At("17:59:59")));
        Assert.True(schedule.Advance(1, At("18:00")));
        Assert.Equal(2, schedule.Current);
        // Thirteen hours later it still plays: it has no seconds, and its window holds.
        Assert.False(schedule.Advance(13 * 3600 - 1, At("06:59:59", 1)));
        Assert.True(schedule.Advance(1, At("07:00", 1)));
        Assert.Equal(0, schedule.Current);
    }

    [Fact]
    public void Overlapping_windows_take_turns_by_their_seconds()
    {
        // Both windows hold at 20:00, so "day" must not appear at all. Twenty steps of 1 s with
        // turns of 5 s give switches after 5, 10, 15 and 20 s: four, and with the starting item
        // five entries.
        var schedule = Started(At("20:00"), Timed("day", 60), Windowed("a", "18:00", "23:00", 5), Windowed("b", "19:00", "22:00", 5));
        var seen = new List<int> { schedule.Current!.Value };

        for (int s = 0; s < 20; s++)
            if (schedule.Advance(1, At("20:00").AddSeconds(s))) seen.Add(schedule.Current!.Value);

        Assert.Equal([1, 2, 1, 2, 1], seen);
    }

    [Theory]
    // Only windowed items, the time in none: the one whose window opened last stays on.
    [InlineData("12:00", 0, 0)]
    [InlineData("17:00", 0, 1)]
    [InlineData("02:00", 1, 1)]
    [InlineData("08:00", 1, 0)]
    public void Between_windows_the_item_whose_window_opened_last_stays_on(string time, int dayOffset, int expected)
    {
        // At 12:00 the morning window opened at 07:00 today and the evening one at 16:00
        // yesterday, so morning stays. At 17:00 the evening window has just closed, but it opened
        // last. 08:00 lies inside the morning window and is the plain case.
        var schedule = Started(At(time, dayOffset), Windowed("morning", "07:00", "09:00"), Windowed("evening", "16:00", "17:00"));

        Assert.Equal(expected, schedule.Current);
    }

    [Fact]
    public void Next_and_previous_go_through_the_whole_order_and_the_schedule_takes_over_when_the_time_is_up()
    {
        var schedule = Started(At("20:00"), Timed("a", 10), Timed("b", 10), Windowed("snow", "18:00", "07:00"));
        Assert.Equal(2, schedule.Current);

        // `Step` moves along the file's order and pays no heed to windows: from 2 it wraps to 0
        // although the snow window still holds, back to 2, then to 1. The choice by hand lasts for
        // that item's turn.
        Assert.True(schedule.Step(1, At("20:00")));
        Assert.Equal(0, schedule.Current);
        Assert.True(schedule.Step(-1, At("20:00")));
        Assert.Equal(2, schedule.Current);
        Assert.True(schedule.Step(-1, At("20:00")));
        Assert.Equal(1, schedule.Current);
        // b has played its seconds: the window's item is back.
        Assert.False(schedule.Advance(9.5, At("20:00")));
        // 9.5 and 0.5 make the full 10 s of b, and then the open window wins over the rotation
        // again.
        Assert.True(schedule.Advance(0.5, At("20:00")));
        Assert.Equal(2, schedule.Current);
    }

    [Fact]
    public void Steps_come_round_and_a_single_item_only_restarts_its_time()
    {
        var schedule = Started(At("12:00"), Timed("a", 10), Timed("b", 10), Timed("c", 10));
        // Steps wrap at the count of three: 0 + 4 comes to 1, and 1 - 2 comes to 2.
        Assert.True(schedule.Step(4, At("12:00")));
        Assert.Equal(1, schedule.Current);
        Assert.True(schedule.Step(-2, At("12:00")));
        Assert.Equal(2, schedule.Current);

        var single = Started(At("12:00"), Timed("a", 10));
        single.Advance(5, At("12:00"));
        // False means that the item did not change, yet the step still counts: the 5 s played go
        // back to 0.
        Assert.False(single.Step(1, At("12:00")));
        Assert.Equal(0, single.PlayedSeconds);
    }

    [Fact]
    public void Shuffle_from_a_seed_repeats_draws_every_round_anew_and_plays_every_item_once_a_round()
    {
        var items = Enumerable.Range(0, 6).Select(i => Timed("p" + i, 1)).ToArray();
        List<int> Played(int seed)
        {
            var schedule = new PlaylistSchedule(new Playlist("/p/list.json", items, true, 0), seed);
            schedule.Start(At("12:00"));
            var played = new List<int> { schedule.Current!.Value };
            // `Start` gives the first play and these 23 steps the rest: 24 plays, four rounds of
            // six.
            for (int i = 0; i < 6 * 4 - 1; i++)
            {
                // Each item lasts 1 s, so each step must bring a different item. This also covers
                // the border between rounds, where a fresh draw could begin with the item that
                // ended the last one.
                Assert.True(schedule.Advance(1, At("12:00")), "an item was played twice in a row");
                played.Add(schedule.Current!.Value);
            }
            return played;
        }

        var first = Played(42);
        Assert.Equal(first, Played(42));
        Assert.NotEqual(first, Played(43));
        var rounds = first.Chunk(6).ToArray();
        Assert.All(rounds, round => Assert.Equal(Enumerable.Range(0, 6), round.Order()));
        // Arrays compare by reference, so without the comparer `Distinct` would count four rounds
        // even if all were alike.
        Assert.True(rounds.Distinct(new SequenceComparer()).Count() > 1, "every round had the same order");
        Assert.NotEqual(Enumerable.Range(0, 6), rounds[0]);
    }

    /// <summary>
    /// Equality and hash both go by the numbers in order, as `Distinct` needs: equal sequences must
    /// give equal hashes.
    /// </summary>
    private sealed class SequenceComparer : IEqualityComparer<int[]>
    {
        public bool Equals(int[]? x, int[]? y) => x!.SequenceEqual(y!);
        public int GetHashCode(int[] obj) => obj.Aggregate(17, (h, v) => h * 31 + v);
    }

    [Fact]
    public void Without_shuffle_the_order_is_the_files()
    {
        Assert.Equal([0, 1, 2], Schedule(false, Timed("a", 1), Timed("b", 1), Timed("c", 1)).Order);
    }

    [Fact]
    public void A_failed_item_is_skipped_from_then_on_in_the_direction_it_was_reached()
    {
        var schedule = Started(At("12:00"), Timed("a", 5), Timed("b", 5), Timed("c", 5), Timed("d", 5));

        Assert.True(schedule.Advance(5, At("12:00")));
        Assert.Equal(1, schedule.Current);
        // A failure goes on in the direction of the last move. Item 1 was reached forwards, so 2
        // follows; item 3 is reached by stepping back from 0, so its failure leads to 2 again. The
        // step from 2 to 0 in between passes over the failed 1.
        Assert.True(schedule.Failed(At("12:00")));
        Assert.Equal(2, schedule.Current);
        Assert.True(schedule.Step(-1, At("12:00")));
        Assert.Equal(0, schedule.Current);
        Assert.True(schedule.Step(-1, At("12:00")));
        Assert.Equal(3, schedule.Current);
        Assert.True(schedule.Failed(At("12:00")));
        Assert.Equal(2, schedule.Current);
        // Round the rotation: a, c, a, c.
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
            if (schedule.Advance(5, At("12:00"))) seen.Add(schedule.Current!.Value);
        Assert.Equal([0, 2, 0, 2], seen);
    }

    [Fact]
    public void A_failed_window_item_gives_way_to_the_rotation_and_when_all_fail_none_is_left()
    {
        var schedule = Started(At("20:00"), Timed("day", 60), Windowed("snow", "18:00", "07:00"));
        Assert.Equal(1, schedule.Current);

        Assert.True(schedule.Failed(At("20:00")));
        Assert.Equal(0, schedule.Current);
        // False with a null `Current` says that nothing is left to play; `Advance` must then stay
        // quiet rather than pick a failed item again.
        Assert.False(schedule.Failed(At("20:00")));
        Assert.Null(schedule.Current);
        Assert.False(schedule.Advance(100, At("20:00")));
    }

    [Fact]
    public void Items_skipped_before_the_start_are_never_chosen()
    {
        var schedule = Schedule(false, Timed("a", 1), Timed("b", 1), Timed("c", 1));
        schedule.Skip(0);
        schedule.Skip(2);

        Assert.True(schedule.Start(At("12:00")));
        Assert.Equal(1, schedule.Current);
        // With one item left its turn ends after 1 s, but it follows itself, so neither time nor a
        // step reports a change.
        Assert.False(schedule.Advance(1, At("12:00")));
        Assert.False(schedule.Step(1, At("12:00")));
        Assert.Equal(1, schedule.Current);

        // With every item skipped `Start` itself reports failure, so this schedule cannot come
        // from `Started`, which insists on a true result.
        var none = Schedule(false, Timed("a", 1));
        none.Skip(0);
        Assert.False(none.Start(At("12:00")));
        Assert.Null(none.Current);
    }
}
