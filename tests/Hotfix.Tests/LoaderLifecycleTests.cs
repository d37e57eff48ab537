/*
 * Follows one loader from hand-off to destruction and checks what reaches the hot-fix code, in
 * which order and how often. Each case gets a harness of its own, whose constructor and Dispose
 * reset the static Probe that the compiled hot-fix code records into. A test fills version
 * folders, starts server and engine, sets the version fields or lets the launcher component run,
 * and then steps frames by hand. The verdict comes from Probe.Calls and the log lines the harness
 * collected; both are cleared midway where only later events count.
 */
using Engine;

namespace HotfixTests;

/// <summary>From the launcher's hand-off to the loader's destruction: the entry call, frame forwarding, atlas requests.</summary>
public class LoaderLifecycleTests : IDisposable
{
    readonly LoaderHarness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// The datas argument is pasted in as raw JSON, so it has to be a complete JSON value and not a
    /// plain string.
    /// </summary>
    static string Doc(int version, string datas) => $$"""{"state":"suc","HotProject":{{version}},"datas":{{datas}}}""";

    [Theory]
    [InlineData(true, "Init 1 0 [{\n  \"level\": 3\n}] [{\n  \"event\": \"spring\"\n}]")]
    [InlineData(false, "Init 1 0 [{\n  \"level\": 3\n}] []")]
    public void After_a_boot_the_entry_gets_one_zero_and_both_datas_texts(bool serverUp, string expected)
    {
        // The two documents differ in version and datas, so the entry call's text shows which of
        // them was read. The expected texts hold the datas re-indented inside an array; with the
        // server down the second one is an empty array.
        File.WriteAllText(Path.Combine(h.Packaged, "game.json"), Doc(2, """{"level":3}"""));
        File.WriteAllText(Path.Combine(h.ServerRoot, "game.json"), Doc(4, """{"event":"spring"}"""));
        h.Place(h.PackagedDir(2), HotCode.Standard);
        h.Place(h.ServerDir(4), HotCode.Standard);
        h.Start(serverUp);

        // No version fields are set by hand here: adding the launcher component makes it work them
        // out from the two documents.
        new SceneObject("Splash").AddComponent<GameRoot>();
        Assert.True(h.RunUntil(() => ILRoot.inst is { IsRunning: true }), "the hot-fix code did not start");

        // Index 0 proves that nothing was forwarded before the entry call, and the count proves
        // that it was not repeated.
        Assert.Equal(expected, Probe.Calls[0]);
        Assert.Equal(1, Probe.Count(expected));
    }

    [Fact]
    public void Frame_moments_are_forwarded_only_after_the_entry_call_returned()
    {
        h.Place(h.PackagedDir(1), HotCode.Standard);
        h.Start();
        // A current version of -1 is not newer than the packaged 1, so the load uses V1 in the
        // package, the only folder filled.
        LoaderHarness.Versions(1, -1);
        var root = h.HandOff();
        Assert.False(root.IsRunning);

        // Frames pass while the assembly and its signature are fetched; none of them reaches the hot-fix code.
        Assert.True(h.RunUntil(() => root.IsRunning));
        // Had the load finished without frames, the check that none were forwarded early would
        // prove nothing.
        Assert.True(GameTime.FrameCount >= 2, "the load took no frames");
        Assert.StartsWith("Init ", Probe.Calls[0]);
        Assert.Equal(1, Probe.Calls.Count(c => c.StartsWith("Init ", StringComparison.Ordinal)));

        // Drops the entry call, so that the counts below cover exactly the five frames that
        // follow.
        Probe.Calls.Clear();
        h.Frames(5);
        // The first four records are one whole frame in engine order. A step of 0.02 brings one
        // FixedUpdate, so five frames give five of each moment.
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnGUI"], Probe.Calls.Take(4));
        foreach (var moment in new[] { "Update", "LateUpdate", "FixedUpdate", "OnGUI" })
            Assert.Equal(5, Probe.Count(moment));
        Assert.Empty(h.LinesAt(LogLevel.Error));
    }

