/*
 * Checks how delegates from hot-fix code reach the host, how the development layout loads, and
 * which stack frames a hot-fix failure shows. Most tests go through Load, which packages a source
 * as version 1 and runs the loader without the launcher; the development tests write the assembly
 * themselves and set ILRoot.UseDevelopmentLayout. The compiled hot-fix code and the tests meet in
 * the static Probe: the entry code subscribes to its events or hands it delegates, the test raises
 * them, and Probe.Calls shows what ran.
 */
using Engine;
using Interpreter;
using Packages.Gestures;

namespace HotfixTests;

/// <summary>What the loader registers with its domain (delegate converters) and the development layout.</summary>
public class InterpreterSetupTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, as xUnit creates one instance of the class per case.
    /// </summary>
    readonly LoaderHarness h = new();
    public void Dispose() => h.Dispose();

    // Hot-fix lambdas handed to engine events and, as plain delegates, to the host.
    static readonly string Subscribing = HotCode.Entry(init: """
        Probe.Typed.AddListener(t => Probe.Record("typed " + t));
        Probe.Clicked.AddListener(() => Probe.Record("clicked"));
        Probe.HandText(t => Probe.Record("handed " + t));
        Probe.HandVoid(() => Probe.Record("handed"));
        var pan = new PanGestureRecognizer();
        pan.StateUpdated += g => Probe.Gestured(g);
        Probe.Recognizer = pan;
        """);

    // Callback types the loader registers nothing for (and one it has a converter for), added and removed again.
    static readonly string Unregistered = HotCode.Entry(init: """
        EventCallback<int> first = n => Probe.Record("first " + n);
        Probe.Scored.AddListener(first);
        Probe.Scored.AddListener(n => Probe.Record("second " + n));
        Probe.Scored.RemoveListener(first);
        EventCallback gone = () => Probe.Record("gone");
        Probe.Clicked.AddListener(gone);
        Probe.Clicked.AddListener(() => Probe.Record("clicked"));
        Probe.Clicked.RemoveListener(gone);
        var go = new SceneObject("button");
        Probe.Listener = EventTriggerListener.Get(go);
        Probe.Listener.onClick = o => Probe.Record("click on " + o.Name);
        var sorted = new List<int> { 3, 1, 2 };
        sorted.Sort((x, y) => y - x);
        Probe.Record("sorted " + string.Join(",", System.Linq.Enumerable.Where(sorted, v => v != 2)));
        """);

    /// <summary>
    /// Removing a listener works only if the delegate passed to RemoveListener equals the one that
    /// was added, so converting the same hot-fix delegate twice must give equal results. Otherwise
    /// "first 7" and "gone" would be recorded and the listener counts would be 2.
    /// </summary>
    [Fact]
    public void Hot_fix_lambdas_become_callback_types_the_loader_registers_nothing_for_and_come_off_again()
    {
        Load(Unregistered);

        Probe.Scored.Invoke(7);
        Probe.Clicked.Invoke();
        // Calls the delegate directly with the listener's own object, so no touch input is needed.
        Probe.Listener!.onClick!(Probe.Listener.SceneObject);

        // The sort runs inside the entry method, so its record comes first: 3, 1, 2 sorted
        // downwards is 3, 2, 1, and leaving out 2 gives "3,1". The filter drops the per-frame
        // calls, whose number depends on timing.
        Assert.Equal(["sorted 3,1", "second 7", "clicked", "click on button"], Probe.Calls.Where(c => c is not ("Update" or "LateUpdate" or "FixedUpdate" or "OnGUI") && !c.StartsWith("Init")));
        Assert.Equal(1, Probe.Scored.ListenerCount);
        Assert.Equal(1, Probe.Clicked.ListenerCount);
        Assert.Empty(h.LinesAt(LogLevel.Error));
    }

    ILRoot Load(string source)
    {
        h.Place(h.PackagedDir(1), source);
        h.Start();
        // The launcher does not run here, so the version numbers are set by hand, after Start and
        // before the loader reads them.
        LoaderHarness.Versions(1, -1);
        var root = h.Load();
        // Checked here so that a source that fails to load shows up as such and not as a missing
        // record later in the test.
        Assert.True(root.IsRunning);
        return root;
    }

    /// <summary>
    /// Raises one event twice with another in between, so the check covers the argument of each
    /// call as well as the order.
    /// </summary>
    [Fact]
    public void Hot_fix_lambdas_handed_to_engine_events_are_invoked_with_the_event_arguments()
    {
        Load(Subscribing);

        Probe.Typed.Invoke("hello");
        Probe.Clicked.Invoke();
        Probe.Typed.Invoke("again");

        Assert.Equal(["typed hello", "clicked", "typed again"], Probe.Calls.Where(c => c.StartsWith("typed") || c == "clicked"));
        Assert.Empty(h.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_hot_fix_lambda_on_a_recognizer_gets_that_recognizer_on_every_state_change()
    {
        Load(Subscribing);
        var pan = Probe.Recognizer!;
        // Well past the pan's threshold of a fifth of a unit.
        var far = GestureScript.PixelsPerUnit;

        // Four calls give three recorded states: the first touch only sets the starting point,
        // moving a whole unit begins the pan, ten pixels more continue it, and an empty list of
        // touches ends it.
        pan.ProcessTouches([new Vector2(10, 10)]);
        pan.ProcessTouches([new Vector2(10 + far, 10)]);
        pan.ProcessTouches([new Vector2(20 + far, 10)]);
        pan.ProcessTouches([]);

        Assert.Equal([GestureState.Began, GestureState.Executing, GestureState.Ended], Probe.Gestures.Select(g => g.state));
        Assert.All(Probe.Gestures, g => Assert.Same(pan, g.recognizer));
    }

    /// <summary>
    /// Calls the converter's result as the host would, through its real callback type. An unknown
    /// type throws InvalidOperationException, so it cannot pass for the InvalidCastException that
    /// the mismatch test expects.
    /// </summary>
    static void Raise(Delegate converted)
    {
        switch (converted)
        {
            case EventCallback e: e(); break;
            case EventCallback<string> t: t("text"); break;
            case GestureStateUpdated g: g(new PanGestureRecognizer()); break;
            default: throw new InvalidOperationException("not a converter's result: " + converted.GetType());
        }
    }

    // Converter index (parameterless, one text, gesture), and the shape of what it is given: the hot-fix
    // code's own one-text or parameterless delegate, or a host delegate that takes any object.
    [Theory]
    [InlineData(0, "text")]
    [InlineData(1, "void")]
    [InlineData(1, "object")]
    [InlineData(2, "text")]
    [InlineData(2, "void")]
    public void A_converted_delegate_of_another_shape_fails_with_an_invalid_cast(int converter, string shape)
    {
        // The entry code hands over exactly one text delegate and one parameterless delegate,
        // which the Single calls below depend on; handing over a second of either kind would make
        // them throw.
        Load(Subscribing);
        Delegate act = shape switch
        {
            "text" => Probe.Handed.OfType<Action<string>>().Single(),
            "void" => Probe.Handed.OfType<Action>().Single(),
            _ => new Action<object>(_ => Probe.Record("object")),
        };

        // Converting a delegate of the wrong shape succeeds; the cast fails only when the result
        // is invoked, which is why just Raise sits inside the Throws check.
        var converted = ILRoot.DelegateConverters[converter](act);

        Assert.Throws<InvalidCastException>(() => Raise(converted));
        Assert.DoesNotContain(Probe.Calls, c => c.StartsWith("handed") || c == "object");
    }

    /// <summary>
    /// Covers the first two converters; the gesture converter is exercised by the recognizer test
    /// above.
    /// </summary>
    [Fact]
    public void A_converted_delegate_of_its_own_shape_invokes_the_hot_fix_code()
    {
        Load(Subscribing);

        Raise(ILRoot.DelegateConverters[0](Probe.Handed.OfType<Action>().Single()));
        // Raise passes "text", so the hot-fix lambda records "handed text", while the
        // parameterless one records just "handed".
        Raise(ILRoot.DelegateConverters[1](Probe.Handed.OfType<Action<string>>().Single()));

        Assert.Equal(["handed", "handed text"], Probe.Calls.Where(c => c.StartsWith("handed")));
    }

    [Fact]
    public void A_later_domain_gets_the_same_converter_functions()
    {
        var first = Load(Subscribing);
        // Copied before the second load, so the comparison below is with the functions as they
        // were for the first domain.
        var converters = ILRoot.DelegateConverters.ToArray();

        // A second loader, as at the next start of the app.
        Probe.Reset();
        // The package and version numbers from the first Load are still in place, so only the
        // engine and the loader start again.
        h.StartEngine();
        var second = h.Load();
        Assert.True(second.IsRunning);

        Assert.NotSame(first.appdomain, second.appdomain);
        // The count is checked on its own because Zip stops at the shorter sequence and would hide
        // a missing converter.
        Assert.Equal(3, converters.Length);
        Assert.All(converters.Zip(ILRoot.DelegateConverters), p => Assert.Same(p.First, p.Second));
        foreach (var target in new[] { typeof(EventCallback), typeof(EventCallback<string>), typeof(GestureStateUpdated) })
            Assert.True(second.appdomain!.Delegates.IsConverterRegistered(target), target.Name);
        Probe.Typed.Invoke("second");
        // One record and not two: just the second domain's listener answers the event.
        Assert.Equal(["typed second"], Probe.Calls.Where(c => c.StartsWith("typed")));
    }

    /// <summary>
    /// The files are written as compiled, with neither the scrambling nor the signature that Place
    /// adds for the other layouts.
    /// </summary>
    [Fact]
    public void The_development_layout_loads_the_plain_assembly_with_its_symbols()
    {
        var compiled = LoaderHarness.Compile(HotCode.Standard, release: false);
        Directory.CreateDirectory(h.Development);
        File.WriteAllBytes(Path.Combine(h.Development, "HotProject.dll"), compiled.Dll);
        File.WriteAllBytes(Path.Combine(h.Development, "HotProject.pdb"), compiled.Pdb);
        h.Start();
        LoaderHarness.Versions(1, -1);
        ILRoot.UseDevelopmentLayout = true;

        var root = h.Load("pdb下载失败.");

        Assert.True(root.IsRunning);
        // The order counts: the assembly is read first, then its symbols.
        Assert.Equal([h.Fill("本地Hot下载ok.{dev}/hot/HotProject.dll"), h.Fill("本地Hot下载ok.{dev}/hot/HotProject.pdb")], h.LinesAt(LogLevel.Info));
        Assert.Empty(h.LinesAt(LogLevel.Error));
        // The server is up, so a count of 0 shows that this layout reads from disk alone.
        Assert.Equal(0, h.Server!.RequestCount);
        // Calls Fail directly through the domain; the exception reaches the host with its own
        // type, and frame 0 is the innermost one.
        var e = Assert.Throws<InvalidOperationException>(() => root.appdomain!.Invoke(ILRoot.EntryTypeName, "Fail", null));
        var frame = HotStackTrace.Of(e)[0];
        Assert.Equal("Fail", frame.MethodName);
        Assert.Equal("Hot.cs", Path.GetFileName(frame.File));
        // The expected line is worked out from the source text, so editing the template in HotCode
        // does not break the check.
        Assert.Equal(HotCode.LineOf(HotCode.Standard, "throw new InvalidOperationException(\"hot failure\")"), frame.Line);
    }

    /// <summary>
    /// Symbols are required in this layout: with the assembly alone the load ends in an error and
    /// no entry method runs.
    /// </summary>
    [Fact]
    public void The_development_layout_without_symbols_stops_the_load()
    {
        Directory.CreateDirectory(h.Development);
        File.WriteAllBytes(Path.Combine(h.Development, "HotProject.dll"), LoaderHarness.Compile(HotCode.Standard, release: false).Dll);
        h.Start();
        LoaderHarness.Versions(1, -1);
        ILRoot.UseDevelopmentLayout = true;

        var root = h.Load("pdb下载失败.");
        // Gives the engine a few frames in which calls would be forwarded if the loader had
        // wrongly started.
        h.Frames(3);

        Assert.False(root.IsRunning);
        Assert.Equal(["pdb下载失败."], h.LinesAt(LogLevel.Error));
        Assert.Empty(Probe.Calls);
    }

    /// <summary>
    /// The counterpart of the development test: the same failing method, but its frame carries no
    /// source file.
    /// </summary>
    [Fact]
    public void A_packaged_assembly_has_no_symbols()
    {
        var root = Load(HotCode.Standard);

        var e = Assert.Throws<InvalidOperationException>(() => root.appdomain!.Invoke(ILRoot.EntryTypeName, "Fail", null));

        Assert.Null(HotStackTrace.Of(e)[0].File);
    }

    // A forwarded call that fails deep in hot-fix code: the engine's log shows the hot-fix frames, innermost
    // first, with file and line when the symbols were loaded.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_logged_error_shows_its_hot_fix_frames(bool developmentLayout)
    {
        // Builds the chain Update, Step, Fail, so the trace has three hot-fix frames of known
        // order.
        var source = HotCode.Entry(update: "Step();", members: """
                    static void Step() { Fail(); }
            """);
        // Both cases use the same non-release build, so what differs is the layout and whether
        // symbols are loaded.
        var compiled = LoaderHarness.Compile(source, release: false);
        if (developmentLayout)
        {
            Directory.CreateDirectory(h.Development);
            File.WriteAllBytes(Path.Combine(h.Development, "HotProject.dll"), compiled.Dll);
            File.WriteAllBytes(Path.Combine(h.Development, "HotProject.pdb"), compiled.Pdb);
            ILRoot.UseDevelopmentLayout = true;
        }
        else LoaderHarness.Place(h.PackagedDir(1), LoaderHarness.Scrambled(compiled.Dll));
        h.Start();
        LoaderHarness.Versions(1, -1);
        // A static hook that adds the hot-fix frames to logged exceptions; the finally block
        // clears it so that later tests log without it.
        Log.ExceptionDetails = HostStartup.HotFrames;
        try
        {
            Assert.True(h.Load().IsRunning);
            // The failure comes from the forwarded Update, so frames have to pass before anything
            // is logged.
            h.Frames(2);
        }
        finally { Log.ExceptionDetails = null; }

        // Update can fail on more than one frame, so the first matching entry is taken.
        var logged = h.LinesAt(LogLevel.Error).First(l => l.Contains("hot failure"));
        var frames = logged[(logged.IndexOf("hot-fix stack trace:\n", StringComparison.Ordinal) + "hot-fix stack trace:\n".Length)..]
            .Split('\n').TakeWhile(l => l.StartsWith("   at ", StringComparison.Ordinal)).ToArray();
        // Builds a pattern in which * stands for any text: the instruction offset and the folder
        // of the source file differ between builds and machines.
        string Frame(string method, string code) => developmentLayout
            ? $"at HotProject.ILMain::{method} (IL_*) in *Hot.cs:line {HotCode.LineOf(source, code)}"
            : $"at HotProject.ILMain::{method} (IL_*)";
        // Checked first because Zip would skip frames missing from the log.
        Assert.Equal(3, frames.Length);
        // Regex.Escape turns each * into \*, which is then replaced by .* to act as the wildcard.
        // Step's call to Fail is on the line that declares Step, and the first "Step();" in the
        // source is the one inside Update, so both searches find the line of the call.
        foreach (var (frame, expected) in frames.Zip(new[] { Frame("Fail", "throw new InvalidOperationException(\"hot failure\")"), Frame("Step", "static void Step()"), Frame("Update", "Step();") }))
            Assert.Matches("^   " + System.Text.RegularExpressions.Regex.Escape(expected).Replace("\\*", ".*") + "$", frame);
    }
}
