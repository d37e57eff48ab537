using System.Diagnostics;
using Engine;
using WindowBackend;

namespace Window.Tests;

/// <summary>A fact that needs an X server: our own Xvfb when installed, else the session's display.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (VirtualScreen.XvfbPath is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X server: Xvfb is not installed (Debian package xvfb) and DISPLAY is unset.";
    }
}

/// <summary>
/// An Xvfb server on a free display number, ended when disposed. A number whose lock or socket was left
/// behind by a server that is gone is cleared and used; the server is asked to end (so it removes its own
/// files) before it is killed.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    public static string? XvfbPath => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int SendSignal(int pid, int signal);
    const int Terminate = 15;

    readonly Process? server;
    public string Display { get; }

    public VirtualScreen()
    {
        if (XvfbPath is null) { Display = Environment.GetEnvironmentVariable("DISPLAY")!; return; }
        // Another test process may take the same number at the same moment: then the next one is tried.
        foreach (var n in Enumerable.Range(90, 60))
        {
            if (!Claimable(n)) continue;
            var p = Process.Start(new ProcessStartInfo(XvfbPath, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            var sw = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) { server = p; Display = ":" + n; return; }
            Stop(p);
        }
        throw new InvalidOperationException("Xvfb did not start on any display from :90 to :149");
    }

    /// <summary>True when no live server holds the number; files of a server that is gone are removed.</summary>
    static bool Claimable(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (File.Exists(lockFile))
        {
            try
            {
                if (int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && IsAlive(pid)) return false;
            }
            catch (IOException) { return false; }
        }
        else if (!File.Exists(socket)) return true;
        try { File.Delete(lockFile); File.Delete(socket); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static bool IsAlive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited && SendSignal(p.Id, Terminate) == 0 && p.WaitForExit(5000)) return;
            if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        finally { p.Dispose(); }
    }

    public void Dispose()
    {
        if (server is not null) Stop(server);
    }
}

public class SmokeTests
{
    // The Player's own build output: only there does the package folder hold the hot-fix files the build packs.
    static string PlayerDll()
    {
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Player", "bin", configuration, "net10.0", "Player.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("Player.dll was not built");
    }

    /// <summary>Runs the Player in a window on its own virtual screen; the capture and the log come back.</summary>
    static (Picture shot, string log) RunPlayer(string shotName, params string[] args) => RunPlayer(shotName, "http://127.0.0.1:9/none", args);

