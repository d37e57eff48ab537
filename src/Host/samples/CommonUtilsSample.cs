using System.Globalization;
using Engine;
using MoraSDK;

/// <summary>
/// The device-utilities demonstration: each button makes one call of the utility bridge and reports the
/// outcome in a toast or in the log. The Java side answers to the scene object "CommonUtilsSample" that
/// carries it. The sample mail address, package ids and APK address are given by the scene.
/// </summary>
public class CommonUtilsSample : Behaviour
{
    public string captureImageName = "test_image.png";
    /// <summary>Recipient of the sample mail.</summary>
    public string recipientAddress = "";
    /// <summary>The app whose store page opens.</summary>
    public string storePackageId = "";
    /// <summary>The app asked about by <see cref="IsAppInstall"/>.</summary>
    public string installedPackageId = "";
    /// <summary>The APK that the store page and the download fetch.</summary>
    public string apkUrl = "";

    const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";
    const string FileMissing = "文件不存在";

    /// <summary>Asks for a screenshot at twice the screen resolution under the persistent-data folder; gives its path.</summary>
    static string Capture(string fileName)
    {
        var path = Path.Combine(Platform.PersistentDataPath, fileName);
        ScreenCapture.CaptureToFile(path, 2);
        return path;
    }

    static void Toast(string msg) => CommonUtils.ShowToast(msg);

    public void Vibrator() => CommonUtils.Vibrator(2);

    public void ShareInstagram()
    {
        var path = Capture(captureImageName);
        if (!File.Exists(path)) Toast(FileMissing);
        CommonUtils.ShareInstagram("CommonUtilsSample", "ShareInstagramCallback", path);
    }

    public void ShareInstagramCallback(string? message)
    {
        Log.Info("======返回的代码:" + message);
        Toast("=====结果:" + (message switch
        {
            "0" => "分享成功",
            "1" => "请先安装instagram，才能使用此功能",
            "2" => "路径错误，文件错误",
            _ => "",
        }));
    }

    public void SendEmail() => CommonUtils.SendEmail("CommonUtilsSample", "SendEMailCallback", recipientAddress, "主题", "test_project");

    public void SendEMailCallback(string? msg) => Log.Info("======返回的结果：" + msg);

    public void ShareMoreInLocal()
    {
        var path = Capture(captureImageName);
        if (!File.Exists(path)) Toast(FileMissing);
        CommonUtils.ShareNative("CommonUtilsSample", "ShareMoreInLocalCallback", path, "");
    }

    public void ShareMoreInLocalCallback(string? msg)
    {
        Log.Info("返回的代码：" + msg);
        if (msg is null) return;
        if (msg == "0") Log.Error("分享成功");
        else if (msg == "2") Log.Error("分享失败，文件或路径错误");
    }

    public void CopyTextToClipboard() => CommonUtils.CopyTextToClipboard("测试粘贴板");

    public void CheckAndroidPermission() =>
        Toast(CommonUtils.CheckAndroidPermission(StoragePermission) ? "已经拥有本地存储权限" : "未拥有本地存储权限");

    public void RequestAndroidPermission()
    {
        if (CommonUtils.CheckAndroidPermission(StoragePermission)) Toast("已经拥有本地存储权限，不需要再进行请求");
        else CommonUtils.RequestAndroidPermission(StoragePermission);
    }

    public void IsIphoneXAboveDivice() => Log.Error("是否为刘海平手机" + CommonUtils.IsIphoneXAboveDivice());

    /// <summary>Captures to the fixed name "test_image.png", whatever <see cref="captureImageName"/> holds.</summary>
    public void SaveVideo()
    {
        var path = Capture("test_image.png");
        CommonUtils.SaveMedia("CommonUtilsSample", "SaveMediaCallback", path, CommonUtils.MediaType.Picture);
    }

    public void SaveMediaCallback(string? msg)
    {
        if (msg is null) return;
        if (msg == "0") Log.Error("====保存成功");
        else if (msg == "2") Log.Error("======保存失败，文件或路径错误");
    }

    public void CopyFile() { }

    public void OpenStore() => CommonUtils.OpenAndroidAppStore(storePackageId, apkUrl);

    public void IsAppInstall() => Toast("是否安装app:" + CommonUtils.IsAppInstall(installedPackageId));

    public void GetChannelName() => Toast("获取清单文件值为：" + CommonUtils.GetChannelName("CHANNEL_NAME"));

    public void GetVerName() => Toast("获取应用的版本名称 :" + CommonUtils.GetVerName());

    public void GetVersionCode() => Toast(" 获取应用的版本号 :" + CommonUtils.GetVerCode().ToString(CultureInfo.InvariantCulture));

    public void DownloadPromotionUrl() => CommonUtils.DownLoadAndroidApk(apkUrl);

    public void RequestIosCameraPermission() => CommonUtils.RequestAppleCameraPermission("CommonUtilsSample", "PermissionCallbcak");

    public void RequestIosAlbumPermission() => CommonUtils.RequestAppleAblumPermission("CommonUtilsSample", "PermissionCallbcak");

    public void PermissionCallbcak(string? msg)
    {
        if (msg is null) return;
        if (msg == "0") Log.Info("======成功获取权限");
        else if (msg == "2") Log.Info("=====用户拒绝权限");
    }

    public void RequestIosIDFAPermission() { }
}
