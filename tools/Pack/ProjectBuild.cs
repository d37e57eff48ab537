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

    /// <summary>Builds the project and gives the path of the built assembly.</summary>
    public static string Build(string projectFile, TextWriter console)
    {
        console.WriteLine($"Building {projectFile} (Release)...");
        var (code, output) = Dotnet("build", projectFile, "-c", "Release", "-nologo", "-v", "q", "-p:DebugType=portable", "-p:DebugSymbols=true");
        if (code != 0)
        {
            console.WriteLine(output);
            throw new InvalidOperationException($"Building {projectFile} failed (exit code {code}).");
        }
        var (c2, path) = Dotnet("msbuild", projectFile, "-nologo", "-p:Configuration=Release", "-getProperty:TargetPath");
        path = path.Trim();
        if (c2 != 0 || !File.Exists(path))
            throw new InvalidOperationException($"The built assembly of {projectFile} was not found ({path}).");
        return path;
    }

    static (int Code, string Output) Dotnet(params string[] args)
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
        return (p.ExitCode, stdout + stderr.Result);
    }
}
