using System.Text.RegularExpressions;
using HotFix.Testing;
using ResServer;
using Xunit.Abstractions;

namespace Player.Tests;

/// <summary>
/// Reload on save as a game author meets it: the Player runs headless as its own process with
/// --hotfix-dev on a small hot-fix project in a temporary folder, and the test edits the project's
/// source while it runs.
/// </summary>
public sealed class HotfixDevTests(ITestOutputHelper output) : IAsyncLifetime
{
    readonly string work = Directory.CreateTempSubdirectory("player-hotfix-dev-").FullName;
    ResourceServer? server;

    string Game => Path.Combine(work, "game");
    string Source => Path.Combine(Game, "ILMain.cs");

    public async Task InitializeAsync()
    {
        // The project file is the template's, made for this checkout as the template makes it.
        Directory.CreateDirectory(Game);
        var template = File.ReadAllText(Path.Combine(Repository.Root, "templates", "gamehost-hotfix", "GameName.csproj"));
        File.WriteAllText(Path.Combine(Game, "DevGame.csproj"), template.Replace("GAMEHOST_CHECKOUT", Repository.Root));
        File.WriteAllText(Source, Code("one"));
        // The server offers the packaged version, so the boot itself is quiet.
        var serverRoot = Path.Combine(work, "server");
        Directory.CreateDirectory(serverRoot);
        File.WriteAllText(Path.Combine(serverRoot, "game.json"), "{ \"state\": \"suc\", \"HotProject\": 1, \"datas\": {} }");
        server = await ResourceServer.StartAsync(new ServerOptions { Port = 0, Root = serverRoot, Log = _ => { } });
    }

    public async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
        try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // A game that names its version in every line: started, a beat every 20 frames, OnDestroy.
    static string Code(string tag, string extra = "", bool withAtlasCallback = true) => $$"""
        using Engine;

        namespace HotProject;

        public static class ILMain
        {
            static int frames;

            public static void ILMainInit(int first, int second, string packagedDatas, string currentDatas)
            {
                Log.Info("dev game: started {{tag}}");
                // The game's own scene, so that ending the startup screen leaves a scene loaded.
                Scenes.CreateScene("DevGame");
                SplashADSample.inst.SplashFinish();
            }

            public static void Update()
            {
                if (++frames % 20 == 0) Log.Info("dev game: beat {{tag}} " + frames);
            }

            public static void LateUpdate() { }
            public static void FixedUpdate() { }
            public static void OnGUI() { }
            public static void OnDestroy() => Log.Info("dev game: OnDestroy {{tag}}");
            {{(withAtlasCallback ? "public static void ILAtlasLoaderCallback(string tag, System.Action<SpriteAtlas> callback) { }" : "")}}
            {{extra}}
        }
        """;

    public static TheoryData<string, string[], string> UnusableProjects() => new()
    {
        { "missing", [], "does not exist" },
        { "two", ["A.csproj", "B.csproj"], "must hold exactly one .csproj, it holds 2" },
        { "none", [], "must hold exactly one .csproj, it holds 0" },
    };

    [Theory]
    [MemberData(nameof(UnusableProjects))]
    public void An_unusable_project_stops_the_Player_with_a_message(string folder, string[] files, string message)
    {
        var project = Path.Combine(work, folder);
        if (folder != "missing") Directory.CreateDirectory(project);
        foreach (var f in files) File.WriteAllText(Path.Combine(project, f), "<Project />");

        using var player = new PlayerProcess(["--hotfix-dev", project, "--frames", "5", "--data", Path.Combine(work, "data")], new Dictionary<string, string>());

        Assert.Equal(2, player.WaitForExit());
        Assert.Contains(player.Lines, l => l.StartsWith("--hotfix-dev: ", StringComparison.Ordinal) && l.Contains(message));
        Assert.DoesNotContain(player.Lines, l => l.Contains("Player started"));
    }

    [Fact]
    public void An_edit_replaces_the_running_code_and_a_broken_or_refused_edit_keeps_it()
    {
        using var player = new PlayerProcess(
            ["--hotfix-dev", Game, "--seconds", "400", "--data", Path.Combine(work, "data")],
            new Dictionary<string, string> { ["GAMEHOST_RES_URL"] = server!.BaseUrl });

        // The first build runs the first code.
        var at = player.WaitFor("dev game: beat one", seconds: 180);

        // An edit: the old code's OnDestroy, then the new code, in the same process.
        File.WriteAllText(Source, Code("two"));
        at = player.WaitFor("dev game: beat two", at);
        var log = player.Lines;
        var destroyed = Array.FindIndex(log, l => l.Contains("dev game: OnDestroy one"));
        var started = Array.FindIndex(log, l => l.Contains("dev game: started two"));
        Assert.True(destroyed >= 0 && destroyed < started, player.Log);
        Assert.Contains(log[destroyed..started], l => l.Contains("热更模块销毁了."));
        Assert.Equal(1, log.Count(l => l.Contains("Player started")));

        // A broken edit: the compiler's error is logged and the old code beats on.
        File.WriteAllText(Source, Code("three", "static int Broken() { return ; }"));
        var error = player.WaitFor("error CS0126", player.WaitFor("the build failed", at));
        Assert.Contains(Source + "(", player.Lines[error]);
        at = player.WaitFor("dev game: beat two", error + 1);

        // An edit that compiles but breaks the entry contract is refused by the checks: the old code stays.
        File.WriteAllText(Source, Code("four", withAtlasCallback: false));
        var refused = player.WaitFor("ILAtlasLoaderCallback: no static method with 2 parameter(s)", player.WaitFor("the assembly was refused", at));
        player.WaitFor("dev game: beat two", refused + 1);

        // The fix runs.
        File.WriteAllText(Source, Code("five"));
        player.WaitFor("dev game: beat five", refused);

        log = player.Lines;
        Assert.DoesNotContain(log, l => l.Contains("started three") || l.Contains("started four"));
        Assert.Equal(["dev game: OnDestroy one", "dev game: OnDestroy two"], log.Where(l => l.Contains("dev game: OnDestroy")).Select(l => l[4..]));
        // Errors are the build's and the check's only: the swaps themselves log none.
        Assert.Contains(log, l => l.StartsWith("[E]") && l.Contains("error CS0126"));
        Assert.All(log.Where(l => l.StartsWith("[E]")), l => Assert.Matches("Hot-fix development: the (build failed|assembly was refused)|error CS0126|ILAtlasLoaderCallback", l));

        // The new code runs soon after its build ended.
        var delays = log.Select(l => Regex.Match(l, @"new hot-fix code running (\d+) ms after the build ended \(build ([\d.]+) s\)"))
            .Where(m => m.Success).Select(m => (AfterMs: int.Parse(m.Groups[1].Value), Build: m.Groups[2].Value)).ToArray();
        output.WriteLine(string.Join("\n", delays.Select(d => $"running {d.AfterMs} ms after a build of {d.Build} s")));
        Assert.Equal(3, delays.Length);
        Assert.All(delays, d => Assert.InRange(d.AfterMs, 0, 1000));
    }
}
