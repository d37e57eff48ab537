using System.Text.RegularExpressions;
using Engine;

namespace HotfixTests;

/// <summary>The splash's loading bar over a whole boot against the real resource server on loopback.</summary>
public class DownloadProgressTests : IDisposable
{
    readonly LoaderHarness h = new();
    public void Dispose() => h.Dispose();

    static string Doc(int version) => "{\"state\":\"suc\",\"HotProject\":" + version + ",\"datas\":{\"level\":1}}";

    // A hot-fix assembly of some size, so that a slow answer takes about a second.
    static readonly string Padded = HotCode.Entry(members: "static string pad = \"" + new string('p', 20_000) + "\";");

    /// <summary>What the bar showed on one frame.</summary>
    record Frame(BootStep Step, float Fill, string Text);

    /// <summary>Boots with the launcher and a loading bar beside it; records the bar on each frame until the hot-fix code runs or the time is up.</summary>
    List<Frame> Boot(double seconds = 20)
    {
        var bar = new SceneObject("LoadingBar").AddComponent<SplashLoadingBar>();
        bar.fill = new SceneObject("Fill").AddComponent<RectLayout>();
        bar.label = new SceneObject("Label").AddComponent<TextLabel>();
        bar.label.Text = "Loading...";
        new SceneObject("Splash").AddComponent<GameRoot>();
        var frames = new List<Frame>();
        h.RunUntil(() =>
        {
            frames.Add(new Frame(BootProgress.Step, bar.Shown, bar.label.Text));
            return ILRoot.inst is { IsRunning: true } && frames[^1].Step == BootStep.Ready;
        }, seconds);
        return frames;
    }

    [Fact]
    public void A_slow_download_shows_its_bytes_and_percent_rising_to_100()
    {
        File.WriteAllText(Path.Combine(h.Packaged, "game.json"), Doc(1));
        File.WriteAllText(Path.Combine(h.ServerRoot, "game.json"), Doc(2));
        h.Place(h.ServerDir(2), Padded);
        var size = new FileInfo(Path.Combine(h.ServerDir(2), "HotProject.dll")).Length;
        h.Start(bytesPerSecond: size);

        var frames = Boot();
        Assert.Equal(BootStep.Ready, frames[^1].Step);
        Assert.Equal(1f, frames[^1].Fill);

        // First the server document, then the download.
        var checking = frames.FindIndex(f => f.Step == BootStep.ServerDocument);
        var downloading = frames.FindIndex(f => f.Step == BootStep.DownloadingCode);
        Assert.InRange(checking, 0, downloading - 1);
        Assert.StartsWith("Checking for updates", frames[checking].Text);

        // Until the answer's headers are in, only the bytes can be told; then the share of the announced length.
        var shown = frames.Where(f => f.Text.StartsWith("Downloading update", StringComparison.Ordinal)).ToList();
        Assert.All(shown, f => Assert.Matches(@"^Downloading update (\d+ B|\d+% \(\d+ K?B of \d+ KB\))$", f.Text));
        var percents = shown.Select(f => Regex.Match(f.Text, @"(\d+)% \((\d+ K?B) of (\d+) KB\)")).Where(m => m.Success).ToList();
        Assert.All(percents, m => Assert.Equal(Math.Round(size / 1024.0), double.Parse(m.Groups[3].Value)));
        var values = percents.Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.True(values.Distinct().Count() >= 3, "the download was reported only as " + string.Join(", ", values.Distinct()));
        Assert.Equal(values.OrderBy(v => v), values);
        Assert.Equal(100, values[^1]);
        Assert.Contains(values, v => v is > 0 and < 100);
        // The fill follows the same share.
        Assert.Contains(shown, f => f.Fill is > 0f and < 1f);
        Assert.Equal(1f, shown[^1].Fill);
    }

    [Fact]
    public void A_server_that_does_not_answer_is_said_so_and_the_packaged_version_still_starts()
    {
        File.WriteAllText(Path.Combine(h.Packaged, "game.json"), Doc(1));
        h.Place(h.PackagedDir(1), HotCode.Standard);
        h.Start(serverUp: false);

        var frames = Boot();
        Assert.Contains(frames, f => f.Text == "No answer from the server: starting without updates");
        Assert.Equal(BootStep.Ready, frames[^1].Step);
        Assert.Equal(1f, frames[^1].Fill);
    }

    [Theory]
    [InlineData("missing on the server", "Download failed: check your network")]
    [InlineData("signed with another key", "The game could not be loaded")]
    public void A_download_that_fails_is_said_so(string failure, string line)
    {
        File.WriteAllText(Path.Combine(h.Packaged, "game.json"), Doc(1));
        File.WriteAllText(Path.Combine(h.ServerRoot, "game.json"), Doc(2));
        if (failure == "signed with another key") h.Place(h.ServerDir(2), HotCode.Standard, Damage.OtherKey);
        h.Start();

        var frames = Boot(seconds: 3);
        Assert.True(h.Logged("Dll下载失败."));
        Assert.Equal(line, frames[^1].Text);
        Assert.NotEqual(BootStep.Ready, frames[^1].Step);
    }
}
