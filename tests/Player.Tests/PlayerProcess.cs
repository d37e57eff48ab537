using System.Diagnostics;

namespace Player.Tests;

/// <summary>
/// The built Player started as its own process, headless; its output lines are collected as they come,
/// so a test can wait for a line while the Player keeps running. The process is ended when disposed.
/// </summary>
sealed class PlayerProcess : IDisposable
{
    readonly Process process;
    readonly List<string> lines = new();

    public PlayerProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(Repo.PlayerDir, "Player.dll"));
        psi.ArgumentList.Add("--headless");
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add(l); };
        // Error lines come on the error stream: the order between the two streams is that of arrival.
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add(l); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string[] Lines { get { lock (lines) return lines.ToArray(); } }

    public string Log => string.Join("\n", Lines);

    /// <summary>The index of the first line at or after <paramref name="from"/> that contains <paramref name="text"/>; fails after the time limit.</summary>
    public int WaitFor(string text, int from = 0, double seconds = 120)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var now = Lines;
            for (var i = from; i < now.Length; i++)
                if (now[i].Contains(text, StringComparison.Ordinal)) return i;
            if (process.HasExited && process.WaitForExit(1000) && Lines.Length == now.Length)
                Assert.Fail($"the Player ended (exit code {process.ExitCode}) before logging '{text}':\n{Log}");
            if (DateTime.UtcNow > limit) Assert.Fail($"no '{text}' within {seconds} s:\n{Log}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits for the Player to end by itself; its exit code.</summary>
    public int WaitForExit(int milliseconds = 60_000)
    {
        Assert.True(process.WaitForExit(milliseconds), "the Player did not end:\n" + Log);
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        process.Dispose();
    }
}
