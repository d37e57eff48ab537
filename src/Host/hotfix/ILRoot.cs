using System.Collections;
using Engine;
using Interpreter;
using Pravek.Json.HostComm;

/// <summary>
/// The hot-fix loader. Fetches the hot-fix assembly of the version the launcher chose (package, local
/// storage, then the resource server), checks its signature, unscrambles it, loads it into a new
/// interpreter domain, sets the interpreter up, calls "ILMainInit", and from then on forwards the
/// engine's per-frame, physics, GUI and destruction moments into the entry type "HotProject.ILMain".
/// </summary>
public partial class ILRoot : Behaviour
{
    /// <summary>The running loader; link components, the atlas forwarder and hot-fix code reach the domain through it.</summary>
    public static ILRoot? inst;
    /// <summary>Development switch: load the plain assembly from the development layout.</summary>
    public static bool beLocal = true;
    /// <summary>Development switch: also load the symbols file of the development layout.</summary>
    public static bool bePdb = true;

    /// <summary>
    /// Set by development builds (the Player's --hotfix-dev): turns both switches back on after
    /// <see cref="BeginLoadHotDll"/> has cleared them, so the plain assembly and its symbols are read from
    /// the development layout.
    /// </summary>
    public static bool UseDevelopmentLayout;

    public const string EntryTypeName = "HotProject.ILMain";

    /// <summary>The interpreter domain that holds the hot-fix assembly; created by the loading routine.</summary>
    public Domain? appdomain;

    bool hotFinish;
    MemoryStream? fs;
    MemoryStream? p;
    MethodHandle? methodOnDestroy, methodUpdate, methodOnGUI, methodLateUpdate, methodFixedUpdate;
    readonly object?[] methodAtlasLoaderParam = new object?[2];
    MethodHandle? methodAtlasLoaderCallback;

    // Working values of the loading routine.
    byte[]? dll, pdb;
    WebRequest? www;
    string filename = "", url = "";

    /// <summary>True once "ILMainInit" has returned: frame forwarding is on.</summary>
    public bool IsRunning => hotFinish;

    /// <summary>Starts loading; returns when the loading routine first waits.</summary>
    public void BeginLoadHotDll()
    {
        inst = this;
        hotFinish = false;
        beLocal = false;
        bePdb = false;
        if (UseDevelopmentLayout) { beLocal = true; bePdb = true; }
        StartRoutine(LoadHotDll());
    }

    // Where a copy of the assembly is read from.
    enum Place { Development, Package, Local, Server }

    /// <summary>The largest signature file read: a signature is 64 bytes.</summary>
    const int MaxSignatureBytes = 4096;

    // Set by LoadVersion: the version's assembly is in the domain, and where it came from.
    bool loaded;
    Place loadedFrom;
    bool copyKept;

    IEnumerator LoadHotDll()
    {
        NewDomain();

        // When a newer version does not load, the install still boots: the saved version when it is
        // newer than the packaged one and not the one that failed, else the packaged version.
        var fallbacks = new List<(int version, string datas)>();
        if (!GameRoot.isBuildVer)
        {
            var saved = GameRoot.savedVersion;
            if (saved != GameRoot.curr_ver && saved > GameRoot.build_ver && GameRoot.TryReadSavedDatas(saved, out var savedDatas))
                fallbacks.Add((saved, savedDatas));
            fallbacks.Add((-1, ""));
        }

        var version = GameRoot.isBuildVer ? GameRoot.build_ver : GameRoot.curr_ver;
        yield return LoadVersion(version, packaged: GameRoot.isBuildVer, first: true, last: fallbacks.Count == 0);
        if (loaded)
        {
            // The chosen version runs: a newer server document becomes the saved state now, unless its
            // downloaded assembly could not be kept (then the next start asks again).
            if (loadedFrom != Place.Server || copyKept) GameRoot.SaveNewerDocument();
            else GameRoot.DropNewerDocument();
        }
        else
        {
            GameRoot.DropNewerDocument();
            foreach (var (fallback, datas) in fallbacks)
            {
                var packaged = fallback == -1;
                Log.Error("热更版本加载失败,改用版本:" + (packaged ? GameRoot.build_ver : fallback) + (packaged ? " (包内)" : ""));
                GameRoot.curr_ver = fallback;
                GameRoot.gameJsonTxt = datas;
                version = packaged ? GameRoot.build_ver : fallback;
                NewDomain();
                yield return LoadVersion(version, packaged, first: false, last: packaged);
                if (loaded) break;
            }
            if (!loaded)
            {
                BootProgress.Failed();
                yield break;
            }
        }

        var entry = appdomain!.LoadedTypes[EntryTypeName];
        methodOnDestroy = entry.GetMethod("OnDestroy", 0);
        methodUpdate = entry.GetMethod("Update", 0);
        methodOnGUI = entry.GetMethod("OnGUI", 0);
        methodLateUpdate = entry.GetMethod("LateUpdate", 0);
        methodFixedUpdate = entry.GetMethod("FixedUpdate", 0);
        methodAtlasLoaderCallback = entry.GetMethod("ILAtlasLoaderCallback", 2);

        Owner.AddComponent<AtlasLoader>();

        appdomain.Invoke(EntryTypeName, "ILMainInit", null, 1, 0, GameRoot.build_gameJson, GameRoot.gameJsonTxt);
        hotFinish = true;
        BootProgress.Ready();
    }

