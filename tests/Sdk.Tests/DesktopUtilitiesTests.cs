using Engine;
using MoraSDK;
using NativeSide;

namespace Sdk.Tests;

public class DesktopUtilitiesTests
{
    sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Reached by the name "OnResult" given in the calls; it keeps the codes in order of
        /// arrival so that several answers can be compared at once.
        /// </summary>
        void OnResult(string code) => Got.Add(code);
    }

    /// <summary>
    /// Code "0" means the file was saved. A missing source and a refused storage permission both
    /// answer "2", so a caller can't tell them apart by the code.
    /// </summary>
    [Theory]
    [InlineData(true, false, "0")]
    [InlineData(false, false, "2")]
    [InlineData(true, true, "2")]
    public void Saving_media_copies_into_the_pictures_folder_or_answers_failure(bool fileExists, bool refused, string code)
    {
        using var engine = new SdkEngine();
        var r = new SceneObject("Sample").AddComponent<Receiver>();
        var src = Path.Combine(engine.Dir, "shot.png");
        if (fileExists) File.WriteAllBytes(src, [1, 2, 3]);
        // Stores the refusal under the permission's settings key. In the first case nothing is
        // stored and saving still succeeds, so it is the explicit refusal that blocks it.
        if (refused) StoredSettings.SetString(DesktopUtilities.PermissionKeyPrefix + DesktopUtilities.StoragePermission, "refused");
        CommonUtils.SaveMedia("Sample", "OnResult", src, CommonUtils.MediaType.Picture);
        CommonUtils.SaveMedia("Sample", "OnResult", src, CommonUtils.MediaType.Picture);
        engine.Run(0.1);
        Assert.Equal([code, code], r.Got);
        // The folder may not exist when nothing was saved, and GetFiles throws on a missing
        // directory, so that case is read as no files.
        var saved = Directory.Exists(DesktopJavaSide.Settings.Pictures) ? Directory.GetFiles(DesktopJavaSide.Settings.Pictures) : [];
        // A second save keeps the first copy rather than overwriting it.
        Assert.Equal(code == "0" ? 2 : 0, saved.Length);
    }

    [Fact]
    public void Sharing_answers_missing_file_missing_app_and_success()
    {
        using var engine = new SdkEngine();
        var r = new SceneObject("Sample").AddComponent<Receiver>();
        var src = Path.Combine(engine.Dir, "shot.png");
        // The three calls depend on the state built up between them. At first neither the file nor
        // the app is there, and "2" shows that the file is checked first. With the file written,
        // the missing app gives "1", while native sharing needs no app and gives "0".
        CommonUtils.ShareInstagram("Sample", "OnResult", src);
        File.WriteAllBytes(src, [1]);
        CommonUtils.ShareInstagram("Sample", "OnResult", src);
        CommonUtils.ShareNative("Sample", "OnResult", src, "");
        engine.Run(0.1);
        Assert.Equal(["2", "1", "0"], r.Got);
    }

    [Fact]
    public void A_permission_request_shows_a_dialog_whose_answer_is_kept()
    {
        using var engine = new SdkEngine();
        const string perm = DesktopUtilities.StoragePermission;
        // A permission that was never asked for reads as not granted.
        Assert.False(CommonUtils.CheckAndroidPermission(perm));
        CommonUtils.RequestAndroidPermission(perm);
        var dialog = DesktopJavaSide.Utilities.PermissionDialog!;
        // The button is found by its object name, and Single throws unless exactly one child is
        // called "Allow".
        dialog.Transform.Children.Single(c => c.Owner.Name == "Allow").Owner.GetComponent<Button>()!.Click();
        Assert.True(dialog.IsDestroyed);
        Assert.True(CommonUtils.CheckAndroidPermission(perm));
        CommonUtils.RequestAndroidPermission(perm);
        // The permission is already granted, so the second request opens nothing; null here also
        // shows that the reference to the first dialog was cleared.
        Assert.Null(DesktopJavaSide.Utilities.PermissionDialog);
    }

    [Fact]
    public void A_toast_stays_two_seconds_and_vibration_shakes_the_view_briefly()
    {
        using var engine = new SdkEngine();
        CommonUtils.ShowToast("hello");
        CommonUtils.Vibrator(200);
        var toast = Assert.Single(DesktopJavaSide.Utilities.Toasts);
        Assert.Equal("hello", toast.Text);
        // The checks follow one timeline: at 0.05 s the view is displaced, at 1.85 s it is back at
        // zero with the toast still shown, and at 2.15 s the two seconds are over and the toast is
        // gone.
        GameLoop.Step(0.05);
        Assert.NotEqual(0f, Screen.ViewOffset.x);
        engine.Run(1.8);
        Assert.Equal(0f, Screen.ViewOffset.x);
        Assert.False(toast.IsDestroyed);
        engine.Run(0.3);
        Assert.True(toast.IsDestroyed);
        Assert.Empty(DesktopJavaSide.Utilities.Toasts);
    }

    [Fact]
    public void App_facts_come_from_the_package_settings_and_the_clipboard_keeps_the_text()
    {
        // With SystemClipboard off, the copied text is read back from the desktop side's own
        // Clipboard object.
        using var engine = new SdkEngine(settings: new NativeSettings
        {
            SystemClipboard = false, VersionName = "2.3.4", VersionCode = 234,
            Manifest = new() { ["CHANNEL_NAME"] = "store-a" }, InstalledApps = ["com.other.app"],
        });
        Assert.Equal("2.3.4", CommonUtils.GetVerName());
        Assert.Equal(234, CommonUtils.GetVerCode());
        Assert.Equal("store-a", CommonUtils.GetChannelName("CHANNEL_NAME"));
        // A key missing from the manifest gives an empty text, not null.
        Assert.Equal("", CommonUtils.GetChannelName("MISSING"));
        Assert.True(CommonUtils.IsAppInstall("com.other.app"));
        CommonUtils.CopyTextToClipboard("测试粘贴板");
        Assert.Equal("测试粘贴板", DesktopJavaSide.Utilities.Clipboard.Text);
        // The copied text must not show up in the log.
        Assert.DoesNotContain(engine.Lines, l => l.text.Contains("测试粘贴板"));
    }

    [Fact]
    public void The_apk_download_fetches_over_http_into_the_downloads_folder()
    {
        using var engine = new SdkEngine();
        using var listener = new System.Net.HttpListener();
        // Maps the highest listening port into 30000 to 49999; for example 49672 gives 9672 +
        // 30000 = 39672.
        var port = System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners().Max(e => e.Port) % 20000 + 30000;
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // The server answers a single request in the background, because this thread has to keep
        // stepping the game loop for the download to finish.
        _ = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            var body = new byte[5000];
            new Random(1).NextBytes(body);
            ctx.Response.OutputStream.Write(body);
            ctx.Response.Close();
        });
        string? result = null;
        // A null file reports failure. Turning it into "failed" ends the waiting loop at once,
        // where a plain null would look like a download still running.
        DesktopJavaSide.Utilities.DownloadFinished += f => result = f ?? "failed";
        CommonUtils.DownLoadAndroidApk($"http://127.0.0.1:{port}/apps/../game%20v2.apk");
        // Waits in real time and steps game time alongside, for at most 200 rounds of about 10 ms
        // each.
        for (var i = 0; i < 200 && result is null; i++) { Thread.Sleep(10); GameLoop.Step(0.01); }
        Assert.NotNull(result);
        // The name comes from the last part of the address: the "apps/.." portion has no effect on
        // the folder, and the encoded space becomes an underscore.
        Assert.Equal(Path.Combine(DesktopJavaSide.Settings.Downloads, "game_v2.apk"), result);
        Assert.Equal(5000, new FileInfo(result!).Length);
    }
}
