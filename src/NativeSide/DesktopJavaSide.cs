using Engine;

namespace NativeSide;

/// <summary>
/// The desktop stand-in of the app's Java side: registers the Java classes the host calls (device
/// utilities, ads, analytics, ad impression data, the player class with the current activity) and
/// answers through message delivery on the main thread.
/// </summary>
public static class DesktopJavaSide
{
    public const string CommonUtilsClass = "com.brindle.tools.CommonUtils";
    public const string AdsClass = "com.brindle.ads.AdsManager";
    public const string AnalyticsClass = "com.brindle.analytics.Analytics";
    public const string ImpressionDataClass = "com.brindle.analytics.AdjustAdImpressionData";

    public static NativeSettings Settings { get; private set; } = new();
    public static DesktopActivity Activity { get; private set; } = null!;
    public static DesktopAds Ads { get; private set; } = null!;
    public static DesktopAnalytics Analytics { get; private set; } = null!;
    public static DesktopUtilities Utilities { get; private set; } = null!;

    /// <summary>Registers every class with the engine's Java bridge; call after the engine has started.</summary>
    public static void Install(NativeSettings? settings = null)
    {
        Settings = settings ?? NativeSettings.Load(Platform.PackagedAssetsPath);
        GameLoop.AddModule(NativeClock.Instance);
        NativeClock.Instance.Reset();
        Activity = new DesktopActivity();
        Ads = new DesktopAds(Settings);
        Analytics = new DesktopAnalytics();
        Utilities = new DesktopUtilities(Settings);
        JavaBridge.Register(new PlayerClass(Activity));
        JavaBridge.Register(new SingletonClass(AdsClass, Ads.Handle));
        JavaBridge.Register(new SingletonClass(AnalyticsClass, Analytics.Handle));
        JavaBridge.Register(new ImpressionDataJavaClass(Analytics));
        JavaBridge.Register(Utilities);
        Log.Info("Desktop Java side installed.");
    }

    /// <summary>A Java class whose static "instance" gives its one object.</summary>
    sealed class SingletonClass : JavaClassBase
    {
        public SingletonClass(string name, JavaObject instance) : base(name) =>
            Statics.Add("instance", JavaType.Object, [], _ => instance);
    }

    /// <summary>Starts the forwarding of ad impression data to the attribution service.</summary>
    sealed class ImpressionDataJavaClass : JavaClassBase
    {
        public ImpressionDataJavaClass(DesktopAnalytics analytics) : base(ImpressionDataClass) =>
            Statics.Add("updateAdImpressionData", [], _ => analytics.Record("updateAdImpressionData", []));
    }
}

/// <summary>The engine's Java player class: its static field holds the current activity.</summary>
public sealed class PlayerClass : JavaClassBase
{
    public PlayerClass(DesktopActivity activity) : base(JavaBridge.PlayerClassName) =>
        Fields[JavaBridge.CurrentActivityField] = () => activity.Handle;
}

/// <summary>The current activity; it gives out the application context.</summary>
public sealed class DesktopActivity : JavaInstanceBase
{
    public DesktopActivity() : base("android.app.Activity")
    {
        Context = new DesktopContext();
        Methods.Add("getApplicationContext", JavaType.Object, [], _ => Context.Handle);
    }

    public DesktopContext Context { get; }
}

public sealed class DesktopContext : JavaInstanceBase
{
    public DesktopContext() : base("android.content.Context") { }
}

/// <summary>
/// Delays of the Java side, on the engine's clock (real time, whatever the time scale), and per-frame work
/// such as the view shake. Due work runs after input, before the main-thread queue, so messages it posts
/// arrive in the same frame.
/// </summary>
public sealed class NativeClock : EngineModule
{
    public static readonly NativeClock Instance = new();
    readonly List<(double due, Action action)> pending = new();
    readonly List<Func<bool>> perFrame = new();

    public static double Now => GameTime.RealTimeSinceStart;

    public void After(double seconds, Action action) => pending.Add((Now + Math.Max(0, seconds), action));

    /// <summary>Work done once per frame until it answers false.</summary>
    public void EachFrame(Func<bool> step) => perFrame.Add(step);

    public override void AfterInput()
    {
        var now = Now;
        for (var i = 0; i < pending.Count;)
        {
            if (pending[i].due <= now + 1e-9)
            {
                var a = pending[i].action;
                pending.RemoveAt(i);
                try { a(); } catch (Exception e) { Log.Exception(e); }
            }
            else i++;
        }
        for (var i = perFrame.Count - 1; i >= 0; i--)
        {
            bool more;
            try { more = perFrame[i](); } catch (Exception e) { Log.Exception(e); more = false; }
            if (!more) perFrame.RemoveAt(i);
        }
    }

    public override void Reset() { pending.Clear(); perFrame.Clear(); }
}
