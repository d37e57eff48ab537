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

/// <summary>An Xvfb server on a free display number, ended when disposed.</summary>
public sealed class VirtualScreen : IDisposable
{
    public static string? XvfbPath => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    readonly Process? server;
    public string Display { get; }

    public VirtualScreen()
    {
        if (XvfbPath is null) { Display = Environment.GetEnvironmentVariable("DISPLAY")!; return; }
        var n = Enumerable.Range(90, 60).First(i => !File.Exists($"/tmp/.X{i}-lock") && !File.Exists($"/tmp/.X11-unix/X{i}"));
        Display = ":" + n;
        server = Process.Start(new ProcessStartInfo(XvfbPath, $"{Display} -screen 0 1280x720x24 -nolisten tcp")
        { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        var sw = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && sw.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited) Thread.Sleep(50);
        Assert.True(File.Exists($"/tmp/.X11-unix/X{n}"), "Xvfb did not start");
    }

    public void Dispose()
    {
        if (server is null) return;
        try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
        server.Dispose();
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

    // Runs the Player in its window on a virtual screen and captures one frame; gives the log and the capture.
    static (string Log, Texture2D Shot) RunPlayer(int frames, int screenshotFrame)
    {
        using var screen = new VirtualScreen();
        var dir = Path.Combine(Path.GetTempPath(), "smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "frame.png");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { PlayerDll(), "--data", Path.Combine(dir, "data"), "--frames", frames.ToString(), "--screenshot", shot, "--screenshot-frame", screenshotFrame.ToString() })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = screen.Display;
            psi.Environment["GAMEHOST_RES_URL"] = "http://127.0.0.1:9/none";
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the Player did not finish in time");
            var output = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{output}");

            var log = File.ReadAllText(Path.Combine(dir, "data", "log.txt"));
            Assert.Contains("Screen captured to " + shot, log);
            RaylibImageCodec.Install();
            var img = new Texture2D(1, 1);
            Assert.True(img.LoadImage(File.ReadAllBytes(shot)));
            Assert.Equal((1280, 720), (img.Width, img.Height));
            Assert.True(img.GetPixels32().Distinct().Count() > 200, "the capture is nearly uniform");
            return (log, img);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [NeedsDisplayFact]
    public void The_player_draws_the_splash_in_its_window_and_boots()
    {
        var (log, img) = RunPlayer(80, 50);
        Assert.Contains("游戏开始,需要热更版本号,当前变量版本:", log);
        Assert.Contains("window", log);
        // The splash background runs from orange at the top to pink at the bottom.
        Color32 top = img.GetPixel(640, 2), bottom = img.GetPixel(640, 717);
        Assert.True(top.r > 230 && top.g > 150 && top.b < 140, $"top is {top}");
        Assert.True(bottom.r > 230 && bottom.g < 120 && bottom.b > 110, $"bottom is {bottom}");
    }

    [NeedsDisplayFact]
    public void After_the_splash_the_hot_fix_game_draws_its_garden()
    {
        var (log, img) = RunPlayer(220, 200);
        Assert.Contains("HotProject: a spring garden of 12 levels opens", log);
        Assert.Contains("SplashAD is cLosed!", log);
        // A pale sky above, the brown flower bed left of the middle.
        Color32 sky = img.GetPixel(640, 4), soil = img.GetPixel(300, 118);
        Assert.True(sky.b > 235 && sky.g > 220 && sky.r < 215, $"sky is {sky}");
        Assert.True(soil.r > 90 && soil.r < 130 && soil.g < 90 && soil.b < 70, $"soil is {soil}");
    }
}
