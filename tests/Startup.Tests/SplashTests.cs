/*
 * Drives the splash component through the shipped scene: what its start attaches and stores, how
 * it closes, how an ad holds the closing back, and what the dialog, loading bar and tips show. A
 * test creates an EngineRun and then calls LoadSplash, which by default also runs the frame in
 * which the splash starts. Closing needs both a call to SplashFinish and a true loadover, and it
 * happens in a later frame. The panel is then destroyed, while the object carrying the splash
 * lives on.
 */
using Engine;
using MoraSDK;

namespace Startup.Tests;

public class SplashTests
{
    /// <summary>
    /// A missing key and an empty value both end as "1", while a value already there, such as "7",
    /// is kept.
    /// </summary>
    [Theory]
    [InlineData(null, "1")]
    [InlineData("", "1")]
    [InlineData("1", "1")]
    [InlineData("7", "7")]
    public void Start_attaches_launcher_and_ads_and_records_the_first_install(string? stored, string expected)
    {
        using var run = new EngineRun();
        // This has to come before LoadSplash, since the frame run in there is the one that reads
        // and writes the setting.
        if (stored is not null) StoredSettings.SetString("isFirstInstall", stored);
        var splash = run.LoadSplash();

        Assert.Same(splash, SplashADSample.inst);
        Assert.Equal(expected, StoredSettings.GetString("isFirstInstall"));
        Assert.NotNull(splash.Owner.GetComponent<GameRoot>());
        Assert.NotNull(splash.Owner.GetComponent<AdsManager>());
        Assert.True(splash.loadover);
        Assert.Equal("en", splash.Language);
        Assert.True(splash.splashAD!.ActiveSelf);
        // The start has moved the object from the loaded scene into the kept one, which is why it
        // survives when "Splash" is unloaded.
        Assert.Equal(Scenes.KeptSceneName, splash.Owner.Scene!.Name);
    }

    /// <summary>
    /// The first row empties the name. The second puts another property in its place, so the JSON
    /// stays valid but has no next scene name at all.
    /// </summary>
    [Theory]
    [InlineData("\"nextSceneName\": \"\"")]
    [InlineData("\"skipBtn\": null")]
    public void Without_a_next_scene_name_start_stops_after_one_error_line(string replacement)
    {
        using var run = new EngineRun();
        var splash = run.LoadSplash(j => j.Replace("\"nextSceneName\": \"Main\"", replacement));
        // LoadSplash has already run one frame; this second one shows that the error is not logged
        // again with every frame.
        run.Step();

        Assert.Equal(1, run.Count("请设置下一个要显示的场景名称", LogLevel.Error));
        Assert.Null(splash.Owner.GetComponent<GameRoot>());
        Assert.Null(splash.Owner.GetComponent<AdsManager>());
        Assert.False(StoredSettings.HasKey("isFirstInstall"));
        Assert.False(splash.loadover);
        Assert.False(splash.splashAD!.ActiveSelf);
    }

    [Fact]
    public void ShowNetworkError_logs_and_shows_the_dialog()
    {
        using var run = new EngineRun();
        var splash = run.LoadSplash();
        var dialog = splash.uiWorkerror!;

        splash.ShowNetworkError(1);
        Assert.Equal(1, run.Count("报错了1", LogLevel.Error));
        Assert.True(dialog.Owner.ActiveSelf);
        Assert.Equal("Network anomaly \n Check your network settings and try again", dialog.txt!.Text);

        var ran = 0;
        splash.ShowNetworkError("server busy", () => ran++);
        Assert.Equal(1, run.Count("报错了 : server busy", LogLevel.Error));
        Assert.Equal("server busy", dialog.txt.Text);
        // Type was 1 from the call above, so the form that takes a text sets it back to 0.
        Assert.Equal(0, dialog.Type);

        splash.HideNetworkError();
        Assert.False(dialog.Owner.ActiveSelf);
        // Hiding the dialog does not run the action that was waiting for a click.
        Assert.Equal(0, ran);
    }

    [Fact]
    public void SplashFinish_closes_the_panel_on_the_next_frame_once()
    {
        using var run = new EngineRun();
        var splash = run.LoadSplash();
        var panel = splash.rectSplash!.Owner;

        splash.SplashFinish();
        // FinishState is 1 while the close is pending and -1 once a frame has carried it out. The
        // extra frames below show that -1 keeps the close from running again.
        Assert.Equal(1, splash.FinishState);
        run.Step();
        Assert.Equal(1, run.Count("SplashAD is cLosed!", LogLevel.Info));
        Assert.True(panel.IsDestroyed);
        Assert.Equal(-1, splash.FinishState);
        run.Step(); run.Step();
        Assert.Equal(1, run.Count("SplashAD is cLosed!"));

        // A later finish logs the line again but has no panel left to destroy.
        splash.SplashFinish();
        run.Step();
        Assert.Equal(2, run.Count("SplashAD is cLosed!"));
        Assert.Equal(-1, splash.FinishState);
        Assert.False(splash.Owner.IsDestroyed);
    }

