/*
 * Feeds the ANR watchdog frames of chosen length and reads its counters, its warnings and the
 * labels it draws. Watch puts the component on an object and runs one frame, after which checking
 * is on; from then on the length passed to Step is the gap being measured. A gap raises one of
 * five counters, for more than 1, 2, 4, 5 or 8 seconds, and causes a warning. One warning is on
 * screen at a time and later ones wait in a queue.
 */
using Engine;

namespace Startup.Tests;

public class WatchdogTests
{
    /// <summary>An engine with the watchdog on its own object, started by one short frame.</summary>
    static (EngineRun run, ANRCheck check) Watch()
    {
        var run = new EngineRun();
        var check = new SceneObject("Watchdog").AddComponent<ANRCheck>();
        // At 0.25 s this frame is below the lowest threshold, so the counters are still zero when
        // a test begins.
        run.Step(0.25);
        Assert.True(check.IsChecking);
        return (run, check);
    }

    static string[] Labels() => ImmediateGui.Drawn.Where(d => d.Kind == GuiElementKind.Label).Select(d => d.Text).ToArray();

    /// <summary>
    /// The thresholds are exclusive: 1.0 counts nowhere, and 5.0 exceeds 4 but not 5, so it lands
    /// in bucket 2. The bucket is an index into the five counters, with -1 for none.
    /// </summary>
    [Theory]
    [InlineData(1.0, -1, "Anr Checking ...", null)]
    [InlineData(0.5, -1, "Anr Checking ...", null)]
    [InlineData(1.5, 0, "Anr->1s:(1), 2s:(0), 4s:(0), 5s:(0), 8s:(0)", "ANR 1s : 1.5 , all count : 1")]
    [InlineData(4.5, 2, "Anr->1s:(0), 2s:(0), 4s:(1), 5s:(0), 8s:(0)", "ANR 4s : 4.5 , all count : 1")]
    [InlineData(5.0, 2, "Anr->1s:(0), 2s:(0), 4s:(1), 5s:(0), 8s:(0)", "ANR 4s : 5 , all count : 1")]
    [InlineData(8.5, 4, "Anr->1s:(0), 2s:(0), 4s:(0), 5s:(0), 8s:(1)", "ANR 8s : 8.5 , all count : 1")]
    public void A_gap_counts_in_the_bucket_of_the_largest_threshold_it_exceeds(double gap, int bucket, string summary, string? logLine)
    {
        var (run, check) = Watch();
        using var _ = run;
        run.Step(gap);

        // Only one counter rises per gap: 8.5 exceeds all five thresholds but counts in the last
        // one alone.
        var expected = new int[5];
        if (bucket >= 0) expected[bucket] = 1;
        Assert.Equal(expected, check.Counts);
        Assert.Equal(summary, check.SummaryText);
        Assert.Contains(summary, Labels());
        if (logLine is null) Assert.DoesNotContain(run.Lines, l => l.text.StartsWith("ANR "));
        else Assert.Equal(1, run.Count(logLine, LogLevel.Info));
        Assert.Equal(bucket >= 0 ? "Warning ANR > " + new[] { 1, 2, 4, 5, 8 }[bucket] + "s" : null, check.WarningOnScreen);
    }

    [Fact]
    public void Drawing_uses_red_labels_at_the_fixed_places()
    {
        var (run, _) = Watch();
        using var __ = run;
        run.Step(2.5);
        // The summary is drawn before the warning, so the two are told apart by their position in
        // the list.
        var summary = ImmediateGui.Drawn[0];
        var big = ImmediateGui.Drawn[1];
        Assert.Equal((new Rect(20, 35, 680, 50), 36), (summary.Rect, summary.FontSize));
        Assert.Equal((new Rect(20, 300, 680, 150), 60, "Warning ANR > 2s"), (big.Rect, big.FontSize, big.Text));
        Assert.All(new[] { summary, big }, d => { Assert.Equal(new Color(1, 0, 0, 1), d.TextColor); Assert.False(d.HasBackground); });
    }

    [Fact]
    public void Two_stalls_in_a_row_show_one_warning_after_the_other()
    {
        var (run, check) = Watch();
        using var _ = run;
        run.Step(1.5);
        var firstShownAt = GameTime.Time;
        // This frame is shorter than the 3 s a warning stays, so the first is still up and the
        // second has to queue.
        run.Step(2.5);
        Assert.Equal("Warning ANR > 1s", check.WarningOnScreen);
        Assert.Equal(["Warning ANR > 2s"], check.QueuedWarnings);

        // Short frames until the first warning goes; the second comes one frame later.
        var frames = 0;
        // The limit of 100 frames, 25 s in all, turns a warning that never goes away into a
        // failure instead of an endless loop.
        while (check.WarningOnScreen == "Warning ANR > 1s") { run.Step(0.25); Assert.True(++frames < 100); }
        Assert.Null(check.WarningOnScreen);
        Assert.True(GameTime.Time - firstShownAt >= 3f);
        Assert.DoesNotContain("Warning ANR > 1s", Labels());
        run.Step(0.25);
        Assert.Equal("Warning ANR > 2s", check.WarningOnScreen);
        Assert.Contains("Warning ANR > 2s", Labels());
        Assert.Empty(check.QueuedWarnings);
    }

    [Fact]
    public void With_time_stopped_a_warning_stays_while_real_time_is_still_measured()
    {
        var (run, check) = Watch();
        using var _ = run;
        run.Step(1.5);
        // The 40 frames below make 10 s of real time, well over 3 s, but the warning is timed in
        // game time, which now stands still.
        GameTime.TimeScale = 0;
        for (var i = 0; i < 40; i++) run.Step(0.25);
        Assert.Equal("Warning ANR > 1s", check.WarningOnScreen);
        run.Step(2.5);
        Assert.Equal(1, check.Counts[1]);
        Assert.Equal(["Warning ANR > 2s"], check.QueuedWarnings);
    }

    [Fact]
    public void Time_without_focus_is_not_a_stall_but_a_long_focused_frame_is()
    {
        var (run, check) = Watch();
        using var _ = run;
        GameLoop.SetFocus(false);
        // The clock moves 30 s with no frame run. Regaining focus restarts the measuring;
        // otherwise the next frame would count as a gap of more than 8 s.
        run.Clock.Advance(30);
        GameLoop.SetFocus(true);
        run.Step(0.25);
        Assert.Equal(new int[5], check.Counts);

        GameLoop.SetFocus(false);     // losing focus alone changes nothing
        run.Step(9);
        Assert.Equal(1, check.Counts[4]);
    }

    [Fact]
    public void After_quit_nothing_is_checked_but_the_summary_is_still_drawn()
    {
        var (run, check) = Watch();
        using var _ = run;
        run.Step(1.5);
        GameLoop.Quit();
        Assert.False(check.IsChecking);
        run.Step(6);
        // The one count comes from the 1.5 s frame before quitting; the 6 s frame afterwards adds
        // none.
        Assert.Equal(1, check.Counts.Sum());
        Assert.Contains("Anr->1s:(1), 2s:(0), 4s:(0), 5s:(0), 8s:(0)", Labels());
    }
}
