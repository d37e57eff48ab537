/*
 * Checks the helpers in Functions for byte scrambling, paths, file writing and deleting, lenient
 * conversion and dates, and the awaiter that lets an engine operation be awaited. Most tests call
 * a helper and compare its result or what it left on disk. The constructor starts the engine
 * through the harness before each test, and the harness supplies the temporary folders and is
 * disposed afterwards. The awaiting test also drives the engine with RunUntil, as its requests
 * finish only while that runs.
 */
using Engine;
using Pravek.Json.HostComm;
using Pravek.Json.HostILFun;
using WebRequest = Engine.WebRequest;

namespace HostTests;

public class FunctionsTests : IDisposable
{
    readonly BootHarness h = new();
    public FunctionsTests() => h.StartEngine();
    public void Dispose() => h.Dispose();

    [Fact]
    public void The_scrambler_is_its_own_exact_inverse_in_place_for_every_byte()
    {
        // Holds each byte value once, so one pass covers the whole input range of the scrambler.
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        var a = (byte[])all.Clone();
        Assert.Same(a, Functions.dllJia(a));
        Assert.NotEqual(all, a);
        // 256 distinct results from 256 inputs mean no two bytes collide; a collision could not be
        // undone.
        Assert.Equal(256, a.Distinct().Count());
        Assert.Same(a, Functions.dllJie(a));
        Assert.Equal(all, a);
        // Runs the pair in the opposite order on a fresh copy, so either method undoes the other.
        var b = (byte[])all.Clone();
        Functions.dllJia(Functions.dllJie(b));
        Assert.Equal(all, b);
        var empty = Array.Empty<byte>();
        Assert.Same(empty, Functions.dllJie(empty));
    }

    [Theory]
    [InlineData("file:///data/file://x", "/data/x")]
    [InlineData("/data/file://x", "/data/file://x")]
    [InlineData("/plain/path", "/plain/path")]
    public void ReplaceFileStart_removes_every_prefix_only_when_the_path_starts_with_it(string path, string expected) =>
        Assert.Equal(expected, Functions.ReplaceFileStart(path));

    /// <summary>
    /// The first row needs the prefix removed and the backslashes turned; a bare file name has no
    /// folder and gives an empty string rather than null.
    /// </summary>
    [Theory]
    [InlineData("file://C:\\games\\data\\game.json", "C:/games/data")]
    [InlineData("/a/b/c.txt", "/a/b")]
    [InlineData("name.txt", "")]
    public void GetFileDirectory_gives_the_folder_with_forward_slashes(string path, string expected) =>
        Assert.Equal(expected, Functions.GetFileDirectory(path));

    [Theory]
    [InlineData("Android", false)]
    [InlineData("Linux", true)]
    [InlineData("Windows", true)]
    public void Locations_have_the_file_prefix_everywhere_but_on_android(string platform, bool prefixed)
    {
        // Starts the engine again under the platform name of the row, since the prefix depends on
        // that name and not on the machine running the test.
        GameLoop.Start(new EngineOptions { PlatformName = platform, Clock = h.Clock, PersistentDataPath = h.Persistent, PackagedAssetsPath = h.Packaged, LogFileName = null, LogToConsole = false });
        foreach (var (loc, folder) in new[] { (Functions.GetLocalPath(), Platform.PersistentDataPath), (Functions.GetStreamAssetsPath(), Platform.PackagedAssetsPath), (Functions.GetdataPath(), Platform.DataPath) })
            Assert.Equal(prefixed ? "file://" + folder : folder, loc);
    }

    [Fact]
    public void Writing_creates_missing_folders_and_replaces_content_without_leftovers()
    {
        var path = "file://" + Path.Combine(h.Root, "x", "y", "z.bin");
        Assert.True(Functions.StreamWriter(path, [1, 2, 3, 4]));
        // The second write is shorter on purpose: without truncation the file would hold 9, 2, 3,
        // 4.
        Assert.True(Functions.StreamWriter(path, [9]));
        Assert.Equal([9], File.ReadAllBytes(Path.Combine(h.Root, "x", "y", "z.bin")));
        Functions.StreamWriter(Path.Combine(h.Root, "t.txt"), "héllo");
        // The expected bytes are plain UTF-8, so a byte order mark in front would fail here.
        Assert.Equal("héllo"u8.ToArray(), File.ReadAllBytes(Path.Combine(h.Root, "t.txt")));
        // A temporary file left beside the target by either write would show up in this listing.
        Assert.Equal(["z.bin"], Directory.GetFiles(Path.Combine(h.Root, "x", "y")).Select(Path.GetFileName));
    }