    [Fact]
    public void After_SplashFinish_the_dialog_is_still_there_to_show_and_hide()
    {
        using var run = new EngineRun();
        var splash = run.LoadSplash();
        // As the hot-fix code does: the next scene comes in beside the splash scene, then the startup ends.
        Scenes.SetActive(Scenes.Load("Main", SceneLoadMode.Additive)!);
        splash.SplashFinish();
        // Several frames give both the close and the unloading of the old scene time to finish.
        for (var i = 0; i < 5; i++) run.Step();
        Assert.Null(Scenes.FindByName("Splash"));
        Assert.True(splash.rectSplash!.Owner.IsDestroyed);

        var dialog = splash.uiWorkerror!;
        var ran = 0;
        splash.ShowNetworkError("the shop is closed", () => ran++);
        Assert.False(dialog.Owner.IsDestroyed);
        // ActiveInHierarchy is checked instead of ActiveSelf because an inactive or lost parent
        // would hide the dialog even with its own flag on.
        Assert.True(dialog.Owner.ActiveInHierarchy);
        Assert.Equal("the shop is closed", dialog.txt!.Text);
        dialog.btnTry!.Click();
        Assert.Equal(1, ran);

        splash.HideNetworkError();
        Assert.False(dialog.Owner.ActiveInHierarchy);
        splash.ShowNetworkError(1);
        Assert.True(dialog.Owner.ActiveInHierarchy);
        // Above the game's own canvases.
        Assert.True(dialog.Owner.Transform.Root.Owner.GetComponent<Canvas>()!.sortOrder > 0);
    }

    [Fact]
    public void The_loading_bar_of_the_scene_sweeps_until_the_boot_reports_and_then_shows_it()
    {
        using var run = new EngineRun();
        run.LoadSplash();
        var bar = SceneObject.Find("LoadingBar")!.GetComponent<SplashLoadingBar>()!;
        Assert.NotNull(bar.label);
        // This boot ends at once (no packaged document): nothing to show, the bar sweeps under the scene's own text.
        run.Step();
        // Shown is -1 while there is no progress to display, and the label then keeps the text
        // from the scene.
        Assert.Equal(-1f, bar.Shown);
        Assert.Equal("Loading...", bar.label!.Text);

        BootProgress.Ready();
        run.Step();
        Assert.Equal("Starting 100%", bar.label.Text);
        // An anchorMax.x of 1 stretches the fill over the full width; the comparison is to three
        // decimals.
        Assert.Equal(1f, bar.fill!.anchorMax.x, 3);
        // BootProgress is static and not owned by this run, so the progress is started over before
        // another test loads a bar.
        BootProgress.Begin();
    }

    [Fact]
    public void A_splash_ad_that_loads_is_shown_and_its_impression_lets_the_splash_close()
    {
        using var run = new EngineRun(new NativeSide.NativeSettings { AdsFill = true, SystemClipboard = false });
        var splash = run.LoadSplash();
        var panel = splash.rectSplash!.Owner;
        // The splash waits for an ad someone asked for: it closes only once the ad's loading is over.
        splash.loadover = false;
        splash.SplashFinish();
        // Emptying the record here means that a "showSplash" found later can only come from the ad
        // requested below.
        JavaBridge.ClearCalls();
        AdsManager.instance!.LoadSplash(true);

        Assert.True(RunUntil(run, () => panel.IsDestroyed), "the splash did not close after the ad was shown");
        Assert.Contains(JavaBridge.Calls, c => c.ClassName == AdsManager.JavaClassName && c.Method == "showSplash");
        Assert.True(Private.Get<bool>(splash, "isLoadAd"));
        // The test cleared this flag itself, so the ad's path must have set it again, and that
        // released the pending close.
        Assert.True(splash.loadover);
    }

    [Fact]
    public void A_splash_ad_that_fails_to_load_lets_the_splash_close_without_showing_it()
    {
        using var run = new EngineRun(new NativeSide.NativeSettings { AdsFill = false, SystemClipboard = false });
        var splash = run.LoadSplash();
        var panel = splash.rectSplash!.Owner;
        splash.loadover = false;
        splash.SplashFinish();
        JavaBridge.ClearCalls();
        AdsManager.instance!.LoadSplash(true);
        run.Step();
        // SplashFinish was called before this frame, yet the panel is still there: the cleared
        // loadover holds the close until the ad's failure is known.
        Assert.False(panel.IsDestroyed);

        Assert.True(RunUntil(run, () => panel.IsDestroyed), "the splash did not close after the ad failed");
        Assert.DoesNotContain(JavaBridge.Calls, c => c.Method == "showSplash");
        // The flag stays false when no ad was shown; together with the missing "showSplash" call
        // this tells the failure path from the one above.
        Assert.False(Private.Get<bool>(splash, "isLoadAd"));
        Assert.Equal(1, run.Count("SplashAD is cLosed!"));
    }

