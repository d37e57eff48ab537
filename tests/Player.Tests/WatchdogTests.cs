namespace Player.Tests;

/// <summary>The Player's watchdog as a user starts it, headless, as its own process.</summary>
public sealed class WatchdogTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("player-watchdog-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_stall_after_the_splash_has_closed_is_still_reported()
    {
        // The splash closes after about two seconds; frame 300 is five seconds in at the paced 60 frames per second.
        var run = Processes.RunPlayer(
            ["--headless", "--frames", "330", "--data", data, "--watchdog", "--stall-frame", "300", "--stall-seconds", "1.5"],
            new Dictionary<string, string> { ["GAMEHOST_RES_URL"] = "http://127.0.0.1:9/nothing-listens-here" });
        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Stdout.Split('\n');
        var closed = Array.FindIndex(lines, l => l.Contains("SplashAD is cLosed!"));
        Assert.True(closed >= 0, "the splash never closed:\n" + run.Stdout);
        // The deliberate stall: 1.5 s and a frame, in the bucket of 1 s.
        var stall = Array.FindIndex(lines, closed + 1, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"ANR 1s : 1\.[5-9]"));
        Assert.True(stall > closed, "no stall reported after the splash closed:\n" + run.Stdout);
    }
}
