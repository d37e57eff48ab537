using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Pack;

namespace Player;

/// <summary>
/// Reload on save (the Player's --hotfix-dev). The loader runs its development layout: the plain
/// assembly and its symbols, read from <c>&lt;package&gt;/../../../HotProject/hot/</c>. This class gives
/// it a package folder of its own whose development layout lies in the hot-fix project's
/// <c>obj/hotfix-dev/</c>, watches the project's sources, rebuilds the project as tools/Pack builds it,
/// checks the assembly as Pack checks it, and replaces the running hot-fix code in the same process:
/// the old code's "OnDestroy" (the old loader is destroyed), the game's scenes unloaded, a new loader with
/// a new domain and the set-up, "ILMainInit" again, which loads the game's scenes as at boot. A build that
/// fails, or an assembly the checks refuse, leaves the old code running; the errors go to the log and to
/// a panel on the screen.
/// </summary>
public sealed class HotfixDev : IDisposable
{
    const string Prefix = "Hot-fix development: ";
    // Quiet time after the last change before a build starts: editors save in several steps.
    const int SettleMilliseconds = 150;

    readonly string projectDir;
    readonly string projectFile;
    readonly string basePackage;
    readonly Packer checker = new(TextWriter.Null);
    readonly AutoResetEvent buildRequested = new(false);
    FileSystemWatcher? watcher;
    Timer? settle;
    Thread? builder;
    volatile bool disposed;
    volatile bool projectFileChanged;
    bool builtOnce;

    // Main thread only.
    SceneObject? owner;
    Build? ready;
    bool loaderStarted;
    long reloadBuildEnded;
    double reloadBuildSeconds;
    HotfixDevPanel? panel;

    /// <summary>The package folder the Player runs with: the Player's own content, the project's scenes laid over it.</summary>
    public string PackageDir { get; }

    /// <summary>Where the loader's development layout reads the plain assembly and its symbols.</summary>
    public string LayoutDir { get; }

    HotfixDev(string projectDir, string projectFile, string basePackage)
    {
        this.projectDir = projectDir;
        this.projectFile = projectFile;
        this.basePackage = basePackage;
        var work = Path.Combine(projectDir, "obj", "hotfix-dev");
        // Three levels below the work folder, so that the loader's "<package>/../../../HotProject" is inside it.
        PackageDir = Path.Combine(work, "player", "assets", "Packaged");
        LayoutDir = Path.Combine(work, "HotProject", "hot");
    }

    /// <summary>
    /// Finds the project (the checkout's src/HotProject when <paramref name="project"/> is empty) and
    /// lays out the development package folder from <paramref name="basePackage"/>; null with an error
    /// text when the project or the package folder cannot be used.
    /// </summary>
    public static HotfixDev? Prepare(string project, string basePackage, out string? error)
    {
        error = null;
        try
        {
            if (project.Length == 0)
            {
                var root = ProjectBuild.FindRepoRoot(AppContext.BaseDirectory) ?? ProjectBuild.FindRepoRoot(Directory.GetCurrentDirectory());
                if (root is null)
                {
                    error = "--hotfix-dev: no checkout found above the Player or the current folder; give the hot-fix project's folder";
                    return null;
                }
                project = Path.Combine(root, "src", "HotProject");
            }
            var file = ProjectBuild.ProjectFile(project);
            var dev = new HotfixDev(Path.GetDirectoryName(file)!, file, Path.GetFullPath(basePackage));
            dev.LayOutPackage();
            return dev;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            error = "--hotfix-dev: " + e.Message;
            return null;
        }
    }

    // A fresh copy at every start, so the Player's own package content is always the current one.
    void LayOutPackage()
    {
        var work = Path.GetDirectoryName(Path.GetDirectoryName(PackageDir))!;
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        PackageScenes.LayOver(PackageDir, ScenesDir, basePackage, TextWriter.Null);
        // The project's own datas become the packaged document's, under the packaged version number.
        var datas = Path.Combine(projectDir, "datas.json");
        if (File.Exists(datas))
        {
            var document = Path.Combine(PackageDir, Packer.DocumentName);
            var version = File.Exists(document) ? (int?)JsonNode.Parse(File.ReadAllText(document))?["HotProject"] ?? 1 : 1;
            Packer.WriteFile(document, Encoding.UTF8.GetBytes(Packer.Document(version, JsonNode.Parse(File.ReadAllText(datas)))));
        }
    }

    string? ScenesDir => Directory.Exists(Path.Combine(projectDir, PackageScenes.ScenesFolder)) ? Path.Combine(projectDir, PackageScenes.ScenesFolder) : null;

