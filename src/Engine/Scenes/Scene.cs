namespace Engine;

/// <summary>A loaded scene: a named set of root scene objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex, string? path) { Name = name; BuildIndex = buildIndex; Path = path; }

    public string Name { get; }
    /// <summary>Index in the build list; -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }
    public string? Path { get; }
    public bool IsLoaded { get; internal set; }

    public SceneObject[] RootObjects => roots.Where(r => !r.IsDestroyed).ToArray();

    public override string ToString() => Name;
}

public enum SceneLoadMode { Single, Additive }

/// <summary>A scene load or unload in the background; done at the end of a later frame.</summary>
public sealed class SceneOperation : EngineOperation
{
    internal SceneOperation(Action work) => Work = work;
    internal Action Work { get; }
    internal int FramesToWait { get; set; } = 1;
    public Scene? Scene { get; internal set; }
    public override float Progress => IsDone ? 1f : 0.9f;
}

/// <summary>
/// Scenes as data: the build list (scene name to build index) and the loaded scenes. Scene files are
/// JSON in the packaged folder: <c>scenes/build.json</c> lists the names in build order and
/// <c>scenes/&lt;name&gt;.json</c> describes each scene (see <see cref="SceneFile"/>).
/// </summary>
public static class Scenes
{
    static readonly List<Scene> loaded = new();
    static readonly List<string> buildList = new();
    static readonly Dictionary<string, string> sources = new();   // scene name -> JSON text supplied at run time
    static readonly List<SceneOperation> pending = new();
    static Scene? active;
    static Scene? kept;

    public const string KeptSceneName = "KeepAcrossLoads";

    /// <summary>Raised after a scene has been loaded and its objects created.</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    public static IReadOnlyList<string> BuildList => buildList;
    public static IReadOnlyList<Scene> Loaded => loaded;
    public static int LoadedCount => loaded.Count;

    public static Scene? Active => active;

    internal static Scene SceneForNewObjects => active ??= CreateSceneInternal("Untitled", -1);

    internal static IEnumerable<Scene> AllWithKept() => kept is null ? loaded.ToArray() : loaded.Append(kept).ToArray();

    internal static void Reset()
    {
        loaded.Clear(); buildList.Clear(); sources.Clear(); pending.Clear();
        active = null; kept = null;
        SceneLoaded = null; SceneUnloaded = null;
    }

