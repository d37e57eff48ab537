using Engine;
using Pravek.Json.HostComm;
using Pravek.Json.HostILFun;

/// <summary>
/// The launcher. Reads the packaged game configuration, asks the resource server for the current one,
/// keeps a newer one on local storage (or falls back to the saved copy), decides which hot-fix version
/// runs, and hands off to the hot-fix loader on the same scene object.
/// </summary>
public class GameRoot : Behaviour
{
    /// <summary>"HotProject" of the packaged document: the version shipped in the package.</summary>
    public static int build_ver = -1;
    /// <summary>Text form of "datas" of the packaged document.</summary>
    public static string build_gameJson = "";
    /// <summary>Version to load from local storage, or -1 for the packaged one.</summary>
    public static int curr_ver = -1;
    /// <summary>"HotProject" of the document last answered by the server; -1 when none came.</summary>
    public static int hotver = -1;
    /// <summary>Text form of "datas" of the current document (the server's, else the saved copy's).</summary>
    public static string gameJsonTxt = "";

    public const string SavedVersionKey = "gamejsonver";

    /// <summary>
    /// The stored "gamejsonver" as this boot found it: the version of the saved document, which the loader
    /// falls back to when a newer version does not load.
    /// </summary>
    public static int savedVersion;

    // The server's document that is newer than the saved one. It becomes the saved state (the file and
    // "gamejsonver") only once the loader has its assembly saved, verified and loaded, so a download that
    // fails or is refused never leaves an install looking for a version it does not have.
    static byte[]? newerDocument;
    static int newerVersion = -1;

    /// <summary>Time limit of each read of a configuration document, in seconds.</summary>
    public const int DocumentTimeout = 10;

#pragma warning disable IDE0052 // kept for the launcher's own diagnostics; nothing reads it
    DateTime serverTime;
#pragma warning restore IDE0052

    /// <summary>True when the packaged hot-fix assembly is the one to run.</summary>
    public static bool isBuildVer => curr_ver == -1 || build_ver >= curr_ver;

    /// <summary>What starts the hot-fix loader at the end of the boot.</summary>
    public static Action<GameRoot> HandOff { get; set; } = DefaultHandOff;

    public static void DefaultHandOff(GameRoot root) => HotfixHandOff.Start(root.Owner);

    /// <summary>True once the boot sequence has ended, by hand-off or by a failure.</summary>
    public bool IsBootOver { get; private set; }

    void Start() => Boot();

    // Suspends at each request and resumes on the main thread; an error ends the boot and reaches the engine's log.
    async void Boot()
    {
        try { await BootSequence(); }
        finally { IsBootOver = true; }
    }

