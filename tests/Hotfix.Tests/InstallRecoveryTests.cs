/*
 * Boots the game against broken servers and broken local files, then checks which version's code
 * ran and what was left on disk. Each test lays out a package with version 1 and a server document
 * that usually names version 2, spoils one thing, calls the harness's Start and BootGame, and
 * reads the result from Probe and the log. Most tests end in a shared helper that repairs the
 * server and requires version 2 to be fetched, kept and run offline. The harness owns the folders,
 * server and engine, while the saved version number lives in the static StoredSettings.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using HotFix.Testing;

namespace HotfixTests;

/// <summary>
/// Whole starts of the game (launcher, then loader) against damaged downloads, damaged local storage and
/// hostile servers, each followed by the next start: an install always boots, the newest version that
/// works or else the packaged one, and keeps no state that points at a version it does not have.
/// </summary>
public class InstallRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// harness and Dispose ends it.
    /// </summary>
    readonly LoaderHarness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Three dollar signs make {{{version}}} the hole, so the single and double braces of the JSON
    /// stay literal. Doc(2) gives {"state":"suc","HotProject":2,"datas":{"n":2}}; repeating the
    /// number in "datas" shows later whose document reached the hot-fix code.
    /// </summary>
    static string Doc(int version) => $$$"""{"state":"suc","HotProject":{{{version}}},"datas":{"n":{{{version}}}}}""";

    /// <summary>
    /// The number is compiled into the code, so a record proves which assembly ran and not just
    /// which one was asked for. Version(2) started with the datas of Doc(2) records "v2 [" plus the
    /// indented JSON plus "]"; the packaged version gets an empty text and records "v1 []".
    /// </summary>
    static string Version(int v) => HotCode.Entry(init: $$"""Probe.Record("v{{v}} [" + current + "]");""");

    /// <summary>Which version's code ran, with the current datas it got.</summary>
    static string? Ran() => Probe.Calls.FirstOrDefault(c => c.StartsWith('v'));

    /// <summary>
    /// The signature lies beside this file under the same name plus ".sig", which is how the tests
    /// below find it.
    /// </summary>
    string LocalDll(int v) => Path.Combine(h.LocalDir(v), "HotProject.dll");
    string SavedDocument => Path.Combine(h.Persistent, "main", "game.json");
    /// <summary>
    /// Reads 0 when no downloaded version is on record, which the tests take as "only the package
    /// is installed".
    /// </summary>
    static int StoredVersion => StoredSettings.GetInt(GameRoot.SavedVersionKey);

    // Package: version 1. Server: the document of version 2, and (unless told otherwise) a sound V2.
    void Layout(bool soundServerCopy = true)
    {
        // With soundServerCopy false the server still announces version 2 but has no files for it,
        // so a test can put its own spoilt ones there.
        File.WriteAllText(Path.Combine(h.Packaged, "game.json"), Doc(1));
        h.Place(h.PackagedDir(1), Version(1));
        File.WriteAllText(Path.Combine(h.ServerRoot, "game.json"), Doc(2));
        if (soundServerCopy) h.Place(h.ServerDir(2), Version(2));
    }

    /// <summary>The server is mended: V2 is served sound; the next start must get it and keep it.</summary>
    void MendAndExpectVersion2()
    {
        // Needs the harness's server to be running already: callers that stopped it or pointed the
        // game elsewhere call Start first, as Restart alone stays offline after StopServer.
        h.Place(h.ServerDir(2), Version(2));
        h.Restart();
        Assert.True(h.BootGame());
        Assert.Equal("v2 [{\n  \"n\": 2\n}]", Ran());
        Assert.Equal(2, StoredVersion);
        // Compared as bytes, so a document that was parsed and written out again in another format
        // would fail here.
        Assert.Equal(File.ReadAllBytes(Path.Combine(h.ServerRoot, "game.json")), File.ReadAllBytes(SavedDocument));
        Assert.Equal(File.ReadAllBytes(Path.Combine(h.ServerDir(2), "HotProject.dll")), File.ReadAllBytes(LocalDll(2)));

        // And offline afterwards, from local storage.
        h.StopServer();
        // With no server left, only the kept document, version number and signed copy can bring
        // version 2 up, so this start proves that the three agree.
        h.Restart();
        Assert.True(h.BootGame());
        Assert.Equal("v2 [{\n  \"n\": 2\n}]", Ran());
        Assert.Contains(h.Fill("本地Hot下载ok.{local}/V2/HotProject.dll"), h.LinesAt(LogLevel.Info));
    }

    void ExpectNothingOfVersion2Kept()
    {
        // The number, the document, the assembly and its signature must all be absent together;
        // any one left behind would make a later start look for a version that is not there.
        Assert.Equal(0, StoredVersion);
        Assert.False(File.Exists(SavedDocument));
        Assert.False(File.Exists(LocalDll(2)));
        Assert.False(File.Exists(LocalDll(2) + ".sig"));
    }

    /// <summary>
    /// The first two carry a good signature and fail only when loaded; the last three hold working
    /// code and must be refused for their signature.
    /// </summary>
    public enum Spoilt { NoAssembly, NoEntryType, OlderVersionsSignature, NoSignature, OtherKey }

    /// <summary>
    /// The first boot must fall back to the package, the second must do so offline without looking
    /// for version 2, and the third must accept version 2 once it is sound, so a failure does not
    /// bar the version number for good.
    /// </summary>
    [Theory]
    [InlineData(Spoilt.NoAssembly)]
    [InlineData(Spoilt.NoEntryType)]
    [InlineData(Spoilt.OlderVersionsSignature)]
    [InlineData(Spoilt.NoSignature)]
    [InlineData(Spoilt.OtherKey)]
    public void A_served_version_that_is_refused_or_does_not_load_leaves_no_trace_and_the_packaged_one_runs(Spoilt spoilt)
    {
        Layout(soundServerCopy: false);
        switch (spoilt)
        {
            // The static Place takes finished bytes, whereas h.Place takes source text to compile;
            // junk bytes can therefore be signed like a real assembly.
            case Spoilt.NoAssembly: LoaderHarness.Place(h.ServerDir(2), LoaderHarness.Scrambled("signed, but no assembly"u8.ToArray())); break;
            // The source still compiles and is signed as usual, so the only thing wrong is that
            // HotProject.ILMain cannot be found.
            case Spoilt.NoEntryType: h.Place(h.ServerDir(2), Version(2).Replace("public static class ILMain", "public static class Elsewhere")); break;
            case Spoilt.OlderVersionsSignature: h.Place(h.ServerDir(2), Version(2), Damage.OlderVersion); break;
            case Spoilt.NoSignature: h.Place(h.ServerDir(2), Version(2), Damage.NoSignature); break;
            case Spoilt.OtherKey: h.Place(h.ServerDir(2), Version(2), Damage.OtherKey); break;
        }
        h.Start();

        Assert.True(h.BootGame());
        Assert.Equal("v1 []", Ran());
        Assert.Contains("热更版本加载失败,改用版本:1 (包内)", h.LinesAt(LogLevel.Error));
        ExpectNothingOfVersion2Kept();

        // Offline, the next start does not look for the version it never got.
        h.StopServer();
        h.Restart();
        Assert.True(h.BootGame());
        Assert.Equal("v1 []", Ran());
        Assert.DoesNotContain(h.LinesAt(LogLevel.Error), l => l.Contains("V2"));

        // Brings the stopped server back, which the helper relies on.
        h.Start();
        MendAndExpectVersion2();
    }

    /// <summary>
    /// Covers a failure in local storage rather than in the download: unless the bad copy and its
    /// signature are deleted, each later start would find it again instead of fetching a good one.
    /// </summary>
    [Fact]
    public void A_kept_copy_that_does_not_load_is_removed_so_the_next_start_fetches_it_again()
    {
        Layout(soundServerCopy: false);
        // Saved state of an earlier start: the document and version 2, and a signed local copy that does not load.
        Directory.CreateDirectory(Path.GetDirectoryName(SavedDocument)!);
        File.WriteAllText(SavedDocument, Doc(2));
        LoaderHarness.Place(h.LocalDir(2), LoaderHarness.Scrambled("signed, but no assembly"u8.ToArray()));
        // Offline, so the loader has to choose between the bad local copy and the package.
        h.Start(serverUp: false);
        // Stored after Start and before the boot, so the launcher finds the number as if an
        // earlier start had saved it.
        StoredSettings.SetInt(GameRoot.SavedVersionKey, 2);
        StoredSettings.Save();

        Assert.True(h.BootGame());
        Assert.Equal("v1 []", Ran());
        Assert.False(File.Exists(LocalDll(2)));
        Assert.False(File.Exists(LocalDll(2) + ".sig"));

        h.StopServer();
        h.Start();
        MendAndExpectVersion2();
    }

    /// <summary>
    /// The order of fallback is the saved version first and the package second: with 1 packaged, 2
    /// saved and 3 broken, version 2 must run.
    /// </summary>
    [Fact]
    public void A_newer_version_that_does_not_load_falls_back_to_the_saved_version()
    {
        Layout();
        h.Start();
        Assert.True(h.BootGame());
        Assert.Equal(2, StoredVersion);

        // Version 3 is published broken: the saved version 2 runs, with its own datas, and stays the saved state.
        File.WriteAllText(Path.Combine(h.ServerRoot, "game.json"), Doc(3));
        LoaderHarness.Place(h.ServerDir(3), LoaderHarness.Scrambled("signed, but no assembly"u8.ToArray()));
        h.Restart();
        Assert.True(h.BootGame());
        // The "n" is 2 and not 3, so the datas come from the saved document and not from the one
        // just fetched for version 3.
        Assert.Equal("v2 [{\n  \"n\": 2\n}]", Ran());
        // The line lacks the "(包内)" suffix seen when the packaged version is the fallback.
        Assert.Contains("热更版本加载失败,改用版本:2", h.LinesAt(LogLevel.Error));
        Assert.Equal(2, StoredVersion);
        Assert.Equal(Doc(2), File.ReadAllText(SavedDocument));
        Assert.False(File.Exists(LocalDll(3)));
    }

    /// <summary>A server that answers the document and accepts every other request without ever answering it.</summary>
    sealed class StallingServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; Port reads the real one and is meaningful only
        /// once the constructor has started the listener.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Owns the accepted connections until Dispose. The accept loop adds from a pool thread
        /// while the test thread disposes, hence the lock.
        /// </summary>
        readonly List<TcpClient> held = new();
        readonly string document;
        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public StallingServer(string document)
        {
            // Set before the accept loop starts, as the connection tasks read it.
            this.document = document;
            listener.Start();
            _ = Task.Run(Serve);
        }

        async Task Serve()
        {
            try
            {
                // Has no exit of its own: stopping the listener makes the pending accept throw,
                // and the catch below turns that into a normal end.
                while (true)
                {
                    var client = await listener.AcceptTcpClientAsync();
                    lock (held) held.Add(client);
                    // Each connection gets its own task, so one that is held open does not keep
                    // the next from being accepted.
                    _ = Task.Run(async () =>
                    {
                        var reader = new StreamReader(client.GetStream(), Encoding.ASCII);
                        var request = await reader.ReadLineAsync() ?? "";
                        // Reads past the request headers up to the blank line; a client that hangs
                        // up gives null, which ends the loop too.
                        while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                        // The trailing space ties the match to the end of the path in a request
                        // line such as "GET /res/game.json HTTP/1.1".
                        if (!request.Contains("/game.json ", StringComparison.Ordinal)) return; // held open, never answered
                        var body = Encoding.UTF8.GetBytes(document);
                        // The connection stays open after the answer, so the length, counted in
                        // UTF-8 bytes, is what tells the client that the body is complete.
                        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nContent-Type: application/json\r\n\r\n");
                        await client.GetStream().WriteAsync(head);
                        await client.GetStream().WriteAsync(body);
                    });
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException) { }
        }

        public void Dispose()
        {
            listener.Stop();
            lock (held) foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public void A_server_that_never_answers_the_assembly_is_given_up_after_the_time_limit()
    {
        Layout();
        using var stalling = new StallingServer(Doc(2));
        // The settings text is spliced into a JSON object, hence its leading comma.
        h.Start(resUrl: $"http://127.0.0.1:{stalling.Port}/res", settings: """, "hotfixTimeoutSeconds": 2""");
        var started = DateTime.UtcNow;

        Assert.True(h.BootGame(timeoutSeconds: 20));
        // With a limit of 2 seconds, an end before 1.5 would mean that something other than the
        // limit stopped the request; 15 stays below the 20 allowed for the boot, leaving room for
        // slow machines.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 1.5, 15);
        Assert.Equal("v1 []", Ran());
        Assert.Contains(h.LinesAt(LogLevel.Warning), l => l.EndsWith("/res/V2/HotProject.dll Request timeout", StringComparison.Ordinal));
        ExpectNothingOfVersion2Kept();

        // Without a resUrl the game uses the harness's own server again, where Layout put a sound
        // version 2.
        h.Start();
        MendAndExpectVersion2();
    }

    /// <summary>
    /// Opening a pipe without a writer can block, /dev/zero has no end, and the third is a plain
    /// file of 300,000 bytes against a limit of 200,000.
    /// </summary>
    public enum LocalFault { Fifo, DevZero, TooBig }

    [NeedsUnixTheory]
    [InlineData(LocalFault.Fifo)]
    [InlineData(LocalFault.DevZero)]
    [InlineData(LocalFault.TooBig)]
    public void A_pipe_a_device_or_an_oversized_file_in_place_of_the_kept_copy_is_not_read(LocalFault fault)
    {
        Layout();
        Directory.CreateDirectory(Path.GetDirectoryName(SavedDocument)!);
        File.WriteAllText(SavedDocument, Doc(2));
        Directory.CreateDirectory(h.LocalDir(2));
        switch (fault)
        {
            case LocalFault.Fifo: TempMount.MakeFifo(LocalDll(2)); break;
            case LocalFault.DevZero: File.CreateSymbolicLink(LocalDll(2), "/dev/zero"); break;
            case LocalFault.TooBig: File.WriteAllBytes(LocalDll(2), new byte[300_000]); break;
        }
        // The limit must stay above the size of the sound assembly too, since that one has to be
        // accepted in the same start.
        h.Start(settings: """, "hotfixMaxBytes": 200000""");
        StoredSettings.SetInt(GameRoot.SavedVersionKey, 2);
        StoredSettings.Save();
        var started = DateTime.UtcNow;

        // The kept copy counts as missing: the sound server copy replaces it.
        Assert.True(h.BootGame(timeoutSeconds: 20));
        Assert.True((DateTime.UtcNow - started).TotalSeconds < 15, "the start stalled");
        Assert.Equal("v2 [{\n  \"n\": 2\n}]", Ran());
        Assert.Contains(h.LinesAt(LogLevel.Warning), l => l.StartsWith(h.Fill("热更DLL读取失败:{local}/V2/HotProject.dll "), StringComparison.Ordinal));
        // For the /dev/zero case this shows that the link itself was replaced and not written
        // through.
        Assert.True(RegularFileWithBytes(LocalDll(2)));

        h.StopServer();
        h.Restart();
        Assert.True(h.BootGame());
        Assert.Equal("v2 [{\n  \"n\": 2\n}]", Ran());
    }

    static bool RegularFileWithBytes(string path) => RegularFile.Is(path) && new FileInfo(path).LinkTarget is null && new FileInfo(path).Length > 0;

    /// <summary>
    /// Following the link would put files outside the persistent folder, so the write has to fail
    /// while the downloaded code still runs.
    /// </summary>
    [Fact]
    public void A_download_is_never_written_through_a_linked_version_folder()
    {
        Layout();
        var elsewhere = Path.Combine(h.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateSymbolicLink(h.LocalDir(2), elsewhere);
        h.Start();

        // It runs from memory this time; as it could not be kept, its document is not the saved state either.
        Assert.True(h.BootGame());
        Assert.Equal("v2 [{\n  \"n\": 2\n}]", Ran());
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
        Assert.Contains(h.LinesAt(LogLevel.Info), l => l.StartsWith("文件写入失败:" + LocalDll(2), StringComparison.Ordinal) && l.Contains("symbolic link"));
        Assert.Equal(0, StoredVersion);
        Assert.False(File.Exists(SavedDocument));

        // With the link gone the next start keeps it.
        Directory.Delete(h.LocalDir(2));
        MendAndExpectVersion2();
    }

    [Fact]
    public void A_copy_behind_a_linked_version_folder_that_does_not_load_is_not_removed()
    {
        Layout(soundServerCopy: false);
        var elsewhere = Path.Combine(h.Root, "elsewhere");
        // Place is given just a folder and bytes, so the files are made in a folder named V2, as a
        // real copy would be, and then moved behind the link.
        LoaderHarness.Place(elsewhere.Replace("elsewhere", "V2"), LoaderHarness.Scrambled("signed, but no assembly"u8.ToArray()));
        Directory.Move(Path.Combine(h.Root, "V2"), elsewhere);
        Directory.CreateSymbolicLink(h.LocalDir(2), elsewhere);
        Directory.CreateDirectory(Path.GetDirectoryName(SavedDocument)!);
        File.WriteAllText(SavedDocument, Doc(2));
        h.Start(serverUp: false);
        StoredSettings.SetInt(GameRoot.SavedVersionKey, 2);
        StoredSettings.Save();

        Assert.True(h.BootGame());
        Assert.Equal("v1 []", Ran());
        // Removing a bad copy must stop at the link as well: the files behind it survive and the
        // log only warns.
        Assert.True(File.Exists(Path.Combine(elsewhere, "HotProject.dll")));
        Assert.True(File.Exists(Path.Combine(elsewhere, "HotProject.dll.sig")));
        Assert.Contains(h.LinesAt(LogLevel.Warning), l => l.StartsWith("无法删除损坏的热更DLL:" + LocalDll(2), StringComparison.Ordinal));
    }

    [NeedsMountFact]
    public void A_read_only_persistent_folder_still_boots_and_keeps_nothing()
    {
        Layout();
        using (var readOnly = TempMount.TryTmpfs(h.Persistent, "ro,size=1m"))
        {
            // Without the mount the folder would be an ordinary writable one and the checks below
            // would prove nothing.
            Assert.NotNull(readOnly);
            h.Start();
            Assert.True(h.BootGame());
            Assert.Equal("v2 [{\n  \"n\": 2\n}]", Ran());
            Assert.False(File.Exists(LocalDll(2)));
            Assert.False(File.Exists(SavedDocument));
            // Shuts the engine down while the folder is still mounted, before the using block
            // takes the mount away.
            GameLoop.Shutdown();
        }
        h.StopServer();
        h.Start();
        MendAndExpectVersion2();
    }

    [NeedsMountFact]
    public void A_full_disk_keeps_the_saved_state_whole_and_the_exit_clean()
    {
        Layout();
        var mount = TempMount.TryTmpfs(h.Persistent, "size=256k");
        Assert.NotNull(mount);
        using (mount)
        {
            h.Start();
            h.Restart(logFile: "log.txt");
            // Room for the document, none for the assembly.
            mount!.Fill(leaveBytes: 2048);

            Assert.True(h.BootGame());
            Assert.Equal("v2 [{\n  \"n\": 2\n}]", Ran());
            // The document alone would fit in the 2048 bytes, but without its assembly neither it
            // nor the number may be saved.
            Assert.Equal(0, StoredVersion);
            Assert.False(File.Exists(SavedDocument));
            Assert.False(File.Exists(LocalDll(2)));

            // The log file fills too; closing it at the exit must not end the process.
            mount.Fill(leaveBytes: 0);
            for (var i = 0; i < 200; i++) Log.Info("a line for the full disk " + i);
            GameLoop.Shutdown();

            // Deletes the file that took up the space, so the next start can keep version 2.
            File.Delete(Path.Combine(h.Persistent, "filler"));
            h.Restart(logFile: "log.txt");
            Assert.True(h.BootGame());
            Assert.Equal(2, StoredVersion);
            Assert.True(File.Exists(LocalDll(2)));
            GameLoop.Shutdown();
        }
    }
}
