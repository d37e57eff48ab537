/*
 * Packs two versions into a temp folder, serves it with a real nginx and lets the Player download
 * from there, then compares the cache headers of nginx with those of ResServer over the same
 * files. Another test keeps the configuration printed in the README equal to the shipped one.
 * Order matters in the served test: the folder is packed first, nginx is constructed next and
 * returns only once its port accepts connections, and the Player and the HTTP requests follow. The
 * access log and the downloaded files are then read as proof of what was served.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using HotFix.Testing;
using Pack;
using ResServer;

namespace Player.Tests;

/// <summary>A fact that needs nginx installed.</summary>
public sealed class NeedsNginxFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is filled in when the attribute is constructed, so on a machine without nginx the test
    /// is reported as skipped and its body, which relies on a non-null Nginx.Path, does not run.
    /// </summary>
    public NeedsNginxFactAttribute()
    {
        if (Nginx.Path is null) Skip = "nginx is not installed (Debian package nginx).";
    }
}

/// <summary>
/// A stock nginx with the repository's configuration, started for one test on a free loopback port with
/// its own configuration, logs and temporary folders in a temp folder, as the current user, in the
/// foreground (one process, ended when disposed).
/// </summary>
public sealed class Nginx : IDisposable
{
    /// <summary>
    /// The first of these fixed places that exists, or null; the PATH variable is not searched. The
    /// name hides System.IO.Path inside this class, which is why that type is written out in full
    /// here.
    /// </summary>
    public static string? Path => new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/local/nginx/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public static string ConfigFile => System.IO.Path.Combine(Repository.Root, "tools", "nginx", "gamehost.conf");

    /// <summary>
    /// Process.Kill ends a process at once on Unix, so the polite termination signal has to go
    /// through libc; Dispose sends it first to let nginx shut down in order.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int SendSignal(int pid, int signal);
    const int Terminate = 15;

    readonly Process process;
    readonly string prefix;

    public int Port { get; }

    /// <summary>The error log, for failure messages.</summary>
    public string ErrorLog => File.Exists(System.IO.Path.Combine(prefix, "error.log")) ? File.ReadAllText(System.IO.Path.Combine(prefix, "error.log")) : "";

    /// <summary>
    /// Unlike ErrorLog this expects the file to exist, so read it only once nginx has started.
    /// </summary>
    public string AccessLog => File.ReadAllText(System.IO.Path.Combine(prefix, "access.log"));

    /// <summary>Serves <paramref name="documentRoot"/> with the repository's configuration, its listen and root lines pointed here.</summary>
    public Nginx(string prefix, string documentRoot)
    {
        this.prefix = prefix;
        Port = FreePort();
        // Also creates the prefix folder itself, which the two configuration files written below
        // need.
        foreach (var d in new[] { "tmp/body", "tmp/proxy", "tmp/fastcgi", "tmp/uwsgi", "tmp/scgi" })
            Directory.CreateDirectory(System.IO.Path.Combine(prefix, d));
        var shipped = File.ReadAllText(ConfigFile);
        var site = shipped.Replace("    listen 9999;", $"    listen 127.0.0.1:{Port};").Replace("    root /srv/gamehost;", $"    root {documentRoot};");
        Assert.True(site.Contains($"127.0.0.1:{Port}") && site.Contains($"root {documentRoot};"), "the shipped configuration no longer has its listen and root lines:\n" + shipped);
        File.WriteAllText(System.IO.Path.Combine(prefix, "gamehost.conf"), site);
        // In this raw string double braces insert values and single braces are nginx blocks. With
        // the daemon and the master process off, the started process is the only one, so its id is
        // the right one to signal in Dispose. Every path lies under the prefix, so the current
        // user can write to it.
        File.WriteAllText(System.IO.Path.Combine(prefix, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log info;
            events { worker_connections 64; }
            http {
                access_log {{prefix}}/access.log;
                client_body_temp_path {{prefix}}/tmp/body;
                proxy_temp_path {{prefix}}/tmp/proxy;
                fastcgi_temp_path {{prefix}}/tmp/fastcgi;
                uwsgi_temp_path {{prefix}}/tmp/uwsgi;
                scgi_temp_path {{prefix}}/tmp/scgi;
                include {{prefix}}/gamehost.conf;
            }
            """);
        var psi = new ProcessStartInfo(Path!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The -e option names the error log used before the configuration is read; otherwise nginx
        // would first try its built-in log path.
        foreach (var a in new[] { "-p", prefix + "/", "-c", System.IO.Path.Combine(prefix, "nginx.conf"), "-e", System.IO.Path.Combine(prefix, "error.log") })
            psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        // The output is read and dropped so that a full pipe cannot block nginx; failure messages
        // come from the error log file instead.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Polls every 50 ms for up to 15 s. An early exit ends the wait at once, with the exit
        // code and the error log in the message.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!Listening())
        {
            if (process.HasExited || DateTime.UtcNow > until)
                throw new InvalidOperationException($"nginx did not start (exit {(process.HasExited ? process.ExitCode : "none")}):\n{ErrorLog}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// A refused connection means not ready yet; a successful one is closed again straight away.
    /// </summary>
    bool Listening()
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener is closed on return, because nginx has to bind
    /// the same port.
    /// </summary>
    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Asks nginx to end, kills it after 5 s if it has not, and waits for the exit in both cases,
    /// so nginx is gone before the test deletes the folder holding its logs.
    /// </summary>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            SendSignal(process.Id, Terminate);
            if (!process.WaitForExit(5000)) process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }
}

/// <summary>The server folder that Pack lays out, served as it is by nginx, and the Player booted against it.</summary>
public sealed class StaticServerTests : IDisposable
{
    /// <summary>
    /// Used both as URL path and as folder below the web root. It starts with a slash, so ServerDir
    /// appends it as text; Path.Combine would take it as rooted and drop WebRoot.
    /// </summary>
    const string Base = "/sgame/furrow/res/zh_android";
    /// <summary>
    /// The word "winter" occurs only in version 2, so finding it in the Player's output shows that
    /// the newer data was used.
    /// </summary>
    const string DatasV2 = "{\"title\": \"Color Garden\", \"levels\": 16, \"season\": \"winter\"}";

    readonly string work = Directory.CreateTempSubdirectory("player-nginx-").FullName;

    string WebRoot => System.IO.Path.Combine(work, "www");
    string ServerDir => WebRoot + Base;
    string DataDir => System.IO.Path.Combine(work, "data");

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the packer inside the test process; its console text becomes the failure message when
    /// the code is not 0. The version in the file name keeps the two data files apart.
    /// </summary>
    void Pack(int version, string datas)
    {
        var datasFile = System.IO.Path.Combine(work, $"datas{version}.json");
        File.WriteAllText(datasFile, datas);
        var console = new StringWriter();
        var code = new Packer(console).Run(new PackOptions { Version = version, DatasFile = datasFile, ServerDir = ServerDir, DllPath = Repo.HotProjectDll, KeyPath = Repo.SigningKey });
        Assert.True(code == 0, console.ToString());
    }

    [NeedsNginxFact]
    public async Task The_Player_downloads_and_runs_a_version_served_by_nginx_with_the_same_cache_headers_as_ResServer()
    {
        Pack(1, "{\"levels\": 12}");
        Pack(2, DatasV2);
        using var nginx = new Nginx(System.IO.Path.Combine(work, "nginx"), WebRoot);
        var baseUrl = $"http://127.0.0.1:{nginx.Port}{Base}";

        var run = Processes.RunPlayer(["--headless", "--frames", "90", "--data", DataDir], new Dictionary<string, string> { ["GAMEHOST_RES_URL"] = baseUrl });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"CDN Hot下载ok.{baseUrl}/V2/HotProject.dll", run.Stdout);
        Assert.Contains("winter", run.Stdout);
        Assert.Contains("HotProject OnDestroy after", run.Stdout);
        Assert.DoesNotContain("[E]", run.Stdout);
        // The Player's copies must match the packed files byte for byte, the signature as well as
        // the dll.
        foreach (var file in new[] { "HotProject.dll", "HotProject.dll.sig" })
            Assert.Equal(File.ReadAllBytes(System.IO.Path.Combine(ServerDir, "V2", file)), File.ReadAllBytes(System.IO.Path.Combine(DataDir, "V2", file)));
        Assert.Contains($"\"GET {Base}/V2/HotProject.dll HTTP/1.1\" 200", nginx.AccessLog);

        // The same lifetimes from nginx and from ResServer, over the same folder.
        await using var resServer = await ResourceServer.StartAsync(new ServerOptions { Port = 0, Root = ServerDir, Log = _ => { } });
        using var http = new HttpClient();
        // Versioned files may be kept for 365 days (365 × 86400 = 31536000 s), while game.json
        // must be revalidated on each use. V9 was never packed, so its 404 must carry no
        // Cache-Control at all.
        foreach (var (path, status, cacheControl, type) in new (string, HttpStatusCode, string?, string?)[]
                 {
                     ("/game.json", HttpStatusCode.OK, "no-cache", "application/json"),
                     ("/V2/HotProject.dll", HttpStatusCode.OK, "public, max-age=31536000, immutable", "application/octet-stream"),
                     ("/V1/HotProject.dll.sig", HttpStatusCode.OK, "public, max-age=31536000, immutable", "application/octet-stream"),
                     ("/V9/HotProject.dll", HttpStatusCode.NotFound, null, null),
                 })
        {
            foreach (var origin in new[] { baseUrl, resServer.BaseUrl })
            {
                using var answer = await http.GetAsync(origin + path);
                var what = $"{origin}{path}";
                Assert.Equal(status, answer.StatusCode);
                // The raw header text is compared, so the order and spelling of the directives
                // count too; a header sent twice is joined and fails, and a missing one is null.
                var sent = answer.Headers.NonValidated.TryGetValues("Cache-Control", out var values) ? string.Join(", ", values) : null;
                Assert.True(cacheControl == sent, $"{what}: Cache-Control {sent ?? "(none)"}, expected {cacheControl ?? "(none)"}");
                if (type is not null) Assert.Equal(type, answer.Content.Headers.ContentType?.MediaType);
            }
        }
    }

    [Fact]
    public void The_README_shows_the_shipped_nginx_configuration()
    {
        // Drops blank lines and whole-line comments and trims the rest, so the README may differ
        // in indentation and remarks but not in directives or their order.
        static string[] Significant(string text) => text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        var readme = File.ReadAllText(System.IO.Path.Combine(Repository.Root, "README.md"));
        var start = readme.IndexOf("```nginx\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no nginx configuration");
        // Steps past the opening fence; otherwise the search for the closing one would find the
        // opening one again.
        start += "```nginx\n".Length;
        var shown = readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)];
        Assert.Equal(Significant(File.ReadAllText(Nginx.ConfigFile)), Significant(shown));
    }
}