    static (Picture shot, string log) RunPlayer(string shotName, string resUrl, string[] args)
    {
        using var screen = new VirtualScreen();
        var dir = Path.Combine(Path.GetTempPath(), "smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Directory.CreateDirectory(WindowRun.ShotFolder);
            var shot = Path.Combine(WindowRun.ShotFolder, shotName + ".png");
            File.Delete(shot);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { PlayerDll(), "--data", Path.Combine(dir, "data"), "--screenshot", shot }.Concat(args))
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = screen.Display;
            psi.Environment["GAMEHOST_RES_URL"] = resUrl;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the Player did not finish in time");
            var output = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{output}");
            var log = File.ReadAllText(Path.Combine(dir, "data", "log.txt"));
            Assert.Contains("window", log);
            Assert.Contains("Screen captured to " + shot, log);
            var pic = Picture.Load(shot);
            Assert.Equal((1280, 720), (pic.Width, pic.Height));
            Assert.True(pic.DistinctColours > 50, "the capture is nearly uniform");
            return (pic, log);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [NeedsDisplayFact]
    public void The_player_draws_the_splash_in_its_window_and_boots()
    {
        // A server that takes the request and never answers holds the boot at its update check, so the
        // splash is still up at the capture however slowly a busy machine draws the frames.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/res";
        var (pic, log) = RunPlayer("splash", url, ["--frames", "120", "--screenshot-frame", "30"]);
        Assert.Contains("游戏开始,需要热更版本号,当前变量版本:", log);
        Assert.True(pic.DistinctColours > 200, "the splash is nearly uniform");
        // The splash background runs from orange at the top to pink at the bottom.
        Color32 top = pic.At(640, 2), bottom = pic.At(640, 717);
        Assert.True(top.r > 230 && top.g > 150 && top.b < 140, $"top is {top}");
        Assert.True(bottom.r > 230 && bottom.g < 120 && bottom.b > 110, $"bottom is {bottom}");
    }

    [NeedsDisplayFact]
    public void After_the_splash_the_hot_fix_game_draws_its_garden()
    {
        var (pic, log) = RunPlayer("garden", "--frames", "220", "--screenshot-frame", "200");
        Assert.Contains("HotProject: a spring garden of 12 levels opens", log);
        Assert.Contains("SplashAD is cLosed!", log);
        // A pale sky above, the brown flower bed left of the middle.
        Color32 sky = pic.At(640, 4), soil = pic.At(300, 118);
        Assert.True(sky.b > 235 && sky.g > 220 && sky.r < 215, $"sky is {sky}");
        Assert.True(soil.r > 90 && soil.r < 130 && soil.g < 90 && soil.b < 70, $"soil is {soil}");
    }

    [NeedsDisplayFact]
    public void A_placeholder_interstitial_from_the_native_side_covers_the_game_and_its_gui()
    {
        // The ads layer starts (0.5 s), loads (1.5 s), then the interstitial is shown: frame 170 is past that at 60 frames a second at most.
        var (pic, log) = RunPlayer("interstitial", "--demo", "interstitial", "--frames", "175", "--screenshot-frame", "170");
        Assert.Contains("\"adFormat\":\"interstitial\"", log);
        // The panel is black at 92 %: the red quarter of the scene's picture and the GUI's yellow line are dimmed.
        var dimmed = pic.At(590, 310);
        Assert.True(dimmed.r < 40, $"the scene under the ad is {dimmed}");
        Assert.Equal(0, pic.Count(20, 240, 600, 280, new Color32(255, 235, 4, 255), 60));
        pic.Expect(1140, 30, new Color32(48, 48, 48, 255), 14, "the close button");
        Assert.True(pic.Count(400, 270, 880, 320, new Color32(255, 255, 255, 255), 40) > 150, "the ad's title is drawn on top");
    }

    [NeedsDisplayFact]
    public void A_native_toast_is_drawn_above_the_scene()
    {
        var (pic, log) = RunPlayer("toast", "--demo", "toast", "--frames", "35", "--screenshot-frame", "30");
        Assert.Contains("Toast: " + Player.Demos.ToastText, log);
        var overBar = pic.At(530, 620);
        Assert.True(overBar.g < 100, $"the toast covers the green bar: {overBar}");
        pic.Expect(470, 620, new Color32(0, 255, 0, 255), 12, "the bar beside the toast");
        Assert.True(pic.Count(520, 580, 760, 644, new Color32(255, 255, 255, 255), 40) > 40, "the toast's text");
    }

    [NeedsDisplayTheory]
    [InlineData("scene")]
    [InlineData("radar")]
    public void The_player_shows_a_demo_scene_instead_of_the_boot(string demo)
    {
        var (pic, log) = RunPlayer("demo-" + demo, "--demo", demo, "--frames", "12", "--screenshot-frame", "10");
        Assert.DoesNotContain("游戏开始", log);
        if (demo == "scene")
        {
            pic.Expect(26, 26, Player.Demos.RenderTextureClear, 12, "render texture");
            pic.Expect(640, 620, new Color32(0, 255, 0, 255), 12, "second camera's bar");
            pic.Expect(580, 300, new Color32(255, 0, 0, 255), 12, "picture's red quarter");
        }
        else
        {
            pic.Expect(640, 120, Player.Demos.RadarGround, 8, "ground");
            pic.Expect(364, 360, Player.Demos.ObstacleColour, 8, "obstacle");
            var fan = pic.At(290, 480);
            Assert.True(fan.r > 140 && fan.g > 120 && fan.b < 110, $"fan near its apex is {fan}");
        }
    }
}