    void NewDomain()
    {
        fs?.Dispose();
        fs = null;
        p?.Dispose();
        p = null;
        appdomain = new Domain();
        RegisterDelegateConverters(appdomain);
        dll = null;
        pdb = null;
    }

    // One version, from its places in order: the package for the packaged version; else local storage,
    // then the server. A copy whose signature does not hold, or that does not load, counts as missing; a
    // local copy that does not load is removed so that a later start fetches it again.
    IEnumerator LoadVersion(int version, bool packaged, bool first, bool last)
    {
        loaded = false;
        copyKept = false;
        var place = first && beLocal ? Place.Development : packaged ? Place.Package : Place.Local;
        if (place == Place.Development)
        {
            filename = "hot/HotProject.dll";
            url = string.Format("{0}/{1}", Functions.GetStreamAssetsPath() + "/../../../HotProject", filename);
        }
        else
        {
            filename = "HotProject.dll";
            url = string.Format("{0}/{1}", (packaged ? Functions.GetStreamAssetsPath() : Functions.GetLocalPath()) + "/V" + version, filename);
        }
        yield return FetchAssembly(url, version, BootStep.LoadingCode, "本地Hot下载ok.", signed: place != Place.Development);
        if (dll is not null)
        {
            // The packaged version is the last resort: when it does not load, the load ends as it always has.
            yield return LoadBytes(place, version, lastResort: last && packaged);
            if (loaded) { loadedFrom = place; yield break; }
            if (place == Place.Local) RemoveLocalCopy(url);
        }
        if (packaged || place == Place.Development && GameRoot.isBuildVer)
        {
            if (dll is null && !loaded) Log.Error("本地hotdll丢失。包体损坏." + url);
            yield break;
        }

        Log.Info("本地Hot下载失败,从cdn下载." + url);
        filename = "V" + version + "/HotProject.dll";
        url = string.Format("{0}/{1}", globalMain.Url, filename);
        yield return FetchAssembly(url, version, BootStep.DownloadingCode, "CDN Hot下载ok.", signed: true);
        if (dll is null)
        {
            Log.Error("Dll下载失败." + url);
            yield break;
        }
        // Kept as served: scrambled, with its signature beside it, so the next start finds it locally.
        // It is written before loading and removed again when it does not load.
        var local = Platform.PersistentDataPath + "/" + filename;
        copyKept = Functions.StreamWriter(local, dll) && Functions.StreamWriter(HotfixSignature.SignatureUrl(local), signature!);
        yield return LoadBytes(Place.Server, version, lastResort: false);
        if (loaded) loadedFrom = Place.Server;
        else if (copyKept) RemoveLocalCopy(local);
    }

    // Fetches an assembly copy and, unless it is the development layout's plain build, its signature;
    // leaves dll set to the checked bytes, or null when the copy is missing, too big, slow or refused.
    IEnumerator FetchAssembly(string address, int version, BootStep step, string fetchedLine, bool signed)
    {
        dll = null;
        yield return BootProgress.Show(step, Fetch(address, DeploymentSettings.Current.HotfixMaxBytes));
        byte[]? bytes = null;
        if (www!.IsSuccess)
        {
            bytes = www.Bytes;
            Log.Info(fetchedLine + address);
        }
        else if (www.ResponseCode != 404) Log.Warning("热更DLL读取失败:" + address + " " + www.Error);
        Release();
        if (bytes is null) yield break;
        // The development layout holds a plain build of the developer's own; every other copy is checked.
        if (!signed) { dll = bytes; yield break; }
        yield return FetchSignatureAndCheck(address, bytes, version);
        if (signatureValid) dll = bytes;
    }

