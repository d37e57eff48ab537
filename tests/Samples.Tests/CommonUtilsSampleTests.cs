/*
 * Drives the CommonUtilsSample component of two demonstration scenes, by clicking buttons or by
 * feeding its callbacks, and compares the Java calls, toasts and log lines that come out. A test
 * usually gets a running scene from OpenUtils, acts on it, then reads run.Calls, run.Toasts or
 * run.Lines. Expected calls are spelled as SampleRun prints them: method, colon, then the
 * arguments joined by bars, with act and ctx for the activity and context. The engine and the call
 * record are static and shared, so a run has to be disposed before the next begins; hence the
 * using declarations.
 */
using Engine;
using MoraSDK;
using NativeSide;

namespace Samples.Tests;

public class CommonUtilsSampleTests
{
    const string Utils = CommonUtils.JavaClassName;
    /// <summary>
    /// Serves both as the argument expected in the permission calls and, when handed to Native, as
    /// the grant that turns the permission answers positive.
    /// </summary>
    const string Storage = "android.permission.WRITE_EXTERNAL_STORAGE";
    /// <summary>An address the desktop Java side refuses to download, so no download runs on past the test.</summary>
    const string Apk = "ftp://not-downloaded/colorgarden.apk";

    /// <summary>
    /// Builds fresh settings at each call, so a test may add an installed app without touching
    /// another test. The values here come back in the expected toasts: 2.4.1 for GetVerName, 241
    /// for GetVersionCode, and True for IsAppInstall because com.example.promoted is listed.
    /// </summary>
    static NativeSettings Native(params string[] granted) => new()
    {
        SystemClipboard = false,
        VersionName = "2.4.1",
        VersionCode = 241,
        InstalledApps = ["com.example.promoted"],
        GrantedPermissions = [.. granted],
    };

    /// <summary>
    /// Opens the scene and returns the run, which the caller must dispose. SampleRun.Open clears
    /// the recorded calls and lines at its end, so a test sees just what its own actions cause.
    /// </summary>
    static SampleRun OpenUtils(NativeSettings? native = null, string scene = "CommonUtilsSample")
    {
        var run = new SampleRun(native ?? Native());
        run.Open(scene);
        // Has to follow Open, because loading the scene gives the field its https address. The
        // same object name works for both scenes, since each holds an object called
        // CommonUtilsSample.
        SampleRun.Get<CommonUtilsSample>("CommonUtilsSample").apkUrl = Apk;
        return run;
    }

