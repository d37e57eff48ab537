using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using HotProject.Garden;
using Pravek.Json.HostILFun;

namespace HotProject;

/// <summary>
/// The entry type of the game's hot-fix assembly. The host calls these static methods by name:
/// ILMainInit once after loading, then the per-frame, physics and GUI moments, OnDestroy at the end,
/// and ILAtlasLoaderCallback whenever the engine asks for a sprite atlas.
/// </summary>
public static class ILMain
{
    static readonly FrameCounters counters = new();
    static readonly Dictionary<string, SpriteAtlas> atlases = new();
    static string packagedDatas = "", currentDatas = "";

    /// <summary>The garden being played, once the main scene is there.</summary>
    public static GardenView? Garden { get; private set; }

    /// <summary>How often each moment has reached the game since ILMainInit.</summary>
    public static FrameCounters Counters => counters;

    /// <summary>Starts the game: logs what the host handed over, loads the next scene, then ends the startup screen.</summary>
    public static void ILMainInit(int first, int second, string packagedDatas, string currentDatas)
    {
        Log.Info($"HotProject ILMainInit({first}, {second}) packaged datas: {packagedDatas} current datas: {(currentDatas.Length == 0 ? "(none)" : currentDatas)}");
        counters.Clear();
        ILMain.packagedDatas = packagedDatas;
        ILMain.currentDatas = currentDatas;
        var splash = SplashADSample.inst;
        splash.StartRoutine(LoadNextScene(splash, splash.nextSceneName));
    }

    // The next scene loads beside the splash scene in the background; only when it is there does the
    // startup screen end, so the player never sees an empty frame.
    static IEnumerator LoadNextScene(SplashADSample splash, string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Error("HotProject: the splash screen names no next scene");
        }
        else
        {
            var loading = Scenes.LoadInBackground(sceneName, SceneLoadMode.Additive);
            if (loading is null) Log.Error("HotProject: the scene " + sceneName + " cannot be loaded");
            else
            {
                yield return loading;
                if (loading.Scene is { } scene) Scenes.SetActive(scene);
                Log.Info("HotProject: scene " + sceneName + " loaded");
            }
        }
        // The splash stays up for a moment, so the player sees it even when everything loads at once.
        while (GameTime.RealTimeSinceStart < MinimumSplashSeconds) yield return null;
        if (Scenes.FindByName(sceneName ?? "") is not null) OpenGarden();
        splash.SplashFinish();
    }

    const float MinimumSplashSeconds = 2f;

    // The server's datas win over the packaged ones: they are how a season or more levels reach players.
    static void OpenGarden()
    {
        var settings = ChooseSettings(currentDatas, packagedDatas);
        Garden = new GardenView(GardenLook.For(settings.Season), settings.Title, settings.Levels);
        // The main scene carries the shared routine runner; without a live one the loader, which lives for the whole run, runs the clock.
        var pool = ILEnumeratorBase<ILPoolEnumerator>.inst;
        if (pool != null && pool) pool.StartRoutine(Garden.Clock(pool.waitForOneSecond));
        else ILRoot.inst!.StartRoutine(Garden.Clock(new WaitSeconds(1)));
        Garden.AskServer(globalData.resUrl + "/game.json");
        Log.Info($"HotProject: a {GardenLook.For(settings.Season).Name} garden of {settings.Levels} levels opens");
    }

    /// <summary>
    /// The garden's title, number of levels and season from the first datas that are a JSON object (the
    /// current ones, else the packaged ones). Whatever is unusable (datas that are no object, a "levels"
    /// that is no whole number from 1 to 999, a title or season that is no text) is logged and replaced by
    /// the default, so the game always opens.
    /// </summary>
    public static GardenSettings ChooseSettings(string current, string packaged)
    {
        var settings = new GardenSettings();
        try { Read(settings, Usable(current, "current") ?? Usable(packaged, "packaged")); }
        catch (Exception e) when (e is InvalidOperationException || e is ArgumentException)
        {
            // A value the reader cannot take (a repeated member, a broken text escape).
            Log.Warning("HotProject: the datas cannot be read (" + e.Message + "); the defaults are used");
            settings = new GardenSettings();
        }
        return settings;
    }

    static void Read(GardenSettings settings, JsonObject? datas)
    {
        if (datas is null) return;
        if (datas["title"] is JsonNode title)
        {
            if (title is JsonValue t && t.GetValueKind() == System.Text.Json.JsonValueKind.String) settings.Title = t.GetValue<string>();
            else Log.Warning("HotProject: the datas' title is not a text; the default title is used");
        }
        if (datas["levels"] is JsonNode levels)
        {
            if (levels is JsonValue l && l.GetValueKind() == System.Text.Json.JsonValueKind.Number && l.TryGetValue<int>(out var n) && n >= 1 && n <= 999) settings.Levels = n;
            else Log.Warning("HotProject: the datas' levels is not a whole number from 1 to 999; the default of " + settings.Levels + " levels is used");
        }
        if (datas["season"] is JsonNode season)
        {
            if (season is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String) settings.Season = v.GetValue<string>();
            else Log.Warning("HotProject: the datas' season is not a text; the default season is used");
        }
    }

    static JsonObject? Usable(string text, string which)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        JsonNode? node;
        try { node = JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException)
        {
            Log.Warning("HotProject: the " + which + " datas are not JSON; they are not used");
            return null;
        }
        if (node is JsonObject obj) return obj;
        Log.Warning("HotProject: the " + which + " datas are not a JSON object; they are not used");
        return null;
    }

    public static void Update() => counters.Frames++;

    public static void LateUpdate() => counters.LateFrames++;

    public static void FixedUpdate() => counters.PhysicsSteps++;

    public static void OnGUI() => counters.GuiPasses++;

    public static void OnDestroy() => Log.Info($"HotProject OnDestroy after {counters.Frames} frames");

    /// <summary>Answers an atlas request with the game's atlas of that tag, made once and kept.</summary>
    public static void ILAtlasLoaderCallback(string tag, Action<SpriteAtlas> callback)
    {
        var atlas = GetOrAdd(tag, t => new SpriteAtlas(t));
        Log.Info("HotProject: atlas " + tag + " handed over");
        callback(atlas);
    }

    static SpriteAtlas GetOrAdd(string tag, Func<string, SpriteAtlas> make)
    {
        if (!atlases.TryGetValue(tag, out var atlas) || !atlas)
        {
            atlas = make(tag);
            atlases[tag] = atlas;
        }
        return atlas;
    }
}

/// <summary>What the datas choose of the garden, with the defaults.</summary>
public sealed class GardenSettings
{
    public string Title { get; set; } = "Color Garden";
    public int Levels { get; set; } = 12;
    public string? Season { get; set; }
}

/// <summary>Counts of the moments the host forwards, for the game's own pacing and for checks of the forwarding.</summary>
public sealed class FrameCounters
{
    public int Frames { get; set; }
    public int LateFrames { get; set; }
    public int PhysicsSteps { get; set; }
    public int GuiPasses { get; set; }

    public void Clear() => Frames = LateFrames = PhysicsSteps = GuiPasses = 0;
}
