/*
 * Runs one game from source text to log output: the test compiles Game, packs it into the folder
 * the resource server serves, starts the Player against that server and judges the run by its log
 * alone. The stages share one temporary folder that holds the server root, the built assembly and
 * the Player's data. The server must be up before RunPlayer, which passes on its address, and
 * packing must come before the Player starts.
 */
using System.Diagnostics;
using HotFix.Testing;
using Pack;
using ResServer;

namespace Player.Tests;

/// <summary>
/// A game whose own behaviour class derives from the engine's behaviour, packed by Pack (with its warning
/// about the adapter) and served by the resource server: in the Player, run as its own process, the
/// game registers the behaviour adapter, attaches its behaviour with AddComponent and the engine calls it.
/// </summary>
public sealed class HotBehaviourTests : IAsyncLifetime
{
    /// <summary>
    /// The adapter is registered before AddComponent attaches Spinner. The empty ILMain methods
    /// belong to the entry contract; without the two-parameter ILAtlasLoaderCallback, for example,
    /// the assembly is refused.
    /// </summary>
    const string Game = """
        using System;
        using Engine;
        using Pravek.Json.HostILFun;

        namespace HotProject
        {
            public class Spinner : Behaviour
            {
                int frames;
                void Start() => Log.Info("Spinner Start on " + SceneObject.Name);
                void Update()
                {
                    frames++;
                    if (frames <= 3) Log.Info("Spinner Update " + frames);
                }
            }

            public static class ILMain
            {
                static SceneObject holder;

                public static void ILMainInit(int a, int b, string packaged, string current)
                {
                    ILRoot.inst.appdomain.RegisterAdapter(new BehaviourAdapter());
                    holder = new SceneObject("spinner holder");
                    var spinner = holder.AddComponent<Spinner>();
                    Log.Info("Spinner found again: " + (holder.GetComponent<Spinner>() == spinner));
                }
                public static void Update() { }
                public static void LateUpdate() { }
                public static void FixedUpdate() { }
                public static void OnGUI() { }
                public static void OnDestroy() { }
                public static void ILAtlasLoaderCallback(string tag, Action<object> done) { }
            }
        }
        """;

    readonly string work = Directory.CreateTempSubdirectory("player-hot-behaviour-").FullName;
    ResourceServer? server;

    string ServerDir => Path.Combine(work, "server");

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only from BaseUrl after the
    /// start.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await ResourceServer.StartAsync(new ServerOptions { Port = 0, Root = ServerDir, Log = _ => { } });

    public async Task DisposeAsync()
    {
        // The server stops first so that it no longer uses the folder; an IOException while
        // deleting does not fail the test.
        if (server is not null) await server.DisposeAsync();
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_behaviour_of_the_game_attached_with_AddComponent_receives_its_callbacks()
    {
        var dll = Path.Combine(work, "built", "HotProject.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(dll)!);
        File.WriteAllBytes(dll, HotSource.Compile(Game, release: true, assemblyName: "HotProject").Dll);
        var datas = Path.Combine(work, "datas.json");
        File.WriteAllText(datas, "{}");
        var console = new StringWriter();
        // Version 2 is above the packaged version 1, which makes the Player download this assembly
        // instead of running its own copy.
        var code = new Packer(console).Run(new PackOptions { Version = 2, DatasFile = datas, ServerDir = ServerDir, DllPath = dll, KeyPath = Repo.SigningKey });
        Assert.True(code == 0, console.ToString());
        // The warnings are expected along with exit code 0: they report the adapter need but do
        // not stop the packing.
        Assert.Contains("Warning: HotProject.Spinner::.ctor", console.ToString());
        Assert.Contains("register Pravek.Json.HostILFun.BehaviourAdapter", console.ToString());

        var log = RunPlayer();
        Assert.Contains($"CDN Hot下载ok.{server!.BaseUrl}/V2/HotProject.dll", log);
        Assert.Contains("Spinner found again: True", log);
        Assert.Contains("Spinner Start on spinner holder", log);
        // Contains has already proved that start is not -1, so a missing Update line, with index
        // -1, fails the comparison too.
        var start = log.IndexOf("Spinner Start", StringComparison.Ordinal);
        for (var i = 1; i <= 3; i++) Assert.True(log.IndexOf("Spinner Update " + i, StringComparison.Ordinal) > start, $"no Update {i} after Start:\n{log}");
        Assert.DoesNotContain("[E]", log);
    }

    string RunPlayer()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(Repo.PlayerDir, "Player.dll"), "--headless", "--frames", "60", "--data", Path.Combine(work, "data") }) psi.ArgumentList.Add(a);
        psi.Environment["GAMEHOST_RES_URL"] = server!.BaseUrl;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background; reading the streams one after the other
        // could block both processes once the unread pipe filled up.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the Player did not end");
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{stdout}\n{stderr.Result}");
        // Error output is appended, so the check for "[E]" covers both streams.
        return stdout + stderr.Result;
    }
}