    /// <summary>Starts watching and the first build; the launcher's hand-off waits for a good build. Main thread, engine started.</summary>
    public void Start()
    {
        ILRoot.UseDevelopmentLayout = true;
        GameRoot.HandOff = HandOff;
        var holder = new SceneObject("HotfixDev");
        SceneObject.KeepAcrossLoads(holder);
        panel = holder.AddComponent<HotfixDevPanel>();
        GameLoop.FrameEnded += WatchReload;

        watcher = new FileSystemWatcher(projectDir) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.DirectoryName };
        watcher.Changed += OnChange;
        watcher.Created += OnChange;
        watcher.Deleted += OnChange;
        watcher.Renamed += (_, e) => { OnChange(null, e); OnPath(e.OldFullPath); };
        watcher.EnableRaisingEvents = true;
        settle = new Timer(_ => buildRequested.Set());
        builder = new Thread(BuildLoop) { IsBackground = true, Name = "hot-fix builds" };
        builder.Start();
        Log.Info(Prefix + $"watching {projectDir}; development layout {LayoutDir}");
        buildRequested.Set();
    }

    void OnChange(object? sender, FileSystemEventArgs e) => OnPath(e.FullPath);

    void OnPath(string path)
    {
        var relative = Path.GetRelativePath(projectDir, path);
        var first = relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar)[0];
        // The build's own output, and tool folders, are not sources.
        if (first.Equals("bin", StringComparison.OrdinalIgnoreCase) || first.Equals("obj", StringComparison.OrdinalIgnoreCase) || first.StartsWith('.')) return;
        var extension = Path.GetExtension(path);
        var isProjectFile = extension is ".csproj" or ".props" or ".targets";
        var isScene = first == PackageScenes.ScenesFolder && extension == ".json";
        if (extension != ".cs" && !isProjectFile && !isScene) return;
        if (isProjectFile) projectFileChanged = true;
        settle?.Change(SettleMilliseconds, Timeout.Infinite);
    }

    void BuildLoop()
    {
        while (true)
        {
            buildRequested.WaitOne();
            if (disposed) return;
            // The first build, and one after a change of the project file, restores and builds the references too.
            var quick = builtOnce && !projectFileChanged;
            projectFileChanged = false;
            var started = Stopwatch.GetTimestamp();
            var result = BuildOnce(quick);
            var ended = Stopwatch.GetTimestamp();
            if (result.Errors.Count == 0) builtOnce = true;
            if (disposed) return;
            MainThread.Post(() => Apply(result, Stopwatch.GetElapsedTime(started, ended).TotalSeconds, ended));
        }
    }

    Build BuildOnce(bool quick)
    {
        try
        {
            var dllPath = ProjectBuild.Build(projectFile, TextWriter.Null, quick);
            var dll = File.ReadAllBytes(dllPath);
            var pdbPath = Path.ChangeExtension(dllPath, ".pdb");
            if (!File.Exists(pdbPath)) return Build.Refused("build", [$"the build wrote no symbols file {pdbPath}"]);
            var problems = checker.Check(dll);
            return problems.Count > 0 ? Build.Refused("check", problems) : new Build(dll, File.ReadAllBytes(pdbPath), "", []);
        }
        catch (BuildFailedException e)
        {
            return Build.Refused("build", e.Errors.Count > 0 ? e.Errors : [e.Message]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Build.Refused("build", [e.Message]);
        }
    }

    void Apply(Build build, double buildSeconds, long buildEnded)
    {
        if (disposed) return;
        if (build.Errors.Count > 0)
        {
            var what = build.Stage == "check" ? "the assembly was refused" : "the build failed";
            var stays = ready is null ? "nothing runs yet" : "the running hot-fix code stays";
            Log.Error(Prefix + $"{what} after {buildSeconds:0.00} s; {stays}:");
            foreach (var line in build.Errors) Log.Error("  " + line);
            panel?.Show($"Hot-fix {(build.Stage == "check" ? "assembly refused" : "build failed")}: {stays}. Fix and save to try again.", build.Errors);
            return;
        }
        panel?.Clear();
        ready = build;
        reloadBuildEnded = buildEnded;
        reloadBuildSeconds = buildSeconds;
        if (owner is null)
        {
            Log.Info(Prefix + $"first build ready after {buildSeconds:0.00} s");
            return;
        }
        if (loaderStarted) Replace();
        else StartLoader();
    }

    // The launcher's hand-off: the loader starts once a good build is there.
    void HandOff(GameRoot root)
    {
        owner = root.Owner;
        if (ready is null) Log.Info(Prefix + "the loader waits for the first good build");
        else StartLoader();
    }

    void StartLoader()
    {
        // Both files of one build, written just before the loader reads them.
        Packer.WriteFile(Path.Combine(LayoutDir, Packer.DllName), ready!.Dll);
        Packer.WriteFile(Path.Combine(LayoutDir, "HotProject.pdb"), ready.Pdb);
        loaderStarted = true;
        HotfixHandOff.Start(owner!);
    }

    // Everything of the old code goes before the new code starts: its loader (with "OnDestroy"), the
    // atlas forwarder, the routines it ran on the splash, and the game's scenes.
    void Replace()
    {
        Log.Info(Prefix + "replacing the running hot-fix code");
        EngineObject.DestroyImmediate(owner!.GetComponent<ILRoot>());
        EngineObject.DestroyImmediate(owner.GetComponent<AtlasLoader>());
        if (SplashADSample.inst is { } splash && splash) splash.StopAllRoutines();
        if (ScenesDir is { } scenes) PackageScenes.LayOver(PackageDir, scenes, basePackage, TextWriter.Null);
        LoadFirstScenePlaceholder();
        StartLoader();
    }

    // The new "ILMainInit" meets what the first one met: the first scene loaded (it unloads it when it
    // ends the startup screen) and no scene of the game. The splash has done its work by now, so the
    // first scene's place is taken by an empty scene of the same name for the rest of the run.
    static void LoadFirstScenePlaceholder()
    {
        if (Scenes.BuildList.Count == 0) return;
        var first = Scenes.BuildList[0];
        Scenes.AddSceneSource(first, "{ \"objects\": [] }");
        Scenes.Load(first, SceneLoadMode.Single);
    }

    // Reports how long after the build's end the new code ran ("ILMainInit" returned).
    void WatchReload()
    {
        if (reloadBuildEnded == 0 || ILRoot.inst is not { } root || !root || !root.IsRunning) return;
        var after = Stopwatch.GetElapsedTime(reloadBuildEnded).TotalMilliseconds;
        Log.Info(Prefix + $"new hot-fix code running {after:0} ms after the build ended (build {reloadBuildSeconds:0.00} s)");
        reloadBuildEnded = 0;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        GameLoop.FrameEnded -= WatchReload;
        watcher?.Dispose();
        settle?.Dispose();
        buildRequested.Set();
        builder?.Join(TimeSpan.FromSeconds(2));
        if (GameRoot.HandOff == HandOff) GameRoot.HandOff = GameRoot.DefaultHandOff;
    }

    /// <summary>One build's outcome: the plain assembly and its symbols, or the errors that stopped it.</summary>
    sealed record Build(byte[] Dll, byte[] Pdb, string Stage, IReadOnlyList<string> Errors)
    {
        public static Build Refused(string stage, IReadOnlyList<string> errors) => new([], [], stage, errors);
    }
}