    static bool RunUntil(EngineRun run, Func<bool> done)
    {
        // Runs at most 200 frames of 0.1 s, which is 20 s on the manual clock and no real waiting.
        // The condition is tested before each frame and once more at the end, so it must have no
        // side effects.
        for (var i = 0; i < 200 && !done(); i++) run.Step(0.1);
        return done();
    }

    /// <summary>
    /// Each row holds a language code, its title and its complete list of tips. The test compares
    /// the number of different tips seen with the length of the list, so a tip added to or removed
    /// from the splash must be changed here too. "zh" and "ch" are separate entries that share a
    /// title but not their tip.
    /// </summary>
    public static TheoryData<string, string, string[]> TipSets => new()
    {
        { "en", "Tips", ["You can use a Magic Brush to save time.", "Try to save your coloring works.", "Tap to share the signed works with your friends!"] },
        { "es", "Consejos", ["Puedes usar el Pincel mágico para ahorrar tiempo.", "Intenta guardar tus trabajo coloreados."] },
        { "zh", "小提示", ["找不到的话记得用放大镜哦"] },
        { "ch", "小提示", ["塗色中長按畫作的空白處可以快速選擇塗色"] },
        { "de", "Tipps", ["Versuchen Sie, Ihre Ausmalarbeiten zu speichern."] },
        { "fr", "Astuces", ["Essayez de sauvegarder vos travaux de coloriage."] },
    };

    [Theory]
    [MemberData(nameof(TipSets))]
    public void ShowTips_shows_one_tip_of_the_language_and_sizes_the_panel(string lang, string title, string[] tips)
    {
        using var run = new EngineRun();
        var splash = run.LoadSplash();
        Private.Set(splash, "lang", lang);
        var seen = new HashSet<string>();
        // Repeating the call lets every tip turn up. If three tips are picked evenly at random,
        // the chance that 40 calls miss one is about 3 * (2/3)^40, less than one in a million.
        for (var i = 0; i < 40; i++)
        {
            Assert.True(CallbackTable.For(typeof(SplashADSample)).Invoke0(splash, "ShowTips"));
            Assert.True(splash.tipsRect!.Owner.ActiveSelf);
            Assert.Equal(title, splash.tipTitle!.Text);
            Assert.Contains(splash.tipsTxt!.Text, tips);
            // The panel is as wide as the text wants to be plus a fixed 132, so a text 300 wide
            // gives a panel of 432.
            Assert.Equal(splash.tipsTxt.PreferredWidth + 132, splash.tipsRect.Size.x, 3);
            seen.Add(splash.tipsTxt.Text);
        }
        Assert.Equal(tips.Length, seen.Count);
    }

    [Fact]
    public void ShowTips_with_an_unknown_language_shows_and_sizes_the_panel_but_keeps_the_texts()
    {
        using var run = new EngineRun();
        var splash = run.LoadSplash();
        splash.tipTitle!.Text = "old title";
        splash.tipsTxt!.Text = "an earlier tip that is rather long";
        // Hiding the panel and planting known texts first lets the asserts tell what ShowTips did
        // from what was there before. With an unknown language it still activates and sizes the
        // panel, using the text it finds.
        splash.tipsRect!.Owner.SetActive(false);
        Private.Set(splash, "lang", "xx");

        CallbackTable.For(typeof(SplashADSample)).Invoke0(splash, "ShowTips");

        Assert.True(splash.tipsRect.Owner.ActiveSelf);
        Assert.Equal("old title", splash.tipTitle.Text);
        Assert.Equal("an earlier tip that is rather long", splash.tipsTxt.Text);
        Assert.Equal(splash.tipsTxt.PreferredWidth + 132, splash.tipsRect.Size.x, 3);
    }

    [Fact]
    public void The_scene_shows_the_English_tips_panel_shortly_after_start()
    {
        using var run = new EngineRun();
        var splash = run.LoadSplash();
        // The panel is still hidden after the first 0.25 s frame and visible after two more, 0.75
        // s in all.
        Assert.False(splash.tipsRect!.Owner.ActiveSelf);
        run.Step(); run.Step();
        Assert.True(splash.tipsRect.Owner.ActiveSelf);
        Assert.Equal("Tips", splash.tipTitle!.Text);
    }
}
