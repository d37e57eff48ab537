/*
 * Checks how CommonUtils turns its operations into static Java calls, and what it answers when the
 * Java class is absent or returns null. Operations are delegates run under a fresh SdkEngine,
 * after which the recorded calls are rendered by Describe and compared as text. Other tests cover
 * behaviour that never reaches Java, namely mail addresses and operations for another platform,
 * and the strict argument typing of the Java side.
 */
using Engine;
using MoraSDK;
using NativeSide;

namespace Sdk.Tests;

public class CommonUtilsTests
{
    // "ctx" and "act" stand for the application context and the current activity handles.
    public static TheoryData<string, Action, string, string> Table => new()
    {
        { "ShareInstagram", () => CommonUtils.ShareInstagram("O", "F", "/p"), "shareInstagram", "String O|String F|ctx|String /p" },
        { "ShareNative", () => CommonUtils.ShareNative("O", "F", "/p", "T"), "shareNative", "String O|String F|ctx|String /p|String T" },
        { "Clipboard", () => CommonUtils.CopyTextToClipboard("hi"), "copyStringToClipboard", "ctx|String hi" },
        { "Vibrator", () => CommonUtils.Vibrator(2), "vibrator", "ctx|long 2" },
        { "Check", () => CommonUtils.CheckAndroidPermission("perm"), "checkPermission", "ctx|String perm" },
        { "Request", () => CommonUtils.RequestAndroidPermission("perm"), "requestPermission", "act|String perm" },
        { "SavePicture", () => CommonUtils.SaveMedia("O", "F", "/p", CommonUtils.MediaType.Picture), "saveToAlbum", "String O|String F|ctx|String /p|int 0" },
        { "SaveVideo", () => CommonUtils.SaveMedia("O", "F", "/p", CommonUtils.MediaType.Video), "saveToAlbum", "String O|String F|ctx|String /p|int 1" },
        { "SaveOther", () => CommonUtils.SaveMedia("O", "F", "/p", (CommonUtils.MediaType)7), "saveToAlbum", "String O|String F|ctx|String /p|int 1" },
        { "CopyFile", () => CommonUtils.CopyFile("/a", "/b"), "copyFile", "ctx|String /a|String /b" },
        { "IsAppInstall", () => CommonUtils.IsAppInstall("pkg"), "isAppInstall", "act|String pkg" },
        { "Channel", () => CommonUtils.GetChannelName("K"), "getChannelName", "act|String K" },
        { "VerName", () => CommonUtils.GetVerName(), "getVerName", "ctx" },
        { "VerCode", () => CommonUtils.GetVerCode(), "getVersionCode", "ctx" },
        { "Store", () => CommonUtils.OpenAndroidAppStore("id", "https://s/x"), "openChinaShop", "ctx|String id|String https://s/x" },
        { "Toast", () => CommonUtils.ShowToast("m"), "showToast", "act|String m" },
    };

    /// <summary>
    /// Renders one argument for the expected-text columns here and in AnalyticsTests. The two
    /// well-known handles become "act" and "ctx", and another object gives its class name. A null
    /// string does not match the string pattern, so it falls to ToString, which is expected to give
    /// "String null"; a long 2 gives "long 2" the same way.
    /// </summary>
    internal static string Describe(JavaValue v) =>
        v.Value switch
        {
            JavaObject o => o == SdkEngine.Activity ? "act" : o == SdkEngine.Context ? "ctx" : o.ClassName,
            string s => "String " + s,
            _ => v.ToString(),
        };

    /// <summary>
    /// The type is part of the expected text, so Vibrator(2) must arrive as a long although an int
    /// literal was written. For SaveMedia, Picture is sent as 0, while Video and the undefined
    /// value 7 are both sent as 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Each_operation_calls_its_static_Java_method_with_arguments_in_order_and_typed(string _, Action op, string method, string args)
    {
        using var engine = new SdkEngine();
        op();
        var call = Assert.Single(engine.CallsTo(CommonUtils.JavaClassName));
        Assert.Equal(JavaCallKind.Static, call.Kind);
        Assert.Equal(method, call.Method);
        Assert.Equal(args, string.Join("|", call.Args.Select(Describe)));
    }

    [Fact]
    public void Apk_download_registers_with_the_activity_then_downloads_with_the_address_alone()
    {
        using var engine = new SdkEngine();
        CommonUtils.DownLoadAndroidApk("ftp://not-downloaded/x.apk");
        var calls = engine.CallsTo(CommonUtils.JavaClassName).Select(c => c.Method + ":" + string.Join("|", c.Args.Select(Describe))).ToArray();
        // The array comparison fixes the order: registration with the activity comes first, and
        // the download call carries no context or activity.
        Assert.Equal(["registerDownloadApk:act", "downloadApk:String ftp://not-downloaded/x.apk"], calls);
    }

