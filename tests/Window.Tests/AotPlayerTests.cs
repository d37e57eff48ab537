using System.Diagnostics;
using Engine;
using System.Text.RegularExpressions;

namespace Window.Tests;

/// <summary>
/// The ahead-of-time Player against the JIT Player: the same boot, the same log and the same garden on
/// screen. The native Player is the one `.ci/run` publishes to artifacts/aot-player (or the one
/// GAMEHOST_AOT_PLAYER names); when neither exists it is published here first, so the comparison always
/// runs.
/// </summary>
public class AotPlayerTests
{
    static readonly Lazy<string> nativePlayer = new(FindOrPublishNativePlayer, LazyThreadSafetyMode.ExecutionAndPublication);

    static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "GameHost.sln"))) return d.FullName;
            throw new DirectoryNotFoundException("GameHost.sln not found");
        }
    }

    static string JitPlayerDll()
    {
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(Root, "src", "Player", "bin", configuration, "net10.0", "Player.dll");
        Assert.True(File.Exists(dll), "Player.dll was not built");
        return dll;
    }

    static string FindOrPublishNativePlayer()
    {
        var given = Environment.GetEnvironmentVariable("GAMEHOST_AOT_PLAYER");
        if (!string.IsNullOrEmpty(given))
        {
            Assert.True(File.Exists(given), $"GAMEHOST_AOT_PLAYER names {given}, which does not exist");
            return given;
        }
        var dir = Path.Combine(Root, "artifacts", "aot-player");
        var exe = Path.Combine(dir, "Player");
        if (File.Exists(exe)) return exe;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Root };
        foreach (var a in new[] { "publish", "src/Player", "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true", "-o", dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(900_000), "publishing the ahead-of-time Player did not finish in 15 minutes");
        Assert.True(p.ExitCode == 0 && File.Exists(exe), $"publishing the ahead-of-time Player failed:\n{stdout.Result}{stderr.Result}");
        return exe;
    }

    /// <summary>Runs a Player (native executable or the JIT Player's dll) with a fresh data folder and no
    /// reachable resource server; its log file, with the folders that differ between the two replaced.</summary>
    static string Run(string player, string? display, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "aot-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        try
        {
            bool native = !player.EndsWith(".dll", StringComparison.Ordinal);
            var psi = new ProcessStartInfo(native ? player : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (!native) psi.ArgumentList.Add(player);
            foreach (var a in new[] { "--data", data }.Concat(args)) psi.ArgumentList.Add(a);
            if (display != null) psi.Environment["DISPLAY"] = display;
            psi.Environment["GAMEHOST_RES_URL"] = "http://127.0.0.1:9/none";
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(90_000), $"{player} did not finish in time");
            Assert.True(p.ExitCode == 0, $"{player} ended with {p.ExitCode}:\n{stdout.Result}{stderr.Result}");
            var package = Path.Combine(Path.GetDirectoryName(player)!, "Packaged");
            var log = File.ReadAllText(Path.Combine(data, "log.txt"));
            return log.Replace(package, "<package>").Replace(data, "<data>");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    // How many frames the boot spends waiting for files and the unreachable server varies from run to
    // run (in either build), so the one line that counts frames is compared without its number.
    // Each line's time stamp is dropped as well.
    static string[] Comparable(string log) =>
        log.Split('\n').Select(l => Regex.Replace(Regex.Replace(l, @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d+ ", ""), @"after \d+ frames", "after N frames")).ToArray();

    [Fact]
    public void Headless_the_native_player_boots_and_plays_300_frames_with_the_jit_players_log()
    {
        var jit = Run(JitPlayerDll(), null, "--headless", "--frames", "300");
        var aot = Run(nativePlayer.Value, null, "--headless", "--frames", "300");
        foreach (var log in new[] { jit, aot })
        {
            Assert.Contains("根据版本号加载Hot , ver :-1 , curr_ver : -1 , buildver : 1", log);
            Assert.Contains("本地Hot下载ok.file://<package>/V1/HotProject.dll", log);
            Assert.Contains("HotProject ILMainInit(1, 0)", log);
            Assert.Contains("HotProject: a spring garden of 12 levels opens", log);
            Assert.DoesNotContain("[E] Interpreter", log);
        }
        Assert.Equal(Comparable(jit), Comparable(aot));
    }

    [NeedsDisplayFact]
    public void In_the_window_the_native_player_draws_the_same_garden_as_the_jit_player()
    {
        using var screen = new VirtualScreen();
        Directory.CreateDirectory(WindowRun.ShotFolder);
        string jitShot = Path.Combine(WindowRun.ShotFolder, "garden-jit.png"), aotShot = Path.Combine(WindowRun.ShotFolder, "garden-aot.png");
        var args = new[] { "--frames", "220", "--screenshot-frame", "200", "--screenshot" };
        var jitLog = Run(JitPlayerDll(), screen.Display, [.. args, jitShot]);
        var aotLog = Run(nativePlayer.Value, screen.Display, [.. args, aotShot]);
        Assert.Contains("SplashAD is cLosed!", aotLog);
        Assert.Equal(Comparable(jitLog).Where(l => !l.Contains("Screen captured")), Comparable(aotLog).Where(l => !l.Contains("Screen captured")));

        Picture jit = Picture.Load(jitShot), aot = Picture.Load(aotShot);
        Assert.Equal((jit.Width, jit.Height), (aot.Width, aot.Height));
        Assert.True(aot.DistinctColours > 50, "the native Player's capture is nearly uniform");
        int differing = 0;
        for (int y = 0; y < jit.Height; y++)
            for (int x = 0; x < jit.Width; x++)
            {
                Color32 a = jit.At(x, y), b = aot.At(x, y);
                if (Math.Abs(a.r - b.r) > 8 || Math.Abs(a.g - b.g) > 8 || Math.Abs(a.b - b.b) > 8) differing++;
            }
        // The side panel's play-time text may tick over between the two runs; the garden itself must match.
        Assert.True(differing < jit.Width * jit.Height / 100, $"{differing} pixels differ between {jitShot} and {aotShot}");
    }
}
