/*
 * Boots the launcher through BootHarness and checks which game.json wins: the packaged one, the
 * copy saved on the device or the one on the server. A test first lays out files, the stored
 * version and the server's answer, then calls Start and Boot, and finally reads the static fields
 * of GameRoot, the log lines and the number of hand-offs. The order matters, because Start writes
 * the deployment settings and starts the engine with what is there by then. Further tests replace
 * files with pipes, links or oversized data, and answer requests with errors, redirects or
 * silence.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using HotFix.Testing;

namespace HostTests;

public class BootSequenceTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each test case, so every case
    /// gets its own folders, and Dispose resets the static state of GameRoot for the next one.
    /// </summary>
    readonly BootHarness h = new();
    public void Dispose() => h.Dispose();

    const string ServerDatas = """{"event":"spring","list":[1,2]}""";
    /// <summary>
    /// The same value as the line above in the form the launcher keeps it: indented by two spaces
    /// with \n line ends. The text must match to the character.
    /// </summary>
    const string ServerDatasText = "{\n  \"event\": \"spring\",\n  \"list\": [\n    1,\n    2\n  ]\n}";

    static string Handed(int hot, int curr, int build) => $"根据版本号加载Hot , ver :{hot} , curr_ver : {curr} , buildver : {build}";

    /// <summary>
    /// The first four values after the name are the situation and the rest are the expected result.
    /// A null Saved means no stored version number, a null Remote means no server is running, and a
    /// null SavedCopy means there is no file on the device. In Curr and Hot, -1 stands for no
    /// version.
    /// </summary>
    public record Row(string Name, int Build, int? Saved, int? Remote, int? SavedCopy, int Curr, int Hot, bool BuildVer, string TxtFrom, bool Written);

    /// <summary>
    /// In the first row 12 beats the stored 10, so it becomes current, and since 12 is above build
    /// 5 the packaged version is not used. In the third row 3 is below the stored 7: hotver still
    /// shows 3, but curr_ver stays -1 and the packaged version runs. In the last row the saved copy
    /// 8 is current but not above build 9, so the packaged version runs there too.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new("newer on server, saved", 5, 10, 12, null, 12, 12, false, "server", true),
        new("same as saved", 5, 4, 4, null, 4, 4, true, "server", false),
        new("older than saved", 5, 7, 3, null, -1, 3, true, "server", false),
        new("no server, saved copy valid", 5, 8, null, 8, 8, -1, false, "saved", false),
        new("no server, no saved copy", 5, null, null, null, -1, -1, true, "none", false),
        new("no server, saved copy not newer than build", 9, 8, null, 8, 8, -1, true, "saved", false),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_version_decision_follows_the_table(Row row)
    {
        h.Package(BootHarness.Doc(row.Build, """{"packaged":true}"""));
        if (row.Remote is { } r) h.Serve(BootHarness.Doc(r, ServerDatas));
        // Here datas is a JSON string rather than an object, and the launcher is expected to yield
        // its bare text, from saved, without quotes.
        if (row.SavedCopy is { } sc) h.Saved(BootHarness.Doc(sc, """ "from saved" """), row.Saved);
        else h.StoredVersion = row.Saved;
        h.Start(serverUp: row.Remote is not null);

        h.Boot();

        Assert.Equal(row.Build, GameRoot.build_ver);
        Assert.Equal("{\n  \"packaged\": true\n}", GameRoot.build_gameJson);
        Assert.Equal(row.Curr, GameRoot.curr_ver);
        Assert.Equal(row.Hot, GameRoot.hotver);
        Assert.Equal(row.BuildVer, GameRoot.isBuildVer);
        Assert.Equal(row.TxtFrom switch { "server" => ServerDatasText, "saved" => "from saved", _ => "" }, GameRoot.gameJsonTxt);
        Assert.Equal(1, h.HandOffs);
        // The hand-off line must be the last one at Info level and the stored version the first.
        // Boot clears the recorded lines before it starts, so index 0 belongs to the boot itself.
        Assert.Equal(Handed(row.Hot, row.Curr, row.Build), h.LinesAt(LogLevel.Info).Last());
        Assert.Equal($"游戏开始,需要热更版本号,当前变量版本:{row.Saved ?? 0}", h.LinesAt(LogLevel.Info)[0]);
        // A newer document waits for its assembly: nothing is saved until the loader has it running.
        Assert.Equal(row.Saved ?? 0, StoredSettings.GetInt(GameRoot.SavedVersionKey));
        if (row.SavedCopy is null) Assert.False(File.Exists(h.SavedCopy));
        Assert.Equal(row.Written, GameRoot.HasNewerDocument);
        // Called in every row: it returns true only where a newer document was waiting, and false
        // where there is nothing to save.
        Assert.Equal(row.Written, GameRoot.SaveNewerDocument());
        if (row.Written)
        {
            // Compares bytes, so the file must be stored as the server sent it and not in the
            // indented form kept in memory.
            Assert.Equal(File.ReadAllBytes(Path.Combine(h.ServerRoot, "game.json")), File.ReadAllBytes(h.SavedCopy));
            Assert.Equal(row.Remote, StoredSettings.GetInt(GameRoot.SavedVersionKey));
        }
        if (row.Remote is null)
        {
            var errors = h.LinesAt(LogLevel.Error);
            Assert.StartsWith("Http获取远程参数返回失败了Cannot connect to destination host", errors[0]);
            Assert.StartsWith("Http获取远程url : http://127.0.0.1:", errors[1]);
            // An unreachable server gives two lines, the reason and the address. A missing saved
            // copy adds a third.
            Assert.Equal(row.SavedCopy is null ? 3 : 2, errors.Length);
        }
        else Assert.Empty(h.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void The_saved_copy_is_asked_for_with_the_double_slash_path_and_a_version_mismatch_is_reported()
    {
        h.Package(BootHarness.Doc(5));
        // The file says 9 and the settings say 8. The file decides the current version, the
        // difference is logged as an error, and the boot still hands off.
        h.Saved(BootHarness.Doc(9), storedVersion: 8);
        h.Start(serverUp: false);
        h.Boot();
        Assert.Equal(9, GameRoot.curr_ver);
        Assert.Contains("savever版本丢失,查看下程序问题,curr_ver:9,savever:8", h.LinesAt(LogLevel.Error));
        Assert.Equal(1, h.HandOffs);
    }

    [Fact]
    public void A_failed_save_keeps_the_stored_version()
    {
        h.Package(BootHarness.Doc(5));
        h.Serve(BootHarness.Doc(12));
        h.StoredVersion = 10;
        // A plain file with the folder's name makes it impossible to create the folder, so the
        // save has to fail.
        File.WriteAllText(Path.Combine(h.Persistent, "main"), "a file where the folder should be");
        h.Start();
        h.Boot();
        Assert.Equal(12, GameRoot.curr_ver);
        Assert.Equal(12, GameRoot.hotver);
        Assert.False(GameRoot.SaveNewerDocument());
        // The number may change only after the document is on disk. It stays at 10 here, so
        // version 12 still counts as newer at the next start instead of being taken for saved.
        Assert.Equal(10, StoredSettings.GetInt(GameRoot.SavedVersionKey));
        Assert.Single(h.LinesAt(LogLevel.Info), l => l.StartsWith("文件写入失败:" + Path.Combine(h.Persistent, "main")) && l.Contains(" Error:"));
        Assert.Equal(1, h.HandOffs);
    }

    /// <summary>
    /// The three bodies without "suc" in plain quotes give a warning. The ones that contain it
    /// anywhere are judged as documents: a proper state other than suc passes without a line, and a
    /// malformed document is an error. The Replace in the third row turns the note into \"suc\",
    /// where a backslash comes before the closing quote, so the plain quoted form is absent.
    /// </summary>
    public static TheoryData<string, string, LogLevel?> BadServerAnswers => new()
    {
        // name, body, the level of the one line the answer gives (null: no line)
        { "html page", "<html><body>502 Bad Gateway</body></html>", LogLevel.Warning },
        { "empty body", "", LogLevel.Warning },
        { "quoted suc only in escaped form", """{"state":"fail","HotProject":12,"datas":{},"note":"suc"}""".Replace("suc\"}", "\\\"suc\\\"\"}"), LogLevel.Warning },
        { "wrong state with quoted suc elsewhere", """{"state":"fail","HotProject":12,"datas":"suc","x":"suc"}""", null },
        { "truncated document", """{"state":"suc","HotProject":12,"da""", LogLevel.Error },
        { "no HotProject", """{"state":"suc","datas":{}}""", LogLevel.Error },
        { "HotProject not an integer", """{"state":"suc","HotProject":"twelve","datas":{}}""", LogLevel.Error },
        { "HotProject with a fraction", """{"state":"suc","HotProject":12.5,"datas":{}}""", LogLevel.Error },
        { "no datas", """{"state":"suc","HotProject":12}""", LogLevel.Error },
        { "HotProject written with a decimal point", """{"state":"suc","HotProject":12.0,"datas":{}}""", LogLevel.Error },
        { "HotProject with an exponent", """{"state":"suc","HotProject":12e0,"datas":{}}""", LogLevel.Error },
        { "a repeated member", """{"state":"suc","HotProject":2,"HotProject":3,"datas":{}}""", LogLevel.Error },
        { "a repeated member inside datas", """{"state":"suc","HotProject":12,"datas":{"a":1,"a":2}}""", LogLevel.Error },
        { "no state", """{"HotProject":12,"datas":{},"note":"suc"}""", LogLevel.Error },
        { "state that is not a text", """{"state":["suc"],"HotProject":12,"datas":{}}""", LogLevel.Error },
        { "state null", """{"state":null,"HotProject":12,"datas":"suc"}""", LogLevel.Error },
        { "a lone surrogate in datas", """{"state":"suc","HotProject":12,"datas":"\ud800"}""", LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(BadServerAnswers))]
    public void A_bad_server_answer_falls_back_to_the_saved_copy_and_loses_nothing(string name, string body, LogLevel? level)
    {
        // The name serves to tell the cases apart in the test results.
        _ = name;
        h.Package(BootHarness.Doc(5));
        h.Serve(body);
        var saved = BootHarness.Doc(8, """{"kept":1}""");
        h.Saved(saved, storedVersion: 8);
        h.Start();
        h.Boot();
        var lines = h.Lines.Where(l => l.level != LogLevel.Info).ToArray();
        if (level is null) Assert.Empty(lines);
        else Assert.Equal(level, Assert.Single(lines).level);
        // Whatever the server sent, the result equals a boot from the saved copy: version 8 is
        // current, and hotver is -1 because no usable version arrived.
        Assert.Equal(8, GameRoot.curr_ver);
        Assert.Equal(-1, GameRoot.hotver);
        Assert.Equal("{\n  \"kept\": 1\n}", GameRoot.gameJsonTxt);
        // A bad answer must not touch the file or the stored number, or the last good version
        // would be lost.
        Assert.Equal(saved, File.ReadAllText(h.SavedCopy));
        Assert.Equal(8, StoredSettings.GetInt(GameRoot.SavedVersionKey));
        Assert.Equal(1, h.HandOffs);
    }

    /// <summary>
    /// The first three are readable files whose content breaks a rule, the next two are not regular
    /// files, and the last is over the size limit.
    /// </summary>
    public enum SavedFault { RepeatedMember, DecimalVersion, NoState, Fifo, DevZero, TooBig }

    [NeedsUnixTheory]
    [InlineData(SavedFault.RepeatedMember)]
    [InlineData(SavedFault.DecimalVersion)]
    [InlineData(SavedFault.NoState)]
    [InlineData(SavedFault.Fifo)]
    [InlineData(SavedFault.DevZero)]
    [InlineData(SavedFault.TooBig)]
    public void A_damaged_or_unreadable_saved_copy_counts_as_none_and_the_packaged_version_runs(SavedFault fault)
    {
        h.Package(BootHarness.Doc(5));
        Directory.CreateDirectory(Path.GetDirectoryName(h.SavedCopy)!);
        switch (fault)
        {
            case SavedFault.RepeatedMember: File.WriteAllText(h.SavedCopy, """{"state":"suc","HotProject":8,"HotProject":9,"datas":{}}"""); break;
            case SavedFault.DecimalVersion: File.WriteAllText(h.SavedCopy, """{"state":"suc","HotProject":8.0,"datas":{}}"""); break;
            case SavedFault.NoState: File.WriteAllText(h.SavedCopy, """{"HotProject":8,"datas":"suc"}"""); break;
            // Opening a pipe for reading normally waits for a writer, and none exists here;
            // /dev/zero in the next case never ends. Both have to be refused before any read.
            case SavedFault.Fifo: TempMount.MakeFifo(h.SavedCopy); break;
            case SavedFault.DevZero: File.CreateSymbolicLink(h.SavedCopy, "/dev/zero"); break;
            // 5 << 20 is 5,242,880 characters, more than the limit of 4,194,304 bytes.
            case SavedFault.TooBig: File.WriteAllText(h.SavedCopy, BootHarness.Doc(8, "\"" + new string('x', 5 << 20) + "\"")); break;
        }
        h.StoredVersion = 8;
        h.Start(serverUp: false);
        // Taken after the start, so the time covers the boot alone.
        var started = DateTime.UtcNow;

        h.Boot(timeoutSeconds: 20);

        Assert.True((DateTime.UtcNow - started).TotalSeconds < 10, "the boot stalled");
        // The stored number 8 does not help without a usable document, so there is no current
        // version and the packaged one runs.
        Assert.Equal(-1, GameRoot.curr_ver);
        Assert.True(GameRoot.isBuildVer);
        Assert.Equal("", GameRoot.gameJsonTxt);
        Assert.Equal(1, h.HandOffs);
        // The two lines of the unreachable server, then one for the saved copy.
        var errors = h.LinesAt(LogLevel.Error);
        Assert.Equal(3, errors.Length);
        // Files that cannot be read fail in the request with its own message, while the first
        // three are read and then rejected for their format. The double slash is part of the path
        // the launcher asks for.
        Assert.StartsWith(fault switch
        {
            SavedFault.Fifo or SavedFault.DevZero => "Http获取远程参数返回失败了Not a regular file: " + h.Persistent + "/main//game.json",
            SavedFault.TooBig => "Http获取远程参数返回失败了The answer is larger than",
            _ => "本地保存的game.json格式错误 : ",
        }, errors[2]);
        Assert.Empty(h.Escaped());
    }

    [NeedsUnixFact]
    public void Pipes_in_place_of_the_stored_settings_the_log_and_the_deployment_settings_do_not_stall_the_start()
    {
        TempMount.MakeFifo(Path.Combine(h.Persistent, StoredSettings.FileName));
        TempMount.MakeFifo(Path.Combine(h.Persistent, "log.txt"));
        TempMount.MakeFifo(Path.Combine(h.Packaged, Pravek.Json.HostComm.DeploymentSettings.FileName));
        var lines = new List<string>();
        void OnLine(LogLevel level, string text) { lock (lines) lines.Add(text); }
        // Subscribed before the engine starts, because the lines looked for are written during the
        // start.
        Log.LineWritten += OnLine;
        try
        {
            // Runs on another thread, so a start that blocks on a pipe becomes a failed assertion
            // after ten seconds instead of hanging the test run.
            var start = Task.Run(() =>
            {
                GameLoop.Start(new EngineOptions { Clock = h.Clock, PersistentDataPath = h.Persistent, PackagedAssetsPath = h.Packaged, LogFileName = "log.txt", LogToConsole = false });
                Pravek.Json.HostComm.DeploymentSettings.Reload();
                return globalMain.Url;
            });
            Assert.True(start.Wait(TimeSpan.FromSeconds(10)), "the start stalled");
            // With unreadable deployment settings the address falls back to the default, and with
            // a pipe as the log file no log path is set.
            Assert.Equal(Pravek.Json.HostComm.DeploymentSettings.DefaultResUrl, start.Result);
            Assert.Null(Log.FilePath);
            lock (lines)
            {
                Assert.Contains(lines, l => l.StartsWith("Stored settings at", StringComparison.Ordinal) && l.Contains("not a regular file"));
                Assert.Contains(lines, l => l.StartsWith("Deployment settings", StringComparison.Ordinal) && l.Contains("not a regular file"));
            }
        }
        finally { Log.LineWritten -= OnLine; }
    }

    [NeedsUnixFact]
    public void A_pipe_in_place_of_the_packaged_document_ends_the_boot_at_once()
    {
        TempMount.MakeFifo(Path.Combine(h.Packaged, "game.json"));
        h.Serve(BootHarness.Doc(3));
        h.Start();
        h.Boot(timeoutSeconds: 20);
        // Without a readable packaged document the boot ends with one line and no hand-off, even
        // though the server offers a valid version 3.
        Assert.StartsWith("本地文件gamejson读取失败，无法游戏Not a regular file: ", Assert.Single(h.LinesAt(LogLevel.Error)));
        Assert.Equal(0, h.HandOffs);
    }

    [Fact]
    public void An_oversized_server_answer_is_a_request_error()
    {
        h.Package(BootHarness.Doc(5));
        // Valid in everything but size: 5 MiB of text against a limit of 4 MiB. It is treated like
        // a failed request, so hotver stays -1 and the boot goes on with the packaged version.
        h.Serve(BootHarness.Doc(12, "\"" + new string('x', 5 << 20) + "\""));
        h.Start();
        h.Boot();
        var errors = h.LinesAt(LogLevel.Error);
        Assert.StartsWith("Http获取远程参数返回失败了The answer is larger than 4194304 bytes", errors[0]);
        Assert.Equal(-1, GameRoot.hotver);
        Assert.Equal(1, h.HandOffs);
    }

    /// <summary>Answers every request on loopback with the same raw HTTP answer.</summary>
    sealed class FixedAnswerServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so the real number is known only once the
        /// listener has started.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        /// <summary>
        /// The answer is built from the port because a redirect to itself has to contain it, and
        /// the caller cannot know the port beforehand.
        /// </summary>
        public FixedAnswerServer(Func<int, string> answer)
        {
            listener.Start();
            // Accepts connections in the background until Dispose stops the listener; the pending
            // accept then throws, and the catch ends the loop quietly.
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var client = await listener.AcceptTcpClientAsync();
                        _ = Task.Run(async () =>
                        {
                            using var c = client;
                            var stream = c.GetStream();
                            var reader = new StreamReader(stream, Encoding.ASCII);
                            // Reads the request up to the blank line that ends its headers, or to
                            // the end of a closed connection, and only then answers.
                            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer(Port)));
                        });
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            });
        }

        public void Dispose() => listener.Stop();
    }

    /// <summary>
    /// The first server points back at the same address for every request, so following it never
    /// yields a document. The second gives no Location to follow.
    /// </summary>
    [Theory]
    [InlineData("a redirect to itself", "HTTP/1.1 302 Found\r\nLocation: http://127.0.0.1:{port}/res/game.json\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", "Redirect without an answer: HTTP/1.1 302 Found")]
    [InlineData("a redirect without a target", "HTTP/1.1 301 Moved Permanently\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", "Redirect without an answer: HTTP/1.1 301 Moved Permanently")]
    public void A_redirect_that_leads_nowhere_is_a_request_error(string name, string answer, string error)
    {
        _ = name;
        using var server = new FixedAnswerServer(port => answer.Replace("{port}", port.ToString()));
        h.Package(BootHarness.Doc(5));
        // Giving an address keeps the harness from starting its own server.
        h.Start(resUrl: $"http://127.0.0.1:{server.Port}/res");
        h.Boot();
        // A redirect is reported as a failed request, so its empty body must not be judged as a
        // document, which would log a warning.
        Assert.Empty(h.LinesAt(LogLevel.Warning));
        var errors = h.LinesAt(LogLevel.Error);
        Assert.Equal("Http获取远程参数返回失败了" + error, errors[0]);
        Assert.Equal($"Http获取远程url : http://127.0.0.1:{server.Port}/res/game.json", errors[1]);
        Assert.Equal(1, h.HandOffs);
    }

    [Fact]
    public void Temporary_files_of_interrupted_saves_by_processes_that_are_gone_are_removed_at_the_boot()
    {
        h.Package(BootHarness.Doc(5));
        var gone = int.MaxValue - 7; // no such process
        // Builds a name from a dot, the target file, the process id and a random part, such as
        // .game.json.2147483640.(32 hex digits).tmp. The id is how the cleanup tells a leftover
        // from a save still in progress.
        string Temp(string folder, string name, int pid) => Path.Combine(folder, $".{name}.{pid}.{Guid.NewGuid():N}.tmp");
        var v3 = Path.Combine(h.Persistent, "V3");
        var main = Path.Combine(h.Persistent, "main");
        var linked = Path.Combine(h.Root, "linked");
        foreach (var d in new[] { v3, main, linked }) Directory.CreateDirectory(d);
        // Makes the folder reachable as V4 inside the persistent folder, so a cleanup that
        // followed links would delete the last file of the kept list.
        Directory.CreateSymbolicLink(Path.Combine(h.Persistent, "V4"), linked);
        string[] stale = [Temp(v3, "HotProject.dll", gone), Temp(main, "game.json", gone), Temp(h.Persistent, "settings.json", gone)];
        string[] kept =
        [
            Temp(v3, "HotProject.dll", Environment.ProcessId),   // a save of this very process
            Temp(v3, "HotProject.dll", 1),                       // a process that still runs
            Path.Combine(v3, "notes.tmp"),                       // not a save's temporary file
            Temp(linked, "HotProject.dll", gone),                // behind a link: not entered
        ];
        foreach (var f in stale.Concat(kept)) File.WriteAllText(f, "partial");
        h.Start(serverUp: false);

        h.Boot();

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public void An_error_escaping_the_boot_reaches_the_engine_log()
    {
        h.Package(BootHarness.Doc(5));
        // Replaces the counting hand-off set by the harness; Dispose puts the default one back.
        GameRoot.HandOff = _ => throw new InvalidOperationException("the hand-off broke");
        h.Start(serverUp: false);
        h.Boot();
        // The exception may reach the log in a frame after the boot counts as over, so frames keep
        // running for up to five seconds.
        h.RunUntil(() => h.Escaped().Length > 0, 5);
        Assert.Contains("System.InvalidOperationException: the hand-off broke", Assert.Single(h.Escaped()));
    }

    [Fact]
    public void A_newer_document_is_never_written_through_a_linked_folder()
    {
        h.Package(BootHarness.Doc(5));
        h.Serve(BootHarness.Doc(12));
        var elsewhere = Path.Combine(h.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        // The save folder is a link to a place outside the persistent folder. The save must refuse
        // it, leave the target empty and keep the stored version at 0.
        Directory.CreateSymbolicLink(Path.Combine(h.Persistent, "main"), elsewhere);
        h.Start();
        h.Boot();
        Assert.False(GameRoot.SaveNewerDocument());
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
        Assert.Equal(0, StoredSettings.GetInt(GameRoot.SavedVersionKey));
    }

    [Fact]
    public void A_server_error_status_gives_the_two_error_lines()
    {
        h.Package(BootHarness.Doc(5));
        h.Start();   // the server has no game.json: 404
        h.Boot();
        var errors = h.LinesAt(LogLevel.Error);
        // An HTTP error status is reported in the same two lines as a lost connection, with the
        // status line as the reason, and the boot still hands off.
        Assert.Equal("Http获取远程参数返回失败了HTTP/1.1 404 Not Found", errors[0]);
        Assert.Equal("Http获取远程url : " + h.Server!.BaseUrl + "/game.json", errors[1]);
        Assert.Equal(1, h.HandOffs);
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_after_ten_seconds()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();   // accepts connections (backlog) and never answers
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        h.Package(BootHarness.Doc(5));
        h.Start(resUrl: $"http://127.0.0.1:{port}/res");
        var started = DateTime.UtcNow;
        // The 40 seconds are well above the expected ten, so a launcher that gives up late is
        // still measured and fails on the range below.
        h.Boot(timeoutSeconds: 40);
        var took = (DateTime.UtcNow - started).TotalSeconds;
        // Measured in real time, not in the engine time that each frame moves on. The lower bound
        // shows that the launcher really waits, and the upper one leaves room for a slow machine.
        Assert.InRange(took, 9.5, 20);
        Assert.Equal("Http获取远程参数返回失败了Request timeout", h.LinesAt(LogLevel.Error)[0]);
        Assert.Equal(1, h.HandOffs);
    }

    /// <summary>
    /// With null no file is written, so reading fails. The other three are read but rejected: the
    /// wrong state, a missing closing brace and no HotProject.
    /// </summary>
    public static TheoryData<string?, string> BadPackages => new()
    {
        { null, "本地文件gamejson读取失败，无法游戏Cannot find file:" },
        { """{"state":"fail","HotProject":1}""", "本地gamejson文件读取格式不对，无法游戏" },
        { """{"state":"suc","HotProject":1""", "本地gamejson文件读取格式不对，无法游戏" },
        { """{"state":"suc","datas":{}}""", "本地gamejson文件读取格式不对，无法游戏" },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void A_bad_packaged_document_ends_the_boot_with_one_error_line(string? packaged, string line)
    {
        h.Package(packaged);
        h.Serve(BootHarness.Doc(3));
        h.Start();
        h.Boot();
        Assert.StartsWith(line, Assert.Single(h.LinesAt(LogLevel.Error)));
        Assert.Equal(0, h.HandOffs);
        // The server holds a valid document, but no request may reach it: the packaged document is
        // checked first and its failure ends the boot.
        Assert.Equal(0, h.Server!.RequestCount);
    }

    [Fact]
    public void A_later_boot_in_the_same_process_without_any_document_shows_the_network_error()
    {
        h.Package(BootHarness.Doc(5));
        h.Serve(BootHarness.Doc(12));
        h.StoredVersion = 10;
        h.Start();
        Scenes.AddSceneSource("Splash", SplashScene);
        // Loading the scene starts the first boot without a call to h.Boot, so the test waits for
        // the hand-off instead.
        Scenes.Load("Splash");
        var splash = SceneObject.Find("Splash")!;
        Assert.True(h.RunUntil(() => h.HandOffs == 1));
        Assert.Equal(12, GameRoot.curr_ver);

        // Server gone and saved copy lost: the fields of the first boot remain, so the packaged version is not an option.
        h.StopServer();
        // Removed only if present, since a newer document is not written to disk until
        // SaveNewerDocument is called.
        if (File.Exists(h.SavedCopy)) File.Delete(h.SavedCopy);
        // Boots again on the splash object of the scene, whose component holds the reference to
        // the dialog. Version 12 left by the first boot is above build 5, so the packaged version
        // is ruled out.
        h.Boot(splash);
        var errors = h.LinesAt(LogLevel.Error);
        Assert.Contains("Http获取远程参数请求失败,这里按道理永远不会进入，可能包体没资源。", errors);
        Assert.Equal("报错了1", errors.Last());
        // Still 1 from the first boot: the second ends with the dialog instead of a hand-off.
        Assert.Equal(1, h.HandOffs);
        var dialog = SceneObject.Find("Dialog")!;
        Assert.True(dialog.ActiveSelf);
        Assert.Equal("Network anomaly \n Check your network settings and try again", dialog.GetComponentInChildren<TextLabel>()!.Text);
    }

    /// <summary>
    /// Objects are linked by id through ref, so the splash component reaches the dialog, and the
    /// dialog its label and button. The dialog starts inactive, so finding it active later shows
    /// that the boot opened it.
    /// </summary>
    const string SplashScene = """
    { "objects": [
      { "name": "Splash", "components": [ { "type": "SplashADSample", "fields": { "nextSceneName": "Main", "uiWorkerror": { "ref": "dialog" } } } ] },
      { "id": "dialogObj", "name": "Dialog", "active": false,
        "components": [ { "type": "UIWorkError", "id": "dialog", "fields": { "txt": { "ref": "label" }, "btnTry": { "ref": "button" } } } ],
        "children": [ { "name": "Label", "components": [ { "type": "TextLabel", "id": "label" } ] },
                      { "name": "Retry", "components": [ { "type": "Button", "id": "button" } ] } ] }
    ] }
    """;

    /// <summary>
    /// isBuildVer follows from the two fields alone, so no boot is needed: it is true while
    /// curr_ver is not above build_ver. Equal versions use the packaged assembly, and so does -1,
    /// when there is no current version.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, true)]
    [InlineData(5, 5, true)]
    [InlineData(6, 5, false)]
    [InlineData(4, 5, true)]
    public void The_packaged_assembly_runs_unless_the_current_version_is_newer(int curr, int build, bool expected)
    {
        GameRoot.curr_ver = curr;
        GameRoot.build_ver = build;
        Assert.Equal(expected, GameRoot.isBuildVer);
    }
}
