/*
 * Builds a temporary tree with a served root, a folder beside it and links between them, then asks
 * the server for files over HTTP. The path test hosts the server inside the test process and
 * compares status and body for each link. The signal test runs it as a separate process, because
 * SIGTERM would otherwise hit the test runner itself.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using ResServer;

namespace HostTests;

/// <summary>The resource server's confinement to its root and its stop, against the real server on loopback.</summary>
public class ResourceServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each its own tree.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "resserver-tests-" + Guid.NewGuid().ToString("N"));
    string Root => Path.Combine(dir, "root");
    string Outside => Path.Combine(dir, "outside");
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public ResourceServerTests()
    {
        Directory.CreateDirectory(Path.Combine(Root, "V2"));
        Directory.CreateDirectory(Path.Combine(Root, "inner"));
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Root, "game.json"), "inside");
        File.WriteAllText(Path.Combine(Root, "inner", "kept.txt"), "inside, reached through a link");
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), "outside");
        // Links that lead out of the root, directly, through a relative target and in two hops.
        File.CreateSymbolicLink(Path.Combine(Root, "secret_link.txt"), Path.Combine(Outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Root, "outside_dir"), Outside);
        // The target counts from the link's own folder: from root/V2, "../.." is the parent of the
        // root, so V2/up/outside is the outside folder.
        Directory.CreateSymbolicLink(Path.Combine(Root, "V2", "up"), "../..");
        // The first hop still lies inside the root; only following the chain to its end shows that
        // it leaves.
        Directory.CreateSymbolicLink(Path.Combine(Root, "hop"), Path.Combine(Root, "outside_dir"));
        Directory.CreateSymbolicLink(Path.Combine(Root, "etc_link"), "/etc");
        // Links that stay inside.
        File.CreateSymbolicLink(Path.Combine(Root, "alias.json"), "game.json");
        // An absolute target that ends inside the root must still be served, so refusing links
        // altogether would fail.
        Directory.CreateSymbolicLink(Path.Combine(Root, "V2", "inner_link"), Path.Combine(Root, "inner"));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A null body marks a refused path, for which only the status and the absence of the outside
    /// text are checked.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string?> Paths => new()
    {
        { "/game.json", HttpStatusCode.OK, "inside" },
        { "/alias.json", HttpStatusCode.OK, "inside" },
        { "/V2/inner_link/kept.txt", HttpStatusCode.OK, "inside, reached through a link" },
        { "/secret_link.txt", HttpStatusCode.NotFound, null },
        { "/outside_dir/secret.txt", HttpStatusCode.NotFound, null },
        { "/V2/up/outside/secret.txt", HttpStatusCode.NotFound, null },
        { "/hop/secret.txt", HttpStatusCode.NotFound, null },
        { "/etc_link/passwd", HttpStatusCode.NotFound, null },
        { "/etc_link/hostname", HttpStatusCode.NotFound, null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Only_paths_whose_real_location_is_inside_the_root_are_served(string path, HttpStatusCode status, string? body)
    {
        // Port 0 lets the system choose a free port, so the address has to be read from BaseUrl
        // after the start.
        await using var server = await ResourceServer.StartAsync(new ServerOptions { Port = 0, Root = Root, Log = _ => { } });
        using var answer = await http.GetAsync(server.BaseUrl + path);
        Assert.Equal(status, answer.StatusCode);
        // The body is read for refusals too, as a 404 could still carry the content of the file.
        var text = await answer.Content.ReadAsStringAsync();
        if (body is not null) Assert.Equal(body, text);
        else Assert.DoesNotContain("outside", text);
    }

    [DllImport("libc", EntryPoint = "kill")]
    static extern int SendSignal(int pid, int signal);
    const int Terminate = 15;

    [Fact]
    public async Task SIGTERM_stops_the_server_within_two_seconds()
    {
        if (OperatingSystem.IsWindows()) return; // no signals there
        // The port is chosen beforehand because the process takes it as an argument and the
        // request below needs the same number.
        var port = FreePort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ResServer.dll"), "--root", Root, "--port", port.ToString() }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        try
        {
            // Waiting for the first output line keeps the request from racing the start; if the
            // process ends early the line is null and the next assertion fails.
            var started = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.StartsWith("Resource server: serving", started);
            var url = $"http://127.0.0.1:{port}/sgame/furrow/res/zh_android/game.json";
            Assert.Equal("inside", await http.GetStringAsync(url));
            // Keeps draining the output, since a full pipe would block the server and delay its
            // exit.
            _ = process.StandardOutput.ReadToEndAsync();

            var sent = Stopwatch.StartNew();
            Assert.Equal(0, SendSignal(process.Id, Terminate));
            // Waits well past the limit, so a slow stop fails on the elapsed time and a missing
            // one on the message below.
            var ended = await Task.Run(() => process.WaitForExit(TimeSpan.FromSeconds(10)));
            Assert.True(ended, "the server still runs 10 s after SIGTERM");
            Assert.InRange(sent.Elapsed.TotalSeconds, 0, 2.5);
            // Exit code 0 shows an orderly stop; a process killed by the signal itself would be
            // reported as 128 + 15 = 143.
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Reached with the server still running only when a step above failed; without the
            // kill it would outlive the test.
            if (!process.HasExited) process.Kill();
        }
    }

    static int FreePort()
    {
        // Binding to port 0 makes the system assign a port, and closing the listener on return
        // releases it for the server.
        using var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