    [Fact]
    public void Without_the_Java_class_every_operation_returns_at_once_with_false_empty_or_zero()
    {
        using var engine = new SdkEngine(javaSide: false);
        CommonUtils.ShareInstagram("O", "F", "/p");
        CommonUtils.Vibrator(2);
        CommonUtils.DownLoadAndroidApk("http://x/y.apk");
        Assert.False(CommonUtils.CheckAndroidPermission("p"));
        Assert.False(CommonUtils.IsAppInstall("p"));
        Assert.Equal("", CommonUtils.GetChannelName("K"));
        Assert.Equal("", CommonUtils.GetVerName());
        Assert.Equal(0, CommonUtils.GetVerCode());
        // The region query is the exception to the empty answers: without the Java class it falls
        // back to "CN".
        Assert.Equal("CN", CommonUtils.GetLacation());
        Assert.False(CommonUtils.IsPad());
        Assert.Empty(JavaBridge.Calls);
    }

    /// <summary>A Java side whose utilities answer null texts.</summary>
    sealed class NullAnswers : JavaClassBase
    {
        /// <summary>
        /// Uses the same class name as the real utilities, so registering it puts these answers in
        /// their place.
        /// </summary>
        public NullAnswers() : base(CommonUtils.JavaClassName)
        {
            // The declared parameter types have to fit what CommonUtils passes, an object handle
            // and a string, or the call would be refused as a mismatch.
            Statics.Add("getChannelName", JavaType.String, [JavaType.Object, JavaType.String], _ => JavaValue.Of((string?)null));
            Statics.Add("getVerName", JavaType.String, [JavaType.Object], _ => JavaValue.Of((string?)null));
        }
    }

    [Fact]
    public void A_null_channel_becomes_empty_while_a_null_version_name_stays_absent()
    {
        using var engine = new SdkEngine();
        // Register comes before Reload, so that the class CommonUtils picks up again is the one
        // with the null answers.
        JavaBridge.Register(new NullAnswers());
        CommonUtils.Reload();
        Assert.Equal("", CommonUtils.GetChannelName("CHANNEL_NAME"));
        // Unlike the channel name, a null version name is passed through, so callers of GetVerName
        // have to be ready for null.
        Assert.Null(CommonUtils.GetVerName());
    }

    /// <summary>
    /// The expected addresses show that spaces, "&amp;", Chinese text and an existing "%20" pass
    /// through unchanged. Null parts count as empty, but the subject and body keys are still
    /// written.
    /// </summary>
    [Theory]
    [InlineData("a@b.c", "hello world", "x&y=1", "mailto:a@b.c?subject=hello world&body=x&y=1")]
    [InlineData(null, null, null, "mailto:?subject=&body=")]
    [InlineData("a@b.c", "主题", "é%20", "mailto:a@b.c?subject=主题&body=é%20")]
    public void Mail_url_joins_its_parts_unescaped_and_both_forms_open_the_same_address(string? to, string? subject, string? body, string url)
    {
        using var engine = new SdkEngine();
        var opened = new List<string>();
        // Subscribed before sending so that both openings are collected; the list then has to hold
        // the same address twice.
        Application.UrlOpened += opened.Add;
        CommonUtils.SendEmail(to, subject, body);
        CommonUtils.SendEmail("CommonUtilsSample", "SendEMailCallback", to, subject, body);
        engine.Run(1);
        Assert.Equal([url, url], opened);
        // The longer form takes an object and a callback name, yet no message is posted to them.
        Assert.Empty(engine.Posted);
    }

    /// <summary>
    /// The engine runs with its Java side present here, so the empty call record comes from the
    /// operations themselves and not from a missing class. Each of the two operations writes the
    /// same line once.
    /// </summary>
    [Fact]
    public void Other_platform_operations_log_one_line_call_nobody_and_answer_false()
    {
        using var engine = new SdkEngine();
        CommonUtils.RequestAppleCameraPermission("CommonUtilsSample", "PermissionCallbcak");
        Assert.False(CommonUtils.IsIphoneXAboveDivice());
        engine.Run(0.5);
        Assert.Equal([(LogLevel.Info, "当前平台调用无效"), (LogLevel.Info, "当前平台调用无效")], engine.Lines);
        Assert.Empty(engine.Posted);
        Assert.Empty(JavaBridge.Calls);
    }

    [Fact]
    public void A_wrong_argument_type_is_refused_by_the_Java_side()
    {
        using var engine = new SdkEngine();
        var utils = JavaClass.Find(CommonUtils.JavaClassName)!;
        // The literal 2 is an int, while the vibrator method takes a long. The types are matched
        // exactly without widening, and the message names the signature that was tried.
        var e = Assert.Throws<JavaException>(() => utils.CallStatic("vibrator", SdkEngine.Context, 2));
        Assert.Contains("vibrator(Object, int)", e.Message);
    }
}