    /// <summary>Button, the calls of the utilities class in order, and a line it logs (level letter and text), if any.</summary>
    public static TheoryData<string, string[], string?> Buttons => new()
    {
        { "Vibrator", ["vibrator:ctx|long 2"], null },
        { "ShareInstagram", ["showToast:act|String 文件不存在", "shareInstagram:String CommonUtilsSample|String ShareInstagramCallback|ctx|String <data>/test_image.png",
            // the headless engine writes no capture: the Java side answers "bad file" by callback
            "showToast:act|String =====结果:路径错误，文件错误"], null },
        { "SendEmail", [], "I:Open URL: mailto:samples@example.com?subject=主题&body=test_project" },
        { "ShareMoreInLocal", ["showToast:act|String 文件不存在", "shareNative:String CommonUtilsSample|String ShareMoreInLocalCallback|ctx|String <data>/test_image.png|String "], null },
        { "CopyTextToClipboard", ["copyStringToClipboard:ctx|String 测试粘贴板"], null },
        { "CheckAndroidPermission", ["checkPermission:ctx|String " + Storage, "showToast:act|String 未拥有本地存储权限"], null },
        { "RequestAndroidPermission", ["checkPermission:ctx|String " + Storage, "requestPermission:act|String " + Storage], null },
        { "IsIphoneXAboveDivice", [], "E:是否为刘海平手机False" },
        { "SaveVideo", ["saveToAlbum:String CommonUtilsSample|String SaveMediaCallback|ctx|String <data>/test_image.png|int 0"], null },
        { "CopyFile", [], null },
        { "OpenStore", ["openChinaShop:ctx|String com.example.colorgarden|String " + Apk], null },
        { "IsAppInstall", ["isAppInstall:act|String com.example.promoted", "showToast:act|String 是否安装app:True"], null },
        { "GetChannelName", ["getChannelName:act|String CHANNEL_NAME", "showToast:act|String 获取清单文件值为：desktop"], null },
        { "GetVerName", ["getVerName:ctx", "showToast:act|String 获取应用的版本名称 :2.4.1"], null },
        { "GetVersionCode", ["getVersionCode:ctx", "showToast:act|String  获取应用的版本号 :241"], null },
        { "DownloadPromotionUrl", ["registerDownloadApk:act", "downloadApk:String " + Apk], null },
        { "RequestIosCameraPermission", [], "I:当前平台调用无效" },
        { "RequestIosAlbumPermission", [], "I:当前平台调用无效" },
        { "RequestIosIDFAPermission", [], null },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_makes_its_utility_calls_in_order(string button, string[] calls, string? line)
    {
        // Default settings grant no permission and leave the capture file absent, which is why the
        // expected rows show the "file does not exist" toast and the missing storage permission.
        using var run = OpenUtils();
        SampleRun.Click(button);
        // Compares the whole list, so an extra, missing or reordered call to the utilities class
        // fails. Calls to other Java classes are filtered out.
        Assert.Equal(calls, run.Calls(Utils));
        List<string> lines;
        // Copies the lines under the lock that the log handler also takes, so the checks below
        // work on a list that no longer changes. An Info line with text x becomes "I:x".
        lock (run.Lines) lines = run.Lines.Select(l => l.level.ToString()[0] + ":" + l.text).ToList();
        // A row with calls but no line leaves the log unchecked. A row with neither, such as
        // CopyFile, must log nothing at all.
        if (line is not null) Assert.Contains(line, lines);
        else if (calls.Length == 0) Assert.Empty(lines);
    }

    /// <summary>
    /// Checks with Contains because a click may make further calls: DownloadPromotionUrl also
    /// registers with registerDownloadApk, and IsAppInstall also shows a toast.
    /// </summary>
    [Theory]
    [InlineData("OpenStore", "openChinaShop:ctx|String com.example.colorgarden|String " + Apk)]
    [InlineData("IsAppInstall", "isAppInstall:act|String com.example.promoted")]
    [InlineData("DownloadPromotionUrl", "downloadApk:String " + Apk)]
    public void The_promotion_scene_offers_the_store_page_the_install_check_and_the_download(string button, string call)
    {
        using var run = OpenUtils(scene: "PromotionSample");
        SampleRun.Click(button);
        Assert.Contains(call, run.Calls(Utils));
    }

    [Fact]
    public void The_scenes_give_the_sample_values()
    {
        // Creates the run directly, as OpenUtils would overwrite apkUrl and hide the address that
        // the scene itself supplies.
        using var run = new SampleRun();
        foreach (var scene in new[] { "CommonUtilsSample", "PromotionSample" })
        {
            run.Open(scene);
            var s = SampleRun.Get<CommonUtilsSample>("CommonUtilsSample");
            Assert.Equal("test_image.png", s.captureImageName);
            Assert.Equal("samples@example.com", s.recipientAddress);
            Assert.Equal("com.example.colorgarden", s.storePackageId);
            Assert.Equal("com.example.promoted", s.installedPackageId);
            Assert.Equal("https://downloads.example.com/promotion/colorgarden.apk", s.apkUrl);
        }
    }

    /// <summary>Callback, the text it gets (null: absent), the toasts it shows and the lines it logs (level letter and text).</summary>
    public static TheoryData<string, string?, string[], string[]> Callbacks => new()
    {
        { "ShareInstagramCallback", "0", ["=====结果:分享成功"], ["I:======返回的代码:0"] },
        { "ShareInstagramCallback", "1", ["=====结果:请先安装instagram，才能使用此功能"], ["I:======返回的代码:1"] },
        { "ShareInstagramCallback", "2", ["=====结果:路径错误，文件错误"], ["I:======返回的代码:2"] },
        { "ShareInstagramCallback", "3", ["=====结果:"], ["I:======返回的代码:3"] },
        { "SendEMailCallback", "0", [], ["I:======返回的结果：0"] },
        { "ShareMoreInLocalCallback", "0", [], ["I:返回的代码：0", "E:分享成功"] },
        { "ShareMoreInLocalCallback", "2", [], ["I:返回的代码：2", "E:分享失败，文件或路径错误"] },
        { "ShareMoreInLocalCallback", "1", [], ["I:返回的代码：1"] },
        { "ShareMoreInLocalCallback", null, [], ["I:返回的代码："] },
        { "SaveMediaCallback", "0", [], ["E:====保存成功"] },
        { "SaveMediaCallback", "2", [], ["E:======保存失败，文件或路径错误"] },
        { "SaveMediaCallback", "1", [], [] },
        { "SaveMediaCallback", null, [], [] },
        { "PermissionCallbcak", "0", [], ["I:======成功获取权限"] },
        { "PermissionCallbcak", "2", [], ["I:=====用户拒绝权限"] },
        { "PermissionCallbcak", null, [], [] },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Each_callback_reports_its_result(string callback, string? text, string[] toasts, string[] lines)
    {
        using var run = OpenUtils();
        var sample = SampleRun.Get<CommonUtilsSample>("CommonUtilsSample");
        // Looks the callback up by name and invokes it on the component directly, so a null text
        // can be passed as well. A name that yields no entry throws here instead of passing
        // quietly.
        CallbackTable.For(typeof(CommonUtilsSample)).Get1(callback)!(sample, text);
        Assert.Equal(toasts, run.Toasts());
        // Lines starting with "Toast: " are left out because the toasts were compared just above.
        // The query is lazy and is enumerated inside Assert.Equal, so the lock must cover the
        // whole statement.
        lock (run.Lines)
            Assert.Equal(lines, run.Lines.Where(l => !l.text.StartsWith("Toast: ")).Select(l => l.level.ToString()[0] + ":" + l.text));
    }

    /// <summary>
    /// Pending holds the capture last asked for, and a later request replaces it. Both buttons
    /// first ask for test_image.png; after the field changes, ShareInstagram follows it while
    /// SaveVideo does not.
    /// </summary>
    [Fact]
    public void SaveVideo_and_ShareInstagram_capture_to_one_file_SaveVideo_keeps_its_name_when_the_field_changes()
    {
        using var run = OpenUtils();
        var file = Path.Combine(Platform.PersistentDataPath, "test_image.png");
        SampleRun.Click("SaveVideo");
        Assert.Equal((file, 2), ScreenCapture.Pending);
        SampleRun.Click("ShareInstagram");
        Assert.Equal((file, 2), ScreenCapture.Pending);

        SampleRun.Get<CommonUtilsSample>("CommonUtilsSample").captureImageName = "other.png";
        // This click must come between the rename and the last SaveVideo. It moves Pending to
        // other.png, so finding test_image.png afterwards proves that SaveVideo made a new request
        // under its old name.
        SampleRun.Click("ShareInstagram");
        Assert.Equal((Path.Combine(Platform.PersistentDataPath, "other.png"), 2), ScreenCapture.Pending);
        SampleRun.Click("SaveVideo");
        Assert.Equal((file, 2), ScreenCapture.Pending);
    }

    [Theory]
    [InlineData(true, "=====结果:分享成功")]
    [InlineData(false, "=====结果:请先安装instagram，才能使用此功能")]
    public void Sharing_an_existing_capture_to_Instagram_toasts_the_answer_of_the_Java_side(bool installed, string toast)
    {
        var native = Native();
        // The app is added before the run is created, so the Java side is installed with it
        // already in the settings.
        if (installed) native.InstalledApps.Add(DesktopUtilities.InstagramPackage);
        using var run = OpenUtils(native);
        // Written after OpenUtils, since the data path belongs to the started engine, and before
        // the click. Without the file the click would first toast that it does not exist, and the
        // comparison with a single toast would fail.
        File.WriteAllBytes(Path.Combine(Platform.PersistentDataPath, "test_image.png"), [0x89, 0x50, 0x4E, 0x47]);
        SampleRun.Click("ShareInstagram");
        // Steps one further frame of 0.1 seconds, so that an answer arriving by callback has been
        // handled before the toasts are read.
        run.Run(0.1);
        Assert.Equal([toast], run.Toasts());
    }

    [Theory]
    [InlineData("CheckAndroidPermission", "已经拥有本地存储权限")]
    [InlineData("RequestAndroidPermission", "已经拥有本地存储权限，不需要再进行请求")]
    public void With_the_storage_permission_held_the_sample_says_so_and_requests_nothing(string button, string toast)
    {
        using var run = OpenUtils(Native(Storage));
        SampleRun.Click(button);
        // The exact list of two calls shows that no requestPermission follows when the check finds
        // the permission granted. The Buttons table covers the same two buttons without the grant.
        Assert.Equal(["checkPermission:ctx|String " + Storage, "showToast:act|String " + toast], run.Calls(Utils));
    }
}
