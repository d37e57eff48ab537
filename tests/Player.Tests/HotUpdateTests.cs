using System.Diagnostics;
using HotFix.Testing;
using Pack;
using ResServer;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Player.Tests;

/// <summary>
/// A hot update as a user meets it: the Player runs headless as its own process against the resource
/// server on loopback, three starts in a row sharing one persistent-data folder.
/// </summary>
public sealed class HotUpdateTests : IAsyncLifetime
{
    const string DatasV1 = "{\"title\": \"Color Garden\", \"levels\": 12}";
    const string DatasV2 = "{\"title\": \"Color Garden\", \"levels\": 16, \"season\": \"winter\"}";

    readonly string work = Directory.CreateTempSubdirectory("player-hot-update-").FullName;
    readonly List<string> served = new();
    ResourceServer? server;

    string ServerDir => Path.Combine(work, "server");
    string DataDir => Path.Combine(work, "data");

    public async Task InitializeAsync()
    {
        Pack(1, DatasV1);
        server = await ResourceServer.StartAsync(new ServerOptions { Port = 0, Root = ServerDir, Log = line => { lock (served) served.Add(line); } });
    }

    public async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Packaged_version_then_downloaded_version_then_local_copy()
    {
        var packaged = Path.Combine(Repo.PlayerDir, "Packaged", "V1", "HotProject.dll");

        // 1: the server offers the packaged version; the packaged copy runs with both datas texts.
        var first = RunPlayer();
        Assert.Contains("本地Hot下载ok.file://" + packaged, first);
        Assert.Contains(Squeeze($"ILMainInit(1, 0) packaged datas: {DatasV1} current datas: {DatasV1}"), Squeeze(first));
        AssertFramesForwarded(first);
        Assert.Equal(0, Requests("/V1/HotProject.dll"));

        // 2: version 2 on the server is downloaded, checked, saved as served and run.
        Pack(2, DatasV2);
        var second = RunPlayer();
        Assert.Contains("本地Hot下载失败,从cdn下载.", second);
        Assert.Contains($"CDN Hot下载ok.{server!.BaseUrl}/V2/HotProject.dll", second);
        Assert.Contains(Squeeze($"packaged datas: {DatasV1} current datas: {DatasV2}"), Squeeze(second));
        AssertFramesForwarded(second);
        Assert.Equal(1, Requests("/V2/HotProject.dll"));
        foreach (var file in new[] { "HotProject.dll", "HotProject.dll.sig" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(ServerDir, "V2", file)), File.ReadAllBytes(Path.Combine(DataDir, "V2", file)));

        // 3: the saved copy is loaded; the server is asked for the document only.
        var third = RunPlayer();
        Assert.Contains("本地Hot下载ok.file://" + Path.Combine(DataDir, "V2", "HotProject.dll"), third);
        Assert.Contains(Squeeze($"current datas: {DatasV2}"), Squeeze(third));
        AssertFramesForwarded(third);
        Assert.Equal(1, Requests("/V2/HotProject.dll"));
        Assert.DoesNotContain("[E]", third);
    }

    // The documents' datas are logged as the server wrote them (indented); compare without white space.
    static string Squeeze(string s) => string.Concat(s.Where(c => !char.IsWhiteSpace(c)));

    static void AssertFramesForwarded(string log)
    {
        var m = System.Text.RegularExpressions.Regex.Match(log, @"HotProject OnDestroy after (\d+) frames");
        Assert.True(m.Success, "the hot-fix OnDestroy did not run:\n" + log);
        Assert.True(int.Parse(m.Groups[1].Value) > 10, "too few frames were forwarded:\n" + log);
        Assert.Contains("热更模块销毁了.", log);
    }

    int Requests(string pathEnd)
    {
        lock (served) return served.Count(l => l.Contains("GET ") && l.Contains(pathEnd + " "));
    }

    void Pack(int version, string datas)
    {
        var datasFile = Path.Combine(work, $"datas{version}.json");
        File.WriteAllText(datasFile, datas);
        var console = new StringWriter();
        var code = new Packer(console).Run(new PackOptions { Version = version, DatasFile = datasFile, ServerDir = ServerDir, DllPath = Repo.HotProjectDll, KeyPath = Repo.SigningKey });
        Assert.True(code == 0, console.ToString());
    }

    string RunPlayer()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(Repo.PlayerDir, "Player.dll"), "--headless", "--frames", "90", "--data", DataDir }) psi.ArgumentList.Add(a);
        psi.Environment["GAMEHOST_RES_URL"] = server!.BaseUrl;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the Player did not end");
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{stdout}\n{stderr.Result}");
        // Error lines go to the error stream.
        return stdout + stderr.Result;
    }
}

/// <summary>Where the built Player, the built hot-fix assembly and the development signing key are.</summary>
static class Repo
{
    public static string PlayerDir => Path.Combine(Repository.Root, "src", "Player", "bin", Repository.Configuration, "net10.0");

    public static string HotProjectDll => Path.Combine(Repository.ShippedGameDir, "HotProject.dll");

    public static string SigningKey => Path.Combine(Repository.Root, "keys", "hotfix-signing.pem");
}
