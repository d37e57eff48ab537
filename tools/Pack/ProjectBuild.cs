using System.Diagnostics;

namespace Pack;

/// <summary>Builds the hot-fix project in Release (portable symbols) with the dotnet command and finds its assembly.</summary>
public static class ProjectBuild
{
    /// <summary>The folder at or above <paramref name="start"/> that holds GameHost.sln, or null.</summary>
    public static string? FindRepoRoot(string start)
    {
        for (var d = new DirectoryInfo(Path.GetFullPath(start)); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameHost.sln"))) return d.FullName;
        return null;
    }

    /// <summary>The project file for a folder or a .csproj path.</summary>
    public static string ProjectFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full)) return full;
        if (!Directory.Exists(full)) throw new FileNotFoundException($"The hot-fix project {full} does not exist.");
        var files = Directory.GetFiles(full, "*.csproj");
        return files.Length == 1 ? files[0] : throw new FileNotFoundException($"{full} must hold exactly one .csproj, it holds {files.Length}.");
    }

    /// <summary>
    /// Builds the project and gives the path of the built assembly. A quick build takes the project's
    /// references and packages as an earlier full build left them (no restore, referenced projects not
    /// built): the fast path for rebuilding after an edit of the project's own sources.
    /// </summary>
    public static string Build(string projectFile, TextWriter console, bool quick = false)
    {
        console.WriteLine($"Building {projectFile} (Release{(quick ? ", quick" : "")})...");
        // One process builds and then reports where the assembly went.
        List<string> args = ["build", projectFile, "-c", "Release", "-nologo", "-v", "q", "-p:DebugType=portable", "-p:DebugSymbols=true", "-t:Build", "-getProperty:TargetPath"];
        if (quick) args.AddRange(["--no-restore", "--no-dependencies"]);
        var (code, stdout, stderr) = Dotnet(args);
        if (code != 0)
        {
            console.WriteLine(stderr.Length > 0 ? stderr : stdout);
            throw new BuildFailedException($"Building {projectFile} failed (exit code {code}).", ErrorLines(stdout + "\n" + stderr));
        }
        var path = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
        if (!File.Exists(path))
            throw new InvalidOperationException($"The built assembly of {projectFile} was not found ({path}).");
        return path;
    }

    /// <summary>The compiler's and the build's error lines of a build output, each once, without the project suffix.</summary>
    public static IReadOnlyList<string> ErrorLines(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.Contains(": error ", StringComparison.Ordinal))
            .Select(l => System.Text.RegularExpressions.Regex.Replace(l, @"\s*\[[^\]]*\.csproj\]$", ""))
            .Distinct()
            .ToArray();

    static (int Code, string Stdout, string Stderr) Dotnet(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A build that runs inside another build (the Player's) must not join that build's worker nodes.
        foreach (var name in new[] { "MSBUILDNOINPROCNODE", "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBuildLoadMicrosoftTargetsReadOnly" })
            psi.Environment.Remove(name);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The dotnet command could not be started.");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout, stderr.Result);
    }
}

/// <summary>A build of the hot-fix project that failed; <see cref="Errors"/> are its error lines.</summary>
public sealed class BuildFailedException(string message, IReadOnlyList<string> errors) : InvalidOperationException(message)
{
    public IReadOnlyList<string> Errors { get; } = errors;
}