    [Theory]
    [InlineData("entry call fails", "System.InvalidOperationException: init failed")]
    [InlineData("unloadable bytes", "加载热更DLL失败，请确保已经通过VS打开HotFix_Project.sln编译过热更DLL")]
    public void Nothing_is_forwarded_when_loading_did_not_finish(string failure, string firstError)
    {
        // The text bytes are scrambled and signed like a real assembly, so the signature matches
        // and the failure comes from loading them. The other case loads properly and throws inside
        // the entry call, after recording it.
        var unloadable = failure == "unloadable bytes";
        if (unloadable) LoaderHarness.Place(h.PackagedDir(1), LoaderHarness.Scrambled("this is not an assembly"u8.ToArray()));
        else h.Place(h.PackagedDir(1), HotCode.Entry(init: """Probe.Record("Init"); throw new InvalidOperationException("init failed");"""));
        h.Start();
        LoaderHarness.Versions(1, -1);
        var root = h.HandOff();
        Assert.True(h.RunUntil(() => h.LinesAt(LogLevel.Error).Length > 0));
        // Ten more frames give a wrongly forwarded call, or a further error, time to show up.
        h.Frames(10);

        Assert.False(root.IsRunning);
        var errors = h.LinesAt(LogLevel.Error);
        Assert.StartsWith(firstError, errors[0]);
        if (unloadable)
        {
            // The entry type is then looked up in vain, which ends the loading routine.
            Assert.Equal(2, errors.Length);
            Assert.Contains("KeyNotFoundException", errors[1]);
            Assert.Contains("HotProject.ILMain", errors[1]);
            Assert.Empty(Probe.Calls);
        }
        else
        {
            Assert.Single(errors);
            Assert.Equal(["Init"], Probe.Calls);
        }
    }

    [Fact]
    public void A_signed_assembly_whose_call_names_a_member_of_another_signature_fails_the_load_with_the_method_named()
    {
        // The closing Math.Abs(-3) gives the assembly a member reference named Abs, whose token
        // RenameCall needs as the new target.
        var plain = LoaderHarness.Compile(HotCode.Entry(init:
            """object o = "x"; for (int i = 0; i < 100000; i++) System.GC.KeepAlive(o); Probe.Record("Init " + System.Math.Abs(-3));""")).Dll;
        // the loop's call now names Math.Abs: it takes an integer and leaves one, round after round
        var damaged = RenameCall(plain, "KeepAlive", "Abs");
        // Signing happens after the patch, so the signature fits the damaged bytes and the load
        // gets as far as the method body.
        LoaderHarness.Place(h.PackagedDir(1), LoaderHarness.Scrambled(damaged));
        h.Start();
        LoaderHarness.Versions(1, -1);
        var root = h.HandOff();
        Assert.True(h.RunUntil(() => h.LinesAt(LogLevel.Error).Length > 0));
        h.Frames(5);

        Assert.False(root.IsRunning);
        var error = Assert.Single(h.LinesAt(LogLevel.Error));
        Assert.Contains("InvalidProgramException", error);
        Assert.Contains("HotProject.ILMain::ILMainInit", error);
        // The entry's own Record call comes after the damaged loop; an empty list shows that it
        // was not reached.
        Assert.Empty(Probe.Calls);
    }