/// <summary>The on-screen panel of a failed hot-fix build: a title and the first error lines, over the game.</summary>
public sealed class HotfixDevPanel : Behaviour
{
    const int MaxLines = 12;
    const int MaxColumns = 150;
    string? title;
    string[] lines = [];
    GuiStyle? box, titleStyle, lineStyle;

    /// <summary>The title and lines shown now; no title when the panel is hidden.</summary>
    public (string? Title, IReadOnlyList<string> Lines) Shown => (title, lines);

    public void Show(string heading, IReadOnlyList<string> errors)
    {
        title = heading;
        lines = errors.Take(MaxLines).Select(l => l.Length > MaxColumns ? l[..MaxColumns] + "…" : l).ToArray();
        if (errors.Count > MaxLines) lines = [.. lines, $"… and {errors.Count - MaxLines} more (see the log)"];
    }

    public void Clear()
    {
        title = null;
        lines = [];
    }

    void OnGUI()
    {
        if (title is null) return;
        box ??= new GuiStyle { normal = new GuiStyleState { background = Solid(new Color(0.12f, 0.02f, 0.02f, 0.9f)) } };
        titleStyle ??= new GuiStyle { fontSize = 18, normal = new GuiStyleState { textColor = new Color(1f, 0.45f, 0.4f, 1f) } };
        lineStyle ??= new GuiStyle { fontSize = 14, normal = new GuiStyleState { textColor = Color.white } };
        const float pad = 12, lineHeight = 20;
        var height = pad * 2 + 26 + lines.Length * lineHeight;
        ImmediateGui.Label(new Rect(pad, pad, Screen.Width - pad * 2, height), "", box);
        ImmediateGui.Label(new Rect(pad * 2, pad * 2, Screen.Width - pad * 4, 24), title, titleStyle);
        for (var i = 0; i < lines.Length; i++)
            ImmediateGui.Label(new Rect(pad * 2, pad * 2 + 26 + i * lineHeight, Screen.Width - pad * 4, lineHeight), lines[i], lineStyle);
    }

    static Texture2D Solid(Color c)
    {
        var t = new Texture2D(1, 1) { Name = "HotfixDevPanel" };
        t.Fill(c);
        t.Apply();
        return t;
    }
}
