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

    IEnumerator LoadHotDll()
    {
        appdomain = new Domain();
        RegisterDelegateConverters(appdomain);
        dll = null;
        pdb = null;

        string place;
        if (beLocal)
        {
            place = Functions.GetStreamAssetsPath() + "/../../../HotProject";
            filename = "hot/HotProject.dll";
        }
        else
        {
            place = GameRoot.isBuildVer
                ? Functions.GetStreamAssetsPath() + "/V" + GameRoot.build_ver
                : Functions.GetLocalPath() + "/V" + GameRoot.curr_ver;
            filename = "HotProject.dll";
        }
        url = string.Format("{0}/{1}", place, filename);
        yield return BootProgress.Show(BootStep.LoadingCode, Fetch(url));
        if (www!.IsSuccess)
        {
            dll = www.Bytes;
            Log.Info("本地Hot下载ok." + url);
        }
        Release();
        // The development layout holds a plain build of the developer's own; every other copy is checked.
        if (dll is not null && !beLocal)
        {
            yield return FetchSignatureAndCheck(url, dll);
            if (!signatureValid) dll = null;
        }

        if (dll is null)
        {
            if (GameRoot.isBuildVer)
            {
                Log.Error("本地hotdll丢失。包体损坏." + url);
                BootProgress.Failed();
                yield break;
            }
            Log.Info("本地Hot下载失败,从cdn下载." + url);
            filename = "V" + GameRoot.curr_ver + "/HotProject.dll";
            url = string.Format("{0}/{1}", globalMain.Url, filename);
            yield return BootProgress.Show(BootStep.DownloadingCode, Fetch(url));
            byte[]? served = null;
            if (www!.IsSuccess)
            {
                served = www.Bytes;
                Log.Info("CDN Hot下载ok." + url);
            }
            Release();
            if (served is not null)
            {
                yield return FetchSignatureAndCheck(url, served);
                if (signatureValid)
                {
                    // Kept as served: scrambled, with its signature beside it, so the next start finds it locally.
                    var local = Platform.PersistentDataPath + "/" + filename;
                    Functions.StreamWriter(local, served);
                    Functions.StreamWriter(HotfixSignature.SignatureUrl(local), signature!);
                    dll = served;
                }
            }
            if (dll is null)
            {
                Log.Error("Dll下载失败." + url);
                BootProgress.Failed();
                yield break;
            }
        }

        if (!beLocal) Functions.dllJie(dll);
        fs = new MemoryStream(dll, writable: false);

        if (beLocal && bePdb)
        {
            filename = "hot/HotProject.pdb";
            url = string.Format("{0}/{1}", Functions.GetStreamAssetsPath() + "/../../../HotProject", filename);
            yield return Fetch(url);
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

        try
        {
            appdomain.LoadAssembly(fs, p);
        }
        catch (Exception)
        {
            Log.Error("加载热更DLL失败，请确保已经通过VS打开HotFix_Project.sln编译过热更DLL");
        }

        SetupCLRRedirectionAndBindingAdaptor();

        var entry = appdomain.LoadedTypes[EntryTypeName];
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

    WebRequestOperation Fetch(string address)
    {
        www = WebRequest.Get(address);
        return www.Send();
    }

    void Release()
    {
        www?.Dispose();
        www = null;
    }

    bool signatureValid;
    byte[]? signature;

    // A copy whose signature is missing or does not match the deployed key counts as a missing copy.
    IEnumerator FetchSignatureAndCheck(string dllUrl, byte[] scrambled)
    {
        signatureValid = false;
        signature = null;
        var sigUrl = HotfixSignature.SignatureUrl(dllUrl);
        yield return Fetch(sigUrl);
        if (www!.IsSuccess) signature = www.Bytes;
        Release();
        signatureValid = signature is not null
            && HotfixSignature.Verify(scrambled, signature, DeploymentSettings.Current.HotfixPublicKey);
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
