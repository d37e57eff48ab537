namespace Engine;

/// <summary>What the engine is started with. Every piece is injectable so a test can pretend to be a phone.</summary>
public sealed class EngineOptions
{
    /// <summary>"Android", "Linux", "Windows", "OSX"; the desktop's own name by default.</summary>
    public string? PlatformName { get; init; }
    public string? PersistentDataPath { get; init; }
    public string? DataPath { get; init; }
    public string? PackagedAssetsPath { get; init; }
    public IClock? Clock { get; init; }
    public IEngineBackend? Backend { get; init; }
    public bool LogToConsole { get; init; } = true;
    /// <summary>Name of the log file under the persistent-data folder; null for none.</summary>
    public string? LogFileName { get; init; } = "log.txt";
}

/// <summary>
/// The main loop. One main thread runs everything. One frame, in this order:
/// <list type="number">
/// <item>time: real time read from the clock, game time advanced by the scaled frame time;</item>
/// <item>input: the backend reads devices; modules react (UI pointer events);</item>
/// <item>the main-thread queue: web completions, native-side messages, async continuations;</item>
/// <item>first-frame callbacks of components that became live since the last frame;</item>
/// <item>physics steps: a fixed step with an accumulator; per step the physics-step callbacks, then
///       the physics modules (simulation, contact and trigger moments);</item>
/// <item>per-frame updates;</item>
/// <item>routines;</item>
/// <item>the after-update pass;</item>
/// <item>rendering, with its camera moments;</item>
/// <item>GUI passes;</item>
/// <item>end of frame: end-of-frame routines, deferred destruction, background scene work finishing,
///       stored settings saved when changed, the frame counter.</item>
/// </list>
/// </summary>
public static class GameLoop
{
    static IClock clock = new SystemClock();
    static readonly List<EngineModule> modules = new();
    static readonly List<(EngineObject obj, double due)> destroyQueue = new();
    static readonly List<EngineObject> dueDestroys = new();
    static double lastFrameReal;
    static double physicsAccumulator;

    public static IEngineBackend Backend { get; private set; } = new HeadlessBackend();
    public static bool IsRunning { get; private set; }
    public static bool QuitRequested { get; private set; }
    public static bool IsInFrame { get; private set; }

    internal static double ClockNow => clock.Now;
    internal static double StartTime { get; private set; }

    /// <summary>Raised at the very end of every frame.</summary>
    public static event Action? FrameEnded;

    /// <summary>Raised when a scene object has been destroyed.</summary>
    public static event Action<SceneObject>? SceneObjectDestroyed;

    /// <summary>Raised when a scene object has been created.</summary>
    public static event Action<SceneObject>? SceneObjectCreated;

    /// <summary>Starts (or restarts) the engine: every piece of engine state begins anew.</summary>
    public static void Start(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (IsRunning) Shutdown();
        Lifecycle.Reset();
        RoutineRunner.Reset();
        foreach (var m in modules) m.Reset();
        modules.Clear();
        destroyQueue.Clear();
        MainThread.Clear();
        Scenes.Reset();
        GameTime.Reset();
        Input.Reset();
        Rendering.Reset();
        Application.Reset();
        JavaBridge.Reset();
        Messages.Reset();
        FrameEnded = null;
        SceneObjectDestroyed = null;
        SceneObjectCreated = null;
        QuitRequested = false;

        Platform.Name = options.PlatformName ?? Platform.DesktopName();
        Platform.PersistentDataPath = Path.GetFullPath(options.PersistentDataPath ?? Platform.DefaultPersistentDataPath());
        Platform.DataPath = Path.GetFullPath(options.DataPath ?? AppContext.BaseDirectory).TrimEnd('/', '\\');
        Platform.PackagedAssetsPath = Path.GetFullPath(options.PackagedAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "Packaged")).TrimEnd('/', '\\');
        try { Directory.CreateDirectory(Platform.PersistentDataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"[W] Persistent-data folder unusable: {e.Message}"); }

        Log.ToConsole = options.LogToConsole;
        if (options.LogFileName is { } lf) Log.OpenFile(Path.Combine(Platform.PersistentDataPath, lf));
        else Log.CloseFile();

