using System.Diagnostics;

namespace Player.Tests;

/// <summary>What a finished process gave: its exit code and both outputs.</summary>
public sealed record ProcessRun(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit code {ExitCode}\n{Stdout}\n{Stderr}";
}

static class Processes
{
    /// <summary>Runs a built .NET program (its dll) to its end with the given arguments and environment.</summary>
    public static ProcessRun RunDll(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, int timeoutMs = 60_000)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} did not end within {timeoutMs / 1000} s");
        }
        return new ProcessRun(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>Runs the built Player.</summary>
    public static ProcessRun RunPlayer(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null) =>
        RunDll(Path.Combine(Repo.PlayerDir, "Player.dll"), args, environment);
}
