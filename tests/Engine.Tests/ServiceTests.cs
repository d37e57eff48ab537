/*
 * Tests the engine's services for stored settings, platform data, logging, web requests and
 * messages. Files go into folders of the test engine, and HTTP requests go to LoopbackServer,
 * which answers on the local machine with text chosen by the test. Web requests finish in the
 * background but are completed by frames, so the tests drive the loop with engine.RunUntil rather
 * than blocking. Calling engine.Start again stands for a restart of the game over the same
 * folders.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using WebRequest = Engine.WebRequest;

namespace EngineTests;

public class StoredSettingsTests : IDisposable
{
    readonly TestEngine engine = new();
    public void Dispose() => engine.Dispose();

    [Fact]
    public void Settings_survive_a_restart_without_an_explicit_save()
    {
        StoredSettings.SetInt("n", 12);
        StoredSettings.SetString("s", "一");
        GameLoop.Step(0.02);   // saved at the end of the frame that changed it
        // Starting again makes the values come from the file, so the checks below prove that they
        // were stored.
        engine.Start();
        Assert.True(StoredSettings.HasKey("n"));
        Assert.Equal(12, StoredSettings.GetInt("n"));
        Assert.Equal("一", StoredSettings.GetString("s"));
        Assert.Equal(0, StoredSettings.GetInt("absent"));
        Assert.Equal("", StoredSettings.GetString("n"));   // wrong kind reads as absent
    }

    [Fact]
    public void A_damaged_settings_file_is_set_aside_and_the_game_starts_empty()
    {
        // Text that isn't valid JSON is put in place before the restart, since the settings are
        // read at start.
        File.WriteAllText(Path.Combine(engine.Persistent, StoredSettings.FileName), "{ not json");
        engine.Start();
        Assert.False(StoredSettings.HasKey("n"));
        // The damaged content is kept under a second name and isn't lost.
        Assert.True(File.Exists(Path.Combine(engine.Persistent, StoredSettings.FileName + ".bad")));
        Assert.Contains(engine.Errors, e => e.Contains("unreadable"));
    }
}

public class PlatformTests : IDisposable
{
    /// <summary>
    /// The platform comes from this argument, whatever system the tests run on.
    /// </summary>
    readonly TestEngine engine = new(platform: Platform.Android);
    public void Dispose() => engine.Dispose();

    [Fact]
    public void Platform_and_folders_are_injected()
    {
        Assert.True(Platform.IsAndroid);
        Assert.Equal(Path.GetFullPath(engine.Persistent), Platform.PersistentDataPath);
        Assert.Equal(Path.GetFullPath(engine.Packaged), Platform.PackagedAssetsPath);
    }

    [Fact]
    public void The_log_goes_to_listeners_and_to_its_file()
    {
        GameLoop.Start(new EngineOptions { Clock = engine.Clock, PersistentDataPath = engine.Persistent, PackagedAssetsPath = engine.Packaged, LogToConsole = false });
        var seen = new List<string>();
        // The handler is added after Start, because seen must end up with exactly the two lines
        // written below.
        Log.LineWritten += (_, t) => seen.Add(t);
        Log.Warning("careful");
        Log.Error("broken");
        // The file is read only after Shutdown, so the test doesn't depend on lines reaching the
        // disk earlier.
        GameLoop.Shutdown();
        Assert.Equal(["careful", "broken"], seen);
        var file = File.ReadAllText(Path.Combine(engine.Persistent, "log.txt"));
        Assert.Contains("[W] careful", file);
        Assert.Contains("[E] broken", file);
    }
}

/// <summary>A tiny HTTP server on loopback whose answers the test chooses.</summary>
sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so parallel runs don't collide. The real number is
    /// known once the listener has started, which the constructor does.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// The answer function gets the request path and returns the whole raw reply, status line and
    /// headers included. Returning null means the client is never answered.
    /// </summary>
    public LoopbackServer(Func<string, string?> answer)
    {
        listener.Start();
        // Accepting runs in the background until Dispose; cancelling the token makes the accept
        // throw, which ends the loop. Each client gets a task of its own, so a silent one doesn't
        // hold up the next.
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient c;
                try { c = await listener.AcceptTcpClientAsync(stop.Token); } catch { return; }
                _ = Task.Run(async () =>
                {
                    using var client = c;
                    var stream = client.GetStream();
                    var buf = new byte[4096];
                    var n = await stream.ReadAsync(buf);
                    // The request line is split at spaces: "GET /ok HTTP/1.1" gives "/ok" at index
                    // 1.
                    var path = Encoding.ASCII.GetString(buf, 0, n).Split(' ')[1];
                    var reply = answer(path);
                    // Holds the connection open without a reply until Dispose cancels the token.
                    // The empty continuation absorbs the cancellation, so the task ends quietly.
                    if (reply is null) { await Task.Delay(Timeout.Infinite, stop.Token).ContinueWith(_ => { }); return; }
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(reply));
                });
            }
        });
    }

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters, because the reply is sent as UTF-8. The
    /// blank line ends the headers.
    /// </summary>
    public static string Reply(int code, string reason, string body) =>
        $"HTTP/1.1 {code} {reason}\r\nContent-Type: text/plain\r\nX-Test: yes\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    public void Dispose() { stop.Cancel(); listener.Stop(); }
}

public class WebRequestTests : IDisposable
{
    readonly TestEngine engine = new();
    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Runs frames until the request is done, since the operation can't complete without them. The
    /// caller owns the returned request and disposes it.
    /// </summary>
    WebRequest Fetch(string url, int timeout = 0)
    {
        var r = WebRequest.Get(url);
        r.Timeout = timeout;
        var op = r.Send();
        Assert.True(engine.RunUntil(() => op.IsDone, 20));
        return r;
    }

    [Fact]
    public void Files_are_read_by_file_address_and_by_plain_path()
    {
        var path = Path.Combine(engine.Root, "a b", "data.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The file starts with a UTF-8 byte order mark. Text leaves it out, while Bytes keeps it:
        // 3 bytes for the mark and 6 for "héllo", where é takes two, make 9.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")]);
        foreach (var url in new[] { "file://" + path, path })
        {
            using var r = Fetch(url);
            Assert.True(r.IsSuccess, r.Error);
            Assert.Equal("héllo", r.Text);
            Assert.Equal(9, r.Bytes.Length);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bytes_received_are_counted_and_the_announced_length_kept_when_there_is_one(bool announced)
    {
        var body = new string('x', 200_000);
        var head = announced ? $"Content-Length: {body.Length}\r\n" : "";
        using var server = new LoopbackServer(_ => $"HTTP/1.1 200 OK\r\n{head}Connection: close\r\n\r\n{body}");
        var r = WebRequest.Get($"http://127.0.0.1:{server.Port}/big");
        // Before sending, nothing has been received, and -1 marks both the length and the progress
        // as unknown.
        Assert.Equal((0L, -1L, -1f), (r.DownloadedBytes, r.ExpectedBytes, r.DownloadProgress));
        var op = r.Send();
        Assert.True(engine.RunUntil(() => op.IsDone, 20));
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal(body.Length, r.Bytes.Length);
        Assert.Equal(body.Length, r.DownloadedBytes);
        // Without the header the body ends when the connection closes, so the expected length
        // stays -1. Progress still reads 1 once the request is done.
        Assert.Equal(announced ? body.Length : -1, r.ExpectedBytes);
        Assert.Equal(1f, r.DownloadProgress);
        r.Dispose();
        // The counts outlive the release, for whoever showed the download.
        Assert.Equal(body.Length, r.DownloadedBytes);
    }

    [Fact]
    public void Http_answers_give_body_headers_and_failures()
    {
        using var server = new LoopbackServer(p => p switch
        {
            "/ok" => LoopbackServer.Reply(200, "OK", "body"),
            "/missing" => LoopbackServer.Reply(404, "Not Found", "nope"),
            "/broken" => LoopbackServer.Reply(500, "Internal Server Error", ""),
            _ => null,
        });
        var b = $"http://127.0.0.1:{server.Port}";
        using (var ok = Fetch(b + "/ok"))
        {
            Assert.True(ok.IsSuccess);
            Assert.Equal("body", ok.Text);
            // The server sends "X-Test"; the lookup ignores case.
            Assert.Equal("yes", ok.GetResponseHeader("x-test"));
        }
        using (var missing = Fetch(b + "/missing"))
        {
            Assert.False(missing.IsSuccess);
            Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        }
        // The 500 reply has an empty body and is still reported as a protocol error.
        using (var broken = Fetch(b + "/broken"))
            Assert.Equal(WebResult.ProtocolError, broken.Result);
    }

    [Fact]
    public void Refused_missing_and_silent_servers_are_failures_with_readable_texts()
    {
        int freePort;
        // Takes a free port and gives it up again, so nothing should be listening there when the
        // request goes out.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); freePort = ((IPEndPoint)l.LocalEndpoint).Port; }
        using (var refused = Fetch($"http://127.0.0.1:{freePort}/x"))
            Assert.Equal("Cannot connect to destination host", refused.Error);
        using (var missing = Fetch("file://" + Path.Combine(engine.Root, "none.txt")))
            Assert.StartsWith("Cannot find file:", missing.Error);
        using var silent = new LoopbackServer(_ => null);
        // The server accepts the connection but never replies, so only the timeout can end this
        // request.
        using var slow = Fetch($"http://127.0.0.1:{silent.Port}/hang", timeout: 1);
        Assert.Equal("Request timeout", slow.Error);
    }

    [Fact]
    public void Completion_runs_on_the_main_thread_and_late_handlers_run_at_once()
    {
        var path = Path.Combine(engine.Root, "f.txt");
        File.WriteAllText(path, "x");
        var r = WebRequest.Get(path);
        var op = r.Send();
        var onMain = false;
        // Stays false if the handler never runs, so the check below covers both the call and its
        // thread.
        op.Completed += _ => onMain = MainThread.IsMainThread;
        Assert.True(engine.RunUntil(() => op.IsDone));
        Assert.True(onMain);
        var late = 0;
        op.Completed += _ => late++;
        Assert.Equal(1, late);
        r.Dispose();
        // The content is gone after Dispose, unlike the byte counts, which stay readable.
        Assert.Throws<ObjectDisposedException>(() => r.Text);
    }

    [Fact]
    public void Await_in_host_code_resumes_on_the_main_thread_during_a_frame()
    {
        var path = Path.Combine(engine.Root, "f.txt");
        File.WriteAllText(path, "x");
        // Null means the code after the await hasn't run yet, which is what the loop below waits
        // for; false would mean it resumed in the wrong place.
        bool? resumedOnMain = null;
        async void Run()
        {
            // The short sleep keeps the task unfinished when it is awaited. A finished task would
            // let the method carry on at once, outside any frame, and prove nothing.
            await Task.Run(() => Thread.Sleep(10));
            resumedOnMain = MainThread.IsMainThread && GameLoop.IsInFrame;
        }
        Run();
        Assert.True(engine.RunUntil(() => resumedOnMain.HasValue));
        Assert.True(resumedOnMain);
    }

    [Fact]
    public void A_message_reaches_the_named_objects_method_and_a_missing_one_warns()
    {
        var o = new SceneObject("Receiver");
        o.AddComponent<Journal>().tag = "r";
        Journal.Entries.Clear();
        Messages.Post("Receiver", "Hello", "world");
        Messages.Post("Nobody", "Hello", "x");
        Messages.Post("Receiver", "NoSuchMethod", "x");
        GameLoop.Step(0.02);
        Assert.Contains("r:Hello world", Journal.Entries);
        // The unknown object and the unknown method give one warning each, and the delivered
        // message gives none.
        Assert.Equal(2, engine.Lines.Count(l => l.level == LogLevel.Warning));
    }
}
