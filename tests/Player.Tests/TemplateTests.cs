using System.Diagnostics;
using HotFix.Testing;
using Pack;
using ResServer;

namespace Player.Tests;

/// <summary>
/// A new game from the project template, as an author starts one: the template installed into a
/// template store of the test's own, a game made from it in a temporary folder, packed by tools/Pack
/// with its scenes, and booted by the Player as a process against the resource server.
/// </summary>
public sealed class TemplateTests : IDisposable
{
    readonly string work = Directory.CreateTempSubdirectory("player-template-").FullName;

    string Hive => Path.Combine(work, "templates");
    string Game => Path.Combine(work, "MyGame");

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task A_game_made_from_the_template_packs_and_runs_in_the_Player()
    {
        DotnetNew("install", Path.Combine(Repository.Root, "templates", "gamehost-hotfix"));
        DotnetNew("gamehost-hotfix", "-o", Game, "--host-root", Repository.Root);
        Assert.True(File.Exists(Path.Combine(Game, "MyGame.csproj")));

        var package = Path.Combine(work, "package");
        var serverRoot = Path.Combine(work, "server");
        var console = new StringWriter();
        var code = new Packer(console).Run(new PackOptions
        {
            Version = 1, DatasFile = Path.Combine(Game, "datas.json"), ProjectPath = Game, ScenesDir = Path.Combine(Game, "scenes"),
            PackageDir = package, ServerDir = serverRoot, KeyPath = Repo.SigningKey,
        });
        Assert.True(code == 0, console.ToString());
        Assert.Equal(File.ReadAllText(Path.Combine(Game, "scenes", "Main.json")), File.ReadAllText(Path.Combine(package, "scenes", "Main.json")));

        await using var server = await ResourceServer.StartAsync(new ServerOptions { Port = 0, Root = serverRoot, Log = _ => { } });
        using var player = new PlayerProcess(["--package", package, "--data", Path.Combine(work, "data"), "--seconds", "4"],
            new Dictionary<string, string> { ["GAMEHOST_RES_URL"] = server.BaseUrl });
        Assert.Equal(0, player.WaitForExit());

        var log = player.Lines;
        string[] expected =
        [
            "本地Hot下载ok.file://" + Path.Combine(package, "V1", "HotProject.dll"),
            "MyGame: ILMainInit, title MyGame",
            "MyGame: scene Main loaded",
            "SplashAD is cLosed!",
            // The routine on the link component, then the link's OnDestroy forwarded as the scene goes.
            "MyGame: the clock runs",
            "MyGame: the spinner stops after ",
            "MyGame: OnDestroy",
            "热更模块销毁了.",
        ];
        var positions = expected.Select(e => Array.FindIndex(log, l => l.Contains(e, StringComparison.Ordinal))).ToArray();
        Assert.True(positions.All(p => p >= 0) && positions.Order().SequenceEqual(positions), player.Log);
        Assert.DoesNotContain(log, l => l.StartsWith("[E]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_without_a_checkout_names_what_to_give()
    {
        DotnetNew("install", Path.Combine(Repository.Root, "templates", "gamehost-hotfix"));
        DotnetNew("gamehost-hotfix", "-o", Game);

        var e = Assert.Throws<BuildFailedException>(() => ProjectBuild.Build(ProjectBuild.ProjectFile(Game), TextWriter.Null));

        Assert.Contains(e.Errors, l => l.Contains("is not a GameHost checkout") && l.Contains("GAMEHOST_ROOT"));
    }

    void DotnetNew(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
        psi.ArgumentList.Add("new");
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A template store of the test's own: the user's installed templates stay as they are.
        psi.ArgumentList.Add("--debug:custom-hive");
        psi.ArgumentList.Add(Hive);
        psi.Environment.Remove("GAMEHOST_ROOT");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "dotnet new did not end");
        Assert.True(p.ExitCode == 0, $"dotnet new {string.Join(' ', args)}: exit code {p.ExitCode}\n{stdout}\n{stderr.Result}");
    }
}