    [Fact]
    public void Writing_over_a_folder_fails_with_one_line_and_keeps_the_folder()
    {
        var dir = Path.Combine(h.Root, "taken");
        Directory.CreateDirectory(dir);
        var lines = new List<string>();
        Log.LineWritten += (_, t) => lines.Add(t);
        Assert.False(Functions.StreamWriter(dir, [1]));
        Functions.StreamWriter(dir, "text");
        // One line from each overload: the byte version also returns false, while for the text
        // version the log line is the only sign checked.
        Assert.Equal(2, lines.Count(l => l.StartsWith("文件写入失败:" + dir + " Error:")));
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void Deleting_a_folder_removes_links_inside_it_but_not_what_they_point_to()
    {
        var outside = Path.Combine(h.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "precious.txt"), "keep");
        var victim = Path.Combine(h.Root, "victim");
        Directory.CreateDirectory(Path.Combine(victim, "sub"));
        File.WriteAllText(Path.Combine(victim, "sub", "f.txt"), "x");
        // A recursive delete that walked through this link would take precious.txt with it.
        Directory.CreateSymbolicLink(Path.Combine(victim, "link"), outside);
        Functions.DeleteDirectory("file://" + victim);
        Assert.False(Directory.Exists(victim));
        Assert.True(File.Exists(Path.Combine(outside, "precious.txt")));
        Functions.DeleteDirectory(victim);   // missing: nothing happens
    }

    /// <summary>
    /// Bad input gives 0 instead of throwing. "99999999999" is above the int maximum of 2147483647
    /// and also gives 0, not a wrapped value; "4.5" is not rounded, and spaces around a number are
    /// accepted.
    /// </summary>
    public static TheoryData<object?, int> Int32Cases => new()
    {
        { null, 0 }, { "abc", 0 }, { "4.5", 0 }, { "99999999999", 0 }, { " 42 ", 42 }, { "-7", -7 }, { 17, 17 },
    };

    [Theory]
    [MemberData(nameof(Int32Cases))]
    public void ObjToInt32_is_lenient(object? value, int expected) => Assert.Equal(expected, Functions.ObjToInt32(value));

    [Theory]
    [InlineData("99999999999", 99999999999L)]
    [InlineData("x", 0L)]
    public void ObjToInt64_is_lenient(string value, long expected) => Assert.Equal(expected, Functions.ObjToInt64(value));

    [Fact]
    public void Date_times_round_trip_and_unparsable_values_give_now()
    {
        // Whole seconds only, because the text format has no fractions and the round trip must
        // compare equal.
        var t = new DateTime(2031, 3, 5, 7, 8, 9);
        Assert.Equal("2031-03-05 07:08:09", Functions.DateTime2Str(t));
        Assert.Equal(t, Functions.ObjToDateTime(Functions.DateTime2Str(t)));
        var http = Functions.ObjToDateTime("Wed, 05 Mar 2031 07:08:09 GMT");
        // Comparing in UTC keeps the result independent of the time zone of the machine.
        Assert.Equal(new DateTime(2031, 3, 5, 7, 8, 9, DateTimeKind.Utc), http.ToUniversalTime());
        // The clock moves between the calls, hence a window of a minute on both sides instead of
        // equality.
        foreach (var v in new object?[] { null, "no date" })
            Assert.InRange(Functions.ObjToDateTime(v), DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
        Assert.Equal("", Functions.ObjToStr(null));
    }

    [Fact]
    public async Task Awaiting_a_completed_operation_resumes_at_once_and_a_failed_one_once()
    {
        var path = Path.Combine(h.Root, "f.txt");
        File.WriteAllText(path, "x");
        var ok = WebRequest.Get(path);
        var op = ok.Send();
        Assert.True(h.RunUntil(() => op.IsDone));
        // Taken only after the operation is done, so IsCompleted is true and an await would go on
        // without waiting for a callback.
        var awaiter = op.GetAwaiter();
        Assert.True(awaiter.IsCompleted);

        var bad = WebRequest.Get(Path.Combine(h.Root, "none"));
        var resumed = 0;
        // An async void local function returns at its first pending await, which lets the test go
        // on to RunUntil while the request is still open.
        async void Await() { await bad.Send(); resumed++; }
        Await();
        Assert.True(h.RunUntil(() => resumed > 0));
        // The condition is never true, so this just keeps the engine running a little longer,
        // giving a wrong second resumption the chance to raise the count.
        h.RunUntil(() => false, 0.1);
        Assert.Equal(1, resumed);
        Assert.StartsWith("Cannot find file:", bad.Error);
        await Task.CompletedTask;
        // Called as an ordinary static method so that null reaches the argument check directly.
        Assert.Throws<ArgumentNullException>(() => ILAsyncExtensionTask.GetAwaiter(null!));
    }
}