    // Unscrambles and loads the fetched bytes into the domain; `loaded` says whether the assembly and its
    // entry type are there. As the last resort a failed load goes on all the same, so that the missing
    // entry type ends the routine with its error in the log.
    IEnumerator LoadBytes(Place place, int version, bool lastResort)
    {
        loaded = false;
        if (place != Place.Development) Functions.dllJie(dll!);
        fs = new MemoryStream(dll!, writable: false);

        if (place == Place.Development && bePdb)
        {
            filename = "hot/HotProject.pdb";
            url = string.Format("{0}/{1}", Functions.GetStreamAssetsPath() + "/../../../HotProject", filename);
            yield return Fetch(url, DeploymentSettings.Current.HotfixMaxBytes);
            if (www!.IsSuccess)
            {
                pdb = www.Bytes;
                Log.Info("本地Hot下载ok." + url);
            }
            Release();
            if (pdb is null)
            {
                Log.Error("pdb下载失败.");
                yield break;
            }
            p = new MemoryStream(pdb, writable: false);
        }

        var assemblyLoaded = true;
        try
        {
            appdomain!.LoadAssembly(fs, p);
        }
        catch (Exception)
        {
            assemblyLoaded = false;
            Log.Error("加载热更DLL失败，请确保已经通过VS打开HotFix_Project.sln编译过热更DLL");
        }
        if (!assemblyLoaded && !lastResort) yield break;

        SetupCLRRedirectionAndBindingAdaptor();
        if (!lastResort && !appdomain!.LoadedTypes.ContainsKey(EntryTypeName))
        {
            Log.Error("热更DLL缺少入口类型" + EntryTypeName + ":" + version);
            yield break;
        }
        loaded = true;
    }

    // A local copy that did not load goes, with its signature, so the next start fetches it again; one
    // reached through a linked folder is not ours to remove.
    static void RemoveLocalCopy(string address)
    {
        var path = Functions.ReplaceFileStart(address);
        if (Functions.LinkedFolderOnTheWay(path) is { } link)
        {
            Log.Warning("无法删除损坏的热更DLL:" + path + " " + link + " is a symbolic link");
            return;
        }
        foreach (var file in new[] { path, HotfixSignature.SignatureUrl(path) })
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("无法删除损坏的热更DLL:" + file + " " + e.Message);
            }
        }
    }

    WebRequestOperation Fetch(string address, long maxBytes)
    {
        www = WebRequest.Get(address);
        www.Timeout = DeploymentSettings.Current.HotfixTimeoutSeconds;
        www.MaxBytes = maxBytes;
        return www.Send();
    }

    void Release()
    {
        www?.Dispose();
        www = null;
    }

    bool signatureValid;
    byte[]? signature;

    // A copy whose signature is missing, does not match the deployed key, or was made for another
    // version or file name counts as a missing copy.
    IEnumerator FetchSignatureAndCheck(string dllUrl, byte[] scrambled, int version)
    {
        signatureValid = false;
        signature = null;
        var sigUrl = HotfixSignature.SignatureUrl(dllUrl);
        yield return Fetch(sigUrl, MaxSignatureBytes);
        if (www!.IsSuccess) signature = www.Bytes;
        Release();
        signatureValid = signature is not null
            && HotfixSignature.Verify(scrambled, signature, version, "HotProject.dll", DeploymentSettings.Current.HotfixPublicKey);
        if (!signatureValid) Log.Error("热更DLL签名校验失败." + dllUrl);
    }

    /// <summary>
    /// Forwards an atlas request to the hot-fix "ILAtlasLoaderCallback", reusing one argument array; an
    /// assembly without that method leaves the request unanswered.
    /// </summary>
    public void atlasLoaderCallback(string tag, Action<SpriteAtlas> callback)
    {
        if (methodAtlasLoaderCallback is null) return;
        methodAtlasLoaderParam[0] = tag;
        methodAtlasLoaderParam[1] = callback;
        appdomain!.Invoke(methodAtlasLoaderCallback, null, methodAtlasLoaderParam);
    }

    public void Print() => Log.Info("gameRoot hello by Dll!");

    // Frame forwarding: nothing before "ILMainInit" has returned; an entry method the assembly lacks is skipped.
    void Update() => Forward(methodUpdate);
    void LateUpdate() => Forward(methodLateUpdate);
    void FixedUpdate() => Forward(methodFixedUpdate);
    void OnGUI() => Forward(methodOnGUI);

    void Forward(MethodHandle? method)
    {
        if (!hotFinish || method is null) return;
        using var ctx = appdomain!.BeginInvoke(method);
        ctx.Invoke();
    }

    void OnDestroy()
    {
        if (appdomain is null) return;
        if (methodOnDestroy is not null)
        {
            using var ctx = appdomain.BeginInvoke(methodOnDestroy);
            ctx.Invoke();
        }
        Log.Info("热更模块销毁了.");
        fs?.Dispose();
        fs = null;
        p?.Dispose();
        p = null;
    }
}

/// <summary>Forwards the engine's requests for late-bound sprite atlases to the hot-fix code while enabled.</summary>
public class AtlasLoader : Behaviour
{
    void OnEnable() => SpriteAtlases.AtlasRequested += RequestAtlas;

    void OnDisable() => SpriteAtlases.AtlasRequested -= RequestAtlas;

    void RequestAtlas(string tag, Action<SpriteAtlas> callback) => ILRoot.inst!.atlasLoaderCallback(tag, callback);
}
