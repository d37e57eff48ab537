using HotFix.Testing;

namespace Player.Tests;

/// <summary>The command lines of the Player and the two tools, run as their own processes.</summary>
public sealed class UsageTests
{
    static string Built(string project, string dll) => Path.Combine(Repository.Root, project, "bin", Repository.Configuration, "net10.0", dll);

    public static TheoryData<string, string, string, int, string> Cases()
    {
        var data = new TheoryData<string, string, string, int, string>();
        foreach (var (tool, dll, usage) in new[]
                 {
                     ("Player", Path.Combine(Repo.PlayerDir, "Player.dll"), "usage: Player"),
                     ("Pack", Built("tools/Pack", "Pack.dll"), "usage: Pack"),
                     ("ResServer", Built("tools/ResServer", "ResServer.dll"), "usage: ResServer"),
                 })
        {
            data.Add(tool, dll, "--help", 0, usage);
            data.Add(tool, dll, "-h", 0, usage);
            data.Add(tool, dll, "--colour red", 2, usage);
            data.Add(tool, dll, "--colour", 2, "unknown option --colour");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Help_prints_the_usage_and_an_unknown_option_exits_2_with_it(string tool, string dll, string args, int exitCode, string expected)
    {
        var run = Processes.RunDll(dll, args.Split(' '));
        Assert.True(exitCode == run.ExitCode, $"{tool} {args}: {run}");
        // Help goes to the standard output; a mistake and the usage after it to the error output.
        Assert.Contains(expected, exitCode == 0 ? run.Stdout : run.Stderr);
        if (exitCode == 0) Assert.Empty(run.Stderr);
    }
}