        clock = options.Clock ?? new SystemClock();
        StartTime = lastFrameReal = clock.Now;
        physicsAccumulator = 0;
        MainThread.Bind();
        StoredSettings.Load();
        Scenes.LoadBuildList();
        Backend = options.Backend ?? new HeadlessBackend();
        Backend.Open();
        IsRunning = true;
    }

    /// <summary>Adds an optional piece to the frame; it stays until the engine restarts.</summary>
    public static void AddModule(EngineModule module)
    {
        if (modules.Contains(module)) return;
        modules.Add(module);
        modules.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public static T? GetModule<T>() where T : EngineModule => modules.OfType<T>().FirstOrDefault();

    public static T GetOrAddModule<T>() where T : EngineModule, new()
    {
        var m = GetModule<T>();
        if (m is null) { m = new T(); AddModule(m); }
        return m;
    }

    /// <summary>Runs one frame.</summary>
    public static void RunFrame()
    {
        if (!IsRunning) throw new InvalidOperationException("The engine has not been started.");
        IsInFrame = true;
        try
        {
            // 1. Time.
            var now = clock.Now;
            var realDelta = (float)Math.Max(0, now - lastFrameReal);
            lastFrameReal = now;
            GameTime.UnscaledDeltaTime = realDelta;
            GameTime.UnscaledTime += realDelta;
            var delta = Math.Min(realDelta, GameTime.MaximumDeltaTime) * GameTime.TimeScale;
            GameTime.FrameDelta = delta;
            GameTime.TimeAsDouble += delta;

            // 2. Input.
            Backend.PollInput();
            foreach (var m in modules) m.AfterInput();

            // 3. Main-thread queue.
            MainThread.Drain();

            // 4. First-frame callbacks.
            Lifecycle.RunStarts();

            // 5. Physics steps.
            physicsAccumulator += delta;
            var step = GameTime.FixedStep;
            var maxSteps = (int)Math.Ceiling(GameTime.MaximumDeltaTime / step) + 1;
            for (var i = 0; physicsAccumulator + 1e-9 >= step && i < maxSteps; i++)
            {
                physicsAccumulator -= step;
                GameTime.FixedTime += step;
                GameTime.InPhysicsStep = true;
                try
                {
                    Lifecycle.FixedUpdates.Run();
                    foreach (var m in modules) m.PhysicsStep(step);
                }
                finally { GameTime.InPhysicsStep = false; }
                Lifecycle.RunStarts();
            }
            if (physicsAccumulator > step) physicsAccumulator = 0;

            // 6. Per-frame updates.
            Lifecycle.RunStarts();
            Lifecycle.Updates.Run();

            // 7. Routines.
            RoutineRunner.StepAll(endOfFrame: false);

            // 8. After-update pass.
            Lifecycle.LateUpdates.Run();
            foreach (var m in modules) m.AfterUpdate();

            // 9. Rendering.
            Backend.Render();

            // 10. GUI passes.
            Backend.RunGuiPasses(RunGuiPass);

            // 11. End of frame.
            RoutineRunner.StepAll(endOfFrame: true);
            RunDueDestroys();
            Scenes.FinishBackgroundWork();
            foreach (var m in modules) m.EndOfFrame();
            StoredSettings.SaveIfChanged();
            GameTime.FrameCount++;
            FrameEnded?.Invoke();
            Input.EndFrame();
            Backend.EndFrame();
            if (Backend.CloseRequested) Quit();
        }
        finally { IsInFrame = false; }
    }

    static readonly Action guiPass = () => Lifecycle.GuiPasses.Run();
    static void RunGuiPass() => guiPass();

    /// <summary>Advances a manual clock by <paramref name="seconds"/> and runs one frame (headless tests).</summary>
    public static void Step(double seconds)
    {
        if (clock is not ManualClock mc) throw new InvalidOperationException("Step needs the engine to run on a ManualClock.");
        mc.Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs frames until quit, or until a frame or time limit is reached (negative: no limit).</summary>
    public static void Run(int maxFrames = -1, double maxSeconds = -1)
    {
        var start = clock.Now;
        var frames = 0;
        while (IsRunning && !QuitRequested)
        {
            if (maxFrames >= 0 && frames >= maxFrames) break;
            if (maxSeconds >= 0 && clock.Now - start >= maxSeconds) break;
            RunFrame();
            frames++;
        }
    }

    /// <summary>Raises the focus moment on every live component.</summary>
    public static void SetFocus(bool focused)
    {
        Application.IsFocused = focused;
        Lifecycle.Broadcast1("OnApplicationFocus", focused);
    }

    /// <summary>Raises the pause moment on every live component: the app went to the background (true) or came back (false).</summary>
    public static void SetPaused(bool paused)
    {
        Application.IsPaused = paused;
        Lifecycle.Broadcast1("OnApplicationPause", paused);
    }

    /// <summary>Asks the loop to stop: quit moments run at once, the loop ends after this frame.</summary>
    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Lifecycle.Broadcast0(t => t.OnApplicationQuit);
        StoredSettings.SaveIfChanged();
    }

    public static void Shutdown()
    {
        if (!IsRunning) return;
        if (!QuitRequested) Quit();
        // Every scene, the kept objects included, ends with the run: components get their disable and destruction moments.
        foreach (var scene in Scenes.AllWithKept())
            foreach (var root in scene.RootObjects)
                DestroyNow(root);
        StoredSettings.SaveIfChanged();
        Backend.Close();
        IsRunning = false;
        Log.CloseFile();
    }

    internal static void QueueDestroy(EngineObject? o, float delay)
    {
        if (o is null || o.IsDestroyed) return;
        destroyQueue.Add((o, GameTime.TimeAsDouble + Math.Max(0, delay)));
    }

    internal static void DestroyNow(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        switch (o)
        {
            case SceneObject so: Lifecycle.DestroyObject(so); break;
            case Component c: Lifecycle.DestroyComponent(c); break;
            default: o.IsDestroyed = true; o.OnDestroyedByEngine(); break;
        }
    }

    static void RunDueDestroys()
    {
        if (destroyQueue.Count == 0) return;
        // Without a closure: a lambda's captured state would be allocated on every frame, due or not.
        var now = GameTime.TimeAsDouble;
        dueDestroys.Clear();
        var kept = 0;
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            if (destroyQueue[i].due <= now + 1e-9) dueDestroys.Add(destroyQueue[i].obj);
            else destroyQueue[kept++] = destroyQueue[i];
        }
        destroyQueue.RemoveRange(kept, destroyQueue.Count - kept);
        if (dueDestroys.Count == 0) return;
        var due = dueDestroys.ToArray();
        dueDestroys.Clear();
        foreach (var o in due)
        {
            try { DestroyNow(o); }
            catch (Exception e) { Log.Exception(e, o); }
        }
    }

    internal static void ObjectDestroyed(SceneObject o)
    {
        foreach (var m in modules) m.ObjectDestroyed(o);
        SceneObjectDestroyed?.Invoke(o);
    }

    internal static void ObjectCreated(SceneObject o) => SceneObjectCreated?.Invoke(o);
}