    internal static void LoadBuildList()
    {
        var path = System.IO.Path.Combine(Platform.PackagedAssetsPath, "scenes", "build.json");
        if (!File.Exists(path)) return;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            foreach (var e in doc.RootElement.GetProperty("scenes").EnumerateArray())
                buildList.Add(e.GetString() ?? throw new FormatException("scene names must be strings"));
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"The scene build list {path} is unreadable: {e.Message}");
        }
    }

    /// <summary>Replaces the build list (names in build order).</summary>
    public static void SetBuildList(params string[] names) { buildList.Clear(); buildList.AddRange(names); }

    /// <summary>Supplies a scene's JSON text directly (content packages, tests); it is found before files.</summary>
    public static void AddSceneSource(string name, string json)
    {
        sources[name] = json;
        if (!buildList.Contains(name)) buildList.Add(name);
    }

    public static int BuildIndexOf(string name) => buildList.IndexOf(name);

    public static Scene? FindByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    public static Scene? FindByBuildIndex(int index) => loaded.FirstOrDefault(s => s.BuildIndex == index);

    public static bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || !loaded.Contains(scene)) { Log.Error($"Scene '{scene.Name}' is not loaded and cannot be made active."); return false; }
        active = scene;
        return true;
    }

    /// <summary>An empty scene made at run time, loaded additively.</summary>
    public static Scene CreateScene(string name)
    {
        var s = CreateSceneInternal(name, -1);
        active ??= s;
        return s;
    }

    static Scene CreateSceneInternal(string name, int index)
    {
        var s = new Scene(name, index, null) { IsLoaded = true };
        loaded.Add(s);
        return s;
    }

    /// <summary>Loads a scene now, by name or build index. Single mode unloads every other scene first.</summary>
    public static Scene? Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var json = ReadSource(name);
        if (json is null) return null;
        return LoadFromText(name, json, mode);
    }

    public static Scene? Load(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count) { Log.Error($"Scene with build index {buildIndex} is not in the build list."); return null; }
        return Load(buildList[buildIndex], mode);
    }

    /// <summary>Loads a scene in the background: the scene appears and the operation completes at the end of the next frame.</summary>
    public static SceneOperation? LoadInBackground(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var json = ReadSource(name);
        if (json is null) return null;
        SceneOperation? op = null;
        op = new SceneOperation(() => op!.Scene = LoadFromText(name, json, mode));
        pending.Add(op);
        return op;
    }

    public static SceneOperation? LoadInBackground(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count) { Log.Error($"Scene with build index {buildIndex} is not in the build list."); return null; }
        return LoadInBackground(buildList[buildIndex], mode);
    }

    /// <summary>Unloads a loaded scene in the background. The last loaded scene cannot be unloaded.</summary>
    public static SceneOperation? UnloadInBackground(int buildIndex)
    {
        var s = FindByBuildIndex(buildIndex);
        if (s is null) { Log.Error($"Unloading scene with build index {buildIndex} failed: it is not loaded."); return null; }
        return UnloadInBackground(s);
    }

    public static SceneOperation? UnloadInBackground(string name)
    {
        var s = FindByName(name);
        if (s is null) { Log.Error($"Unloading scene '{name}' failed: it is not loaded."); return null; }
        return UnloadInBackground(s);
    }

    public static SceneOperation? UnloadInBackground(Scene s)
    {
        if (!s.IsLoaded) { Log.Error($"Unloading scene '{s.Name}' failed: it is not loaded."); return null; }
        if (loaded.Count(x => x.IsLoaded) <= 1) { Log.Error($"Unloading the last loaded scene '{s.Name}' is not supported."); return null; }
        var op = new SceneOperation(() => Unload(s)) { Scene = s };
        pending.Add(op);
        return op;
    }

    static void Unload(Scene s)
    {
        if (!s.IsLoaded) return;
        foreach (var r in s.roots.ToArray()) GameLoop.DestroyNow(r);
        s.roots.Clear();
        s.IsLoaded = false;
        loaded.Remove(s);
        if (active == s) active = loaded.FirstOrDefault();
        SceneUnloaded?.Invoke(s);
    }

    internal static void FinishBackgroundWork()
    {
        if (pending.Count == 0) return;
        foreach (var op in pending.ToArray())
        {
            if (--op.FramesToWait > 0) continue;
            pending.Remove(op);
            try { op.Work(); }
            catch (Exception e) { Log.Exception(e); }
            op.Complete();
        }
    }

    static string? ReadSource(string name)
    {
        if (sources.TryGetValue(name, out var json)) return json;
        var path = System.IO.Path.Combine(Platform.PackagedAssetsPath, "scenes", name + ".json");
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Scene '{name}' couldn't be loaded: {e.Message}");
            return null;
        }
    }

    static Scene? LoadFromText(string name, string json, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
            foreach (var s in loaded.ToArray()) Unload(s);
        var scene = new Scene(name, buildList.IndexOf(name), name) { IsLoaded = true };
        loaded.Add(scene);
        if (mode == SceneLoadMode.Single || active is null) active = scene;
        try { SceneFile.Build(scene, json); }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error($"Scene '{name}' is malformed: {e.Message}");
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    internal static void MoveToKept(SceneObject root)
    {
        kept ??= new Scene(KeptSceneName, -1, null) { IsLoaded = true };
        if (root.Scene == kept) return;
        root.Scene?.roots.Remove(root);
        SetScene(root, kept);
        kept.roots.Add(root);
    }

    static void SetScene(SceneObject o, Scene s)
    {
        o.Scene = s;
        foreach (var ch in o.Transform.Children) SetScene(ch.Owner, s);
    }
}
