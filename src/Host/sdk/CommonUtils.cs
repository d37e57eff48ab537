using Engine;

namespace MoraSDK;

/// <summary>
/// The device utilities of the app's Java side: sharing, mail, clipboard, vibration, permissions, saving
/// media, copying files, installed apps, the package's channel and version, APK download, the store page
/// and toasts. Operations that only the other platform offers log that they do nothing here.
/// </summary>
public static class CommonUtils
{
    public const string JavaClassName = "com.brindle.tools.CommonUtils";
    const string OtherPlatformOnly = "当前平台调用无效";

    public enum MediaType { Picture = 0, Video = 1 }

    /// <summary>Album and camera permission outcomes; no operation of this platform uses them.</summary>
    public enum Permission { GRANTED_ALBUM = 0, REFUSE_ALBUM = 1, GRANTED_CAMERA = 2, REFUSE_CAMERA = 3 }

    static JavaClass? commonUtils = JavaClass.Find(JavaClassName);

    /// <summary>Makes the class handle again: the engine restarted with a new Java side (tests).</summary>
    internal static void Reload() => commonUtils = JavaClass.Find(JavaClassName);

    static JavaObject? Ctx => AndroidManager.GetContext();
    static JavaObject? Act => AndroidManager.GetCurrentlyActivity();

    public static void ShareInstagram(string gameObjectName, string gameFuncName, string path) =>
        commonUtils?.CallStatic("shareInstagram", gameObjectName, gameFuncName, Ctx, path);

    public static void ShareNative(string gameObjectName, string gameFuncName, string path, string title) =>
        commonUtils?.CallStatic("shareNative", gameObjectName, gameFuncName, Ctx, path, title);

    public static void CopyTextToClipboard(string text) => commonUtils?.CallStatic("copyStringToClipboard", Ctx, text);

    public static void Vibrator(long millisecond) => commonUtils?.CallStatic("vibrator", Ctx, millisecond);

    public static bool CheckAndroidPermission(string permission) =>
        commonUtils is { } c && c.CallStaticBoolean("checkPermission", Ctx, permission);

    public static void RequestAndroidPermission(string permission) => commonUtils?.CallStatic("requestPermission", Act, permission);

    public static void SaveMedia(string gameObjectName, string gameFuncName, string filePath, MediaType mediaType) =>
        commonUtils?.CallStatic("saveToAlbum", gameObjectName, gameFuncName, Ctx, filePath, mediaType == MediaType.Picture ? 0 : 1);

    public static void CopyFile(string fromFile, string toFile) => commonUtils?.CallStatic("copyFile", Ctx, fromFile, toFile);

    public static bool IsAppInstall(string packageNameOrUrlSchemes) =>
        commonUtils is { } c && c.CallStaticBoolean("isAppInstall", Act, packageNameOrUrlSchemes);

    /// <summary>A value of the package's manifest; an absent answer becomes the empty text.</summary>
    public static string GetChannelName(string channelKey) =>
        commonUtils is { } c ? c.CallStaticString("getChannelName", Act, channelKey) ?? "" : "";

    /// <summary>The version name, passed on as answered (absent stays absent).</summary>
    public static string? GetVerName() => commonUtils is { } c ? c.CallStaticString("getVerName", Ctx) : "";

    public static int GetVerCode() => commonUtils is { } c ? c.CallStaticInt("getVersionCode", Ctx) : 0;

    /// <summary>Registers the download receiver with the activity, then starts the download.</summary>
    public static void DownLoadAndroidApk(string downloadUrl)
    {
        if (commonUtils is not { } c) return;
        c.CallStatic("registerDownloadApk", Act);
        c.CallStatic("downloadApk", downloadUrl);
    }

    public static void OpenAndroidAppStore(string targetAppBundleID, string downloadUrl) =>
        commonUtils?.CallStatic("openChinaShop", Ctx, targetAppBundleID, downloadUrl);

    public static void ShowToast(string msg) => commonUtils?.CallStatic("showToast", Act, msg);

    /// <summary>Opens the mail composer through the engine's open-URL facility.</summary>
    public static void SendEmail(string? recipients, string? subjects, string? productName) =>
        Application.OpenUrl(MailUrl(recipients, subjects, productName));

    /// <summary>The same as the three-text form; the callback names are not used and no callback follows.</summary>
    public static void SendEmail(string gameObjectName, string gameFuncName, string? recipients, string? subjects, string? productName) =>
        Application.OpenUrl(MailUrl(recipients, subjects, productName));

    /// <summary>The mail URL, its parts joined as they are (nothing escaped).</summary>
    internal static string MailUrl(string? recipients, string? subjects, string? productName) =>
        "mailto:" + recipients + "?subject=" + subjects + "&body=" + productName;

    public static string GetLacation() => "CN";

    public static string GetSystemLanguage() => "";

    public static double getScreenHeight(double y) => 0.0;

    public static bool IsPad() => false;

    public static bool CheckAppleCameraPermission() { Log.Info(OtherPlatformOnly); return false; }
    public static bool CheckAppleAlbumPermission() { Log.Info(OtherPlatformOnly); return false; }
    public static void RequestAppleCameraPermission() => Log.Info(OtherPlatformOnly);
    public static void RequestAppleCameraPermission(string gameObjectName, string gameFuncName) => Log.Info(OtherPlatformOnly);
    public static void RequestAppleAblumPermission() => Log.Info(OtherPlatformOnly);
    public static void RequestAppleAblumPermission(string gameObjectName, string gameFuncName) => Log.Info(OtherPlatformOnly);
    public static void RequestiOSIDFAPermission() => Log.Info(OtherPlatformOnly);
    public static void RequestiOSIDFAPermission(string gameObjectName, string gameFuncName) => Log.Info(OtherPlatformOnly);
    public static bool IsIphoneXAboveDivice() { Log.Info(OtherPlatformOnly); return false; }
    public static void ShowAppleSystemCommentDialog() => Log.Info(OtherPlatformOnly);
    public static void CheckUpdate(string appStoreID, string titleText, string positiveButtonText, string cancelButtonText, string customMessageText) => Log.Info(OtherPlatformOnly);
}