/// <summary>Application-wide facts and requests.</summary>
public static class Application
{
    static int targetFrameRate = 60;

    /// <summary>Frames per second the window backend paces to; -1 for as fast as possible.</summary>
    public static int TargetFrameRate { get => targetFrameRate; set { targetFrameRate = value; TargetFrameRateChanged?.Invoke(value); } }
    public static event Action<int>? TargetFrameRateChanged;

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    public static string Version { get; set; } = "1.0.0";

    public static int QualityLevel { get; set; } = 2;

    /// <summary>Raised for every address the game asks to open (after it is logged).</summary>
    public static event Action<string>? UrlOpened;

    /// <summary>When false, addresses are logged but no system handler is launched (tests, headless runs).</summary>
    public static bool LaunchUrls { get; set; }

    /// <summary>Opens an address with the system's handler where there is one; always logs it.</summary>
    public static void OpenUrl(string url)
    {
        Log.Info($"Open URL: {url}");
        UrlOpened?.Invoke(url);
        if (!LaunchUrls || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "market")) return;
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (Exception e) { Log.Warning($"No system handler could open {url}: {e.Message}"); }
    }

    public static void Quit() => GameLoop.Quit();

    internal static void Reset()
    {
        targetFrameRate = 60;
        IsFocused = true;
        IsPaused = false;
        UrlOpened = null;
        TargetFrameRateChanged = null;
    }
}