    async Task BootSequence()
    {
        BootProgress.Begin();
        newerDocument = null;
        newerVersion = -1;
        Functions.RemoveStaleTemporaries();

        // Packaged document.
        var www = WebRequest.Get(Functions.GetStreamAssetsPath() + "/game.json");
        www.Timeout = DocumentTimeout;
        www.MaxBytes = GameDocument.MaxBytes;
        await www.Send();
        if (!www.IsSuccess)
        {
            Log.Error("本地文件gamejson读取失败，无法游戏" + www.Error);
            www.Dispose();
            return;
        }
        var text = www.Text;
        var requestError = www.Error;
        www.Dispose();
        if (GameDocument.PreCheck(text))
        {
            var doc = GameDocument.Parse(text, out var parseError);
            if (doc is null) { Log.Error("本地gamejson文件读取格式不对，无法游戏" + parseError); return; }
            if (doc.IsValidState)
            {
                var missing = doc.MissingMembers(text);
                if (missing is not null) { Log.Error("本地gamejson文件读取格式不对，无法游戏" + missing); return; }
                build_ver = doc.HotProject!.Value;
                build_gameJson = doc.DatasText;
            }
        }
        if (build_ver == -1)
        {
            Log.Error("本地gamejson文件读取格式不对，无法游戏" + (requestError ?? ""));
            return;
        }

        // Server document.
        var url = globalMain.Url + "/game.json";
        var isloadok = false;
        var savever = StoredSettings.GetInt(SavedVersionKey);
        savedVersion = savever;
        Log.Info("游戏开始,需要热更版本号,当前变量版本:" + savever);
        www = WebRequest.Get(url);
        www.Timeout = 10;
        www.MaxBytes = GameDocument.MaxBytes;
        await BootProgress.Show(BootStep.ServerDocument, www.Send());
        var loaderror = false;
        if (!www.IsSuccess)
        {
            Log.Error("Http获取远程参数返回失败了" + www.Error);
            Log.Error("Http获取远程url : " + url);
            loaderror = true;
        }
        if (!loaderror)
        {
            text = www.Text;
            if (!GameDocument.PreCheck(text))
            {
                Log.Warning("Http获取远程参数请求失败 : " + url);
                loaderror = true;
            }
            else
            {
                var doc = GameDocument.Parse(text, out var parseError);
                var bad = doc is null ? parseError : doc.Damage(text);
                if (bad is not null)
                {
                    // A damaged answer counts as no answer: the saved copy, else the packaged version, still runs.
                    Log.Error("Http获取远程参数格式错误 : " + url + " " + bad);
                    loaderror = true;
                }
                else if (doc!.IsValidState)
                {
                    isloadok = true;
                    hotver = doc.HotProject!.Value;
                    gameJsonTxt = doc.DatasText;
                    if (hotver > savever)
                    {
                        // Saved by the loader once this version's assembly runs (SaveNewerDocument).
                        newerDocument = www.Bytes;
                        newerVersion = hotver;
                        curr_ver = hotver;
                    }
                    else if (hotver == savever)
                    {
                        curr_ver = savever;
                    }
                    TakeServerTime(url, www);
                }
            }
        }
        www.Dispose();

        if (!isloadok)
        {
            // Saved document.
            serverTime = DateTime.Now;
            loaderror = false;
            url = Functions.GetLocalPath() + "/main//game.json";
            www = WebRequest.Get(url);
            www.Timeout = 5;
            www.MaxBytes = GameDocument.MaxBytes;
            await www.Send();
            if (!www.IsSuccess)
            {
                Log.Error("Http获取远程参数返回失败了" + www.Error);
                loaderror = true;
            }
            else if (!GameDocument.PreCheck(www.Text))
            {
                Log.Error("Http获取远程参数请求失败");
                loaderror = true;
            }
            else
            {
                text = www.Text;
                var doc = GameDocument.Parse(text, out var parseError);
                var bad = doc is null ? parseError : doc.Damage(text);
                if (bad is not null)
                {
                    Log.Error("本地保存的game.json格式错误 : " + url + " " + bad);
                    loaderror = true;
                }
                else if (doc!.IsValidState)
                {
                    isloadok = true;
                    curr_ver = doc.HotProject!.Value;
                    gameJsonTxt = doc.DatasText;
                    if (curr_ver != savever)
                    {
                        loaderror = true;
                        Log.Error("savever版本丢失,查看下程序问题,curr_ver:" + curr_ver + ",savever:" + savever);
                    }
                }
            }
            www.Dispose();
            if (!isloadok && !isBuildVer)
            {
                Log.Error("Http获取远程参数请求失败,这里按道理永远不会进入，可能包体没资源。");
                SplashADSample.inst.ShowNetworkError(1);
                return;
            }
        }

        // Hand-off.
        Log.Info("根据版本号加载Hot , ver :" + hotver + " , curr_ver : " + curr_ver + " , buildver : " + build_ver);
        HandOff(this);
    }

    /// <summary>True while a newer server document waits for its assembly to load.</summary>
    public static bool HasNewerDocument => newerDocument is not null;

    /// <summary>
    /// Makes the waiting newer document the saved state: writes it, byte for byte as served, to
    /// "main/game.json" and stores its version as "gamejsonver". The loader calls this once the assembly of
    /// that version has been saved, verified and loaded. False (and nothing stored) when the write fails.
    /// </summary>
    public static bool SaveNewerDocument()
    {
        if (newerDocument is not { } bytes) return false;
        newerDocument = null;
        if (!Functions.StreamWriter(Functions.GetLocalPath() + "/main/game.json", bytes)) return false;
        StoredSettings.SetInt(SavedVersionKey, newerVersion);
        savedVersion = newerVersion;
        return true;
    }

    /// <summary>Drops the waiting newer document: its version did not load, so the saved state stays as it was.</summary>
    public static void DropNewerDocument() { newerDocument = null; newerVersion = -1; }

    /// <summary>
    /// The "datas" text of the saved document when it is sound and of version <paramref name="version"/>;
    /// the loader's fallback to the saved version runs with it.
    /// </summary>
    public static bool TryReadSavedDatas(int version, out string datas)
    {
        datas = "";
        var path = Path.Combine(Platform.PersistentDataPath, "main", "game.json");
        try
        {
            if (!RegularFile.Is(path) || new FileInfo(path).Length > GameDocument.MaxBytes) return false;
            var text = File.ReadAllText(path);
            if (!GameDocument.PreCheck(text)) return false;
            var doc = GameDocument.Parse(text, out _);
            if (doc is null || doc.Damage(text) is not null || !doc.IsValidState || doc.HotProject != version) return false;
            datas = doc.DatasText;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    void TakeServerTime(string url, WebRequest answer)
    {
        var settings = DeploymentSettings.Current;
        var marked = url.StartsWith(settings.PrivateNetworkPrefix, StringComparison.Ordinal) || url.Contains(settings.ResHostName, StringComparison.Ordinal);
        var date = answer.GetResponseHeader("Date");
        if (marked && date is not null) serverTime = Functions.ObjToDateTime(date);
    }

    /// <summary>Sets the version fields back to their initial values (a fresh process, for tools and tests).</summary>
    public static void ResetVersionFields()
    {
        build_ver = -1; build_gameJson = ""; curr_ver = -1; hotver = -1; gameJsonTxt = "";
        savedVersion = 0; newerDocument = null; newerVersion = -1;
    }
}
