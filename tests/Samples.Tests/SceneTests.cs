/*
 * Checks that the sample scenes are wired together: menu buttons open the right scenes, Back
 * returns to the menu, and the remaining buttons call real operations of the scene's component.
 * Each test starts its own SampleRun, and those that click open a scene first, which also clears
 * the log so that later line checks cover the test's own actions. Buttons are worked through the
 * engine's pointer input, so their placement on screen is tested along with their targets.
 */
using System.Reflection;
using Engine;

namespace Samples.Tests;

public class SceneTests
{
    /// <summary>
    /// A row gives the menu button, its log line, the scene it opens, and an object there with its
    /// component. The promotion row expects the object CommonUtilsSample, because that scene uses
    /// the same component as the utilities scene.
    /// </summary>
    public static TheoryData<string, string, string, string, Type> MenuButtons => new()
    {
        { "OnClickAdsSampleBtn", "进入广告测试场景", "SplashAdSample", "AdsSample", typeof(AdsSample) },
        { "OnClickPromotionSampleBtn", "进入自推广测试场景", "PromotionSample", "CommonUtilsSample", typeof(CommonUtilsSample) },
        { "OnClickUtilsSampleBtn", "进入工具类测试场景", "CommonUtilsSample", "CommonUtilsSample", typeof(CommonUtilsSample) },
        { "onClickAnalyticsSample", "进入打点测试场景", "AnalyticsSample", "AnalyticsSample", typeof(AnalyticsSample) },
    };

    [Theory]
    [MemberData(nameof(MenuButtons))]
    public void A_menu_button_logs_its_line_and_opens_its_scene_whose_back_button_returns_to_the_menu(string button, string line, string scene, string objectName, Type component)
    {
        using var run = new SampleRun();
        run.Open();
        SampleRun.Click(button);
        Assert.Equal(1, run.Count(LogLevel.Info, line));
        Assert.Equal(scene, Scenes.Active!.Name);
        Assert.NotNull(SampleRun.Find(objectName).GetComponent(component));
        // The menu must no longer be found, which shows that the new scene replaced it instead of
        // being loaded beside it.
        Assert.Null(Scenes.FindByName(SampleRun.Menu));

        SampleRun.Click("Back");
        Assert.Equal(SampleRun.Menu, Scenes.Active!.Name);
        Assert.DoesNotContain(run.Lines, l => l.level != LogLevel.Info);
    }

    [Fact]
    public void The_new_scenes_follow_the_splash_and_the_game_in_the_build_list()
    {
        using var run = new SampleRun();
        Assert.Equal(["Splash", "Main", "SampleMenu", "SplashAdSample", "PromotionSample", "CommonUtilsSample", "AnalyticsSample"], Scenes.BuildList);
    }

    /// <summary>The scene, the demonstration component its buttons call, and whether every operation of it has a button.</summary>
    public static TheoryData<string, Type, bool> Scenes_ => new()
    {
        { "SampleMenu", typeof(MainTest), true },
        { "SplashAdSample", typeof(AdsSample), true },
        { "PromotionSample", typeof(CommonUtilsSample), false },
        { "CommonUtilsSample", typeof(CommonUtilsSample), true },
        { "AnalyticsSample", typeof(AnalyticsSample), true },
    };

    [Theory]
    [MemberData(nameof(Scenes_))]
    public void Each_button_calls_an_operation_of_the_scenes_component_or_goes_back_and_the_pointer_reaches_it(string scene, Type component, bool everyOperation)
    {
        using var run = new SampleRun();
        run.Open(scene);
        // An operation is a public instance method without parameters or result, declared on the
        // component type itself. DeclaredOnly keeps inherited methods out, which would otherwise
        // need buttons too.
        var operations = component.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(m => m.ReturnType == typeof(void) && m.GetParameters().Length == 0).Select(m => m.Name).ToHashSet();
        var wired = new List<string>();
        foreach (var b in SampleRun.Buttons())
        {
            // A button that loads a scene counts as Back: it must lead to the menu, and it is left
            // out of the wired list.
            if (b.Owner.GetComponent<LoadSceneOnClick>() is { } back)
            {
                Assert.Equal(SampleRun.Menu, back.sceneName);
                continue;
            }
            var call = b.Owner.GetComponent<CallByNameOnClick>();
            Assert.True(call is not null, $"button '{b.Owner.Name}' calls nothing");
            Assert.NotNull(call!.target!.GetComponent(component));
            Assert.Contains(call.method, operations);
            wired.Add(call.method);

            // Pressed where it is drawn, and released elsewhere so that nothing runs.
            Input.SetPointer(SampleRun.Centre(b));
            Input.SetPointerButton(0, true);
            GameLoop.Step(0.02);
            // A button that is not interactable passes without being pressed, so for such a button
            // this does not prove that the pointer reaches it.
            Assert.True(b.IsPressed || !b.interactable, $"button '{b.Owner.Name}' is not reached by the pointer");
            Input.SetPointer(new Vector2(-50, -50));
            Input.SetPointerButton(0, false);
            GameLoop.Step(0.02);
        }
        // No two buttons of a scene may call the same operation.
        Assert.Equal(wired.Count, wired.Distinct().Count());
        // Both sides are sorted because buttons and methods come in unrelated orders.
        // PromotionSample offers just part of its component's operations, so there one wired
        // button is enough.
        if (everyOperation) Assert.Equal(operations.Order(), wired.Order());
        else Assert.NotEmpty(wired);
        Assert.DoesNotContain(run.Lines, l => l.level != LogLevel.Info);
    }
}