    /// <summary>The assembly with its first call of the member named <paramref name="from"/> calling the one named <paramref name="to"/>.</summary>
    static byte[] RenameCall(byte[] dll, string from, string to)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(dll));
        var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        // Looks a member reference up by name alone and takes the first match; First throws when
        // the assembly has none.
        int Token(string name) => md.MemberReferences.Select(r => (r, md.GetMemberReference(r)))
            .Where(x => md.GetString(x.Item2.Name) == name)
            .Select(x => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(x.r)).First();
        // A call instruction is the opcode 0x28 and a four-byte little-endian token: token
        // 0x0A000005 is searched for as 28 05 00 00 0A.
        byte[] call = [0x28, .. BitConverter.GetBytes(Token(from))];
        var b = (byte[])dll.Clone();
        int at = b.AsSpan().IndexOf(call);
        Assert.True(at > 0);
        // Skips the opcode and overwrites only the token. The length stays the same, so no offset
        // in the file moves.
        BitConverter.GetBytes(Token(to)).CopyTo(b, at + 1);
        return b;
    }

    [Fact]
    public void An_error_in_one_forwarded_call_does_not_stop_the_next()
    {
        h.Place(h.PackagedDir(1), HotCode.Entry(
            update: """updates++; Probe.Record("Update " + updates); if (updates == 1) throw new InvalidOperationException("first update fails");""",
            members: "static int updates;"));
        h.Start();
        LoaderHarness.Versions(1, -1);
        var root = h.Load();
        Probe.Calls.Clear();
        h.Frames(3);

        Assert.True(root.IsRunning);
        // Starting at "Update 1" also shows that no Update ran before the list was cleared. The
        // first one is recorded before it throws.
        Assert.Equal(["Update 1", "Update 2", "Update 3"], Probe.Calls.Where(c => c.StartsWith("Update", StringComparison.Ordinal)));
        Assert.Equal(3, Probe.Count("LateUpdate"));
        var error = Assert.Single(h.LinesAt(LogLevel.Error));
        Assert.Contains("first update fails", error);
    }

    [Fact]
    public void A_frame_method_the_assembly_lacks_is_skipped()
    {
        h.Place(h.PackagedDir(1), HotCode.Entry(update: null));
        h.Start();
        LoaderHarness.Versions(1, -1);
        Assert.True(h.Load().IsRunning);
        Probe.Calls.Clear();
        h.Frames(3);

        Assert.Empty(h.LinesAt(LogLevel.Error));
        Assert.Equal(3, Probe.Count("LateUpdate"));
        Assert.Equal(3, Probe.Count("OnGUI"));
    }

    /// <summary>
    /// How far the loader has come when its splash object is destroyed.
    /// </summary>
    public enum Stage { Running, EntryCallFailed, Fetching, NeverStarted }

    [Theory]
    [InlineData(Stage.Running, true, true)]
    [InlineData(Stage.EntryCallFailed, true, true)]
    [InlineData(Stage.Fetching, false, true)]
    [InlineData(Stage.NeverStarted, false, false)]
    public void Destruction_forwards_OnDestroy_once_resolved_and_reports_only_with_a_domain(Stage stage, bool onDestroy, bool reported)
    {
        h.Place(h.PackagedDir(1), stage == Stage.EntryCallFailed ? HotCode.Entry(init: """throw new InvalidOperationException("init failed");""") : HotCode.Standard);
        h.Start();
        LoaderHarness.Versions(1, -1);
        var splash = new SceneObject("Splash");
        // The component is added directly, because HandOff would also begin the load, which the
        // NeverStarted case must not do.
        var root = splash.AddComponent<ILRoot>();
        // For Fetching no frame is stepped after this, so the load is still under way at the
        // destruction.
        if (stage != Stage.NeverStarted) root.BeginLoadHotDll();
        if (stage == Stage.Running) Assert.True(h.RunUntil(() => root.IsRunning));
        if (stage == Stage.EntryCallFailed) Assert.True(h.RunUntil(() => h.LinesAt(LogLevel.Error).Length > 0));
        h.Lines.Clear();

        EngineObject.DestroyImmediate(splash);
        // Gives an abandoned load the chance to carry on, which the checks below would notice.
        h.Frames(5);

        Assert.Equal(onDestroy ? 1 : 0, Probe.Count("OnDestroy"));
        // The whole list is compared, so any other line logged after the clearing fails the test
        // too.
        Assert.Equal(reported ? new[] { (LogLevel.Info, "热更模块销毁了.") } : [], h.Lines);
        // A loader destroyed while fetching never gets to the entry call.
        if (stage == Stage.Fetching) Assert.Empty(Probe.Calls);
    }

    [Fact]
    public void Two_atlas_requests_in_a_row_each_reach_the_hot_fix_code_with_their_own_tag_and_callback()
    {
        h.Place(h.PackagedDir(1), HotCode.Standard);
        h.Start();
        LoaderHarness.Versions(1, -1);
        Assert.True(h.Load().IsRunning);
        // Pairs the tag asked for with the tag received, so swapped callbacks would show up as
        // ("ui", "fx").
        var answered = new List<(string asked, string got)>();

        Assert.True(SpriteAtlases.Request("ui", a => answered.Add(("ui", a.Tag))));
        Assert.True(SpriteAtlases.Request("fx", a => answered.Add(("fx", a.Tag))));
        Assert.Equal(["atlas ui", "atlas fx"], Probe.Calls.Where(c => c.StartsWith("atlas", StringComparison.Ordinal)));
        Assert.Empty(answered);

        // The hot-fix code answers on its next update, newest request first.
        h.Frames(1);
        Assert.Equal([("fx", "fx"), ("ui", "ui")], answered);
        Assert.Equal("ui", SpriteAtlases.Find("ui")?.Tag);
        Assert.Equal("fx", SpriteAtlases.Find("fx")?.Tag);
    }

    [Fact]
    public void An_assembly_without_the_atlas_method_leaves_atlas_requests_unanswered()
    {
        h.Place(h.PackagedDir(1), HotCode.Entry(atlas: false));
        h.Start();
        LoaderHarness.Versions(1, -1);
        Assert.True(h.Load().IsRunning);
        var answered = 0;

        SpriteAtlases.Request("ui", _ => answered++);
        h.Frames(2);

        Assert.Equal(0, answered);
        // Besides the callback staying silent, no atlas may have been stored under the tag.
        Assert.Null(SpriteAtlases.Find("ui"));
        Assert.DoesNotContain(Probe.Calls, c => c.StartsWith("atlas", StringComparison.Ordinal));
        Assert.Empty(h.LinesAt(LogLevel.Error));
    }
}
