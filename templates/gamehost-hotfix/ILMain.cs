using System.Collections;
using System.Text.Json.Nodes;
using Engine;

namespace HotProject;

/// <summary>
/// The entry type the host looks up by name: "HotProject.ILMain". The host calls ILMainInit once after
/// loading, then Update, LateUpdate, FixedUpdate and OnGUI at their moments, OnDestroy at the end, and
/// ILAtlasLoaderCallback whenever the engine asks for a sprite atlas. All seven must be here.
/// </summary>
public static class ILMain
{
    static readonly Dictionary<string, SpriteAtlas> atlases = new();
    static float speed = 0.2f;

    /// <summary>Starts the game with the packaged document's datas and the server's (empty when no server answered).</summary>
    public static void ILMainInit(int first, int second, string packagedDatas, string currentDatas)
    {
        var datas = Parse(currentDatas) ?? Parse(packagedDatas);
        speed = (float?)datas?["speed"] ?? speed;
        Log.Info("GameName: ILMainInit, title " + ((string?)datas?["title"] ?? "(none)"));
        var splash = SplashADSample.inst;
        splash.StartRoutine(OpenScene(splash, splash.nextSceneName ?? "Main"));
    }

    // The game's scene loads beside the splash scene; once it is there, its objects are linked and the
    // startup screen ends.
    static IEnumerator OpenScene(SplashADSample splash, string sceneName)
    {
        var loading = Scenes.LoadInBackground(sceneName, SceneLoadMode.Additive);
        if (loading is null)
        {
            Log.Error("GameName: the scene " + sceneName + " cannot be loaded");
            yield break;
        }
        yield return loading;
        if (loading.Scene is { } scene) Scenes.SetActive(scene);
        var square = SceneObject.Find("Spinner");
        var clock = SceneObject.Find("Clock")?.GetComponent<TextLabel>();
        if (square is null || clock is null) Log.Error("GameName: the scene " + sceneName + " has no Spinner or no Clock");
        else new Spinner(square, clock, speed);
        Log.Info("GameName: scene " + sceneName + " loaded");
        splash.SplashFinish();
    }

    static JsonNode? Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException) { return null; }
    }

    public static void Update() { }

    public static void LateUpdate() { }

    public static void FixedUpdate() { }

    public static void OnGUI() { }

    public static void OnDestroy() => Log.Info("GameName: OnDestroy");

    /// <summary>Answers an atlas request with an atlas of that tag, made once and kept.</summary>
    public static void ILAtlasLoaderCallback(string tag, Action<SpriteAtlas> callback)
    {
        if (!atlases.TryGetValue(tag, out var atlas) || !atlas)
        {
            atlas = new SpriteAtlas(tag);
            atlases[tag] = atlas;
        }
        callback(atlas);
    }
}
