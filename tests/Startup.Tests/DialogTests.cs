/*
 * Checks the network error dialog of the shipped splash scene by showing it with a built-in code
 * or a caller's text and then working its retry button. Open starts an engine, loads the scene and
 * returns the run with the dialog; the test owns that run and must dispose it, because the engine
 * is started and shut down through static calls. Clicks mostly go straight to the button, but the
 * last test sends them through pointer input and frames.
 */
using Engine;

namespace Startup.Tests;

public class DialogTests
{
    /// <summary>Counts how often the dialog's object is switched on and off.</summary>
    sealed class ActivityProbe : Behaviour
    {
        public int Enables, Disables;
        void OnEnable() => Enables++;
        void OnDisable() => Disables++;
    }

    static (EngineRun run, UIWorkError dialog) Open()
    {
        var run = new EngineRun();
        var dialog = run.LoadSplash().uiWorkerror!;
        return (run, dialog);
    }

    const string English = "Network anomaly \n Check your network settings and try again";
    const string Chinese = "网络异常\n请检查网络设置后重试~";

    [Theory]
    [InlineData(1, English, "Connecting ...")]
    [InlineData(2, Chinese, Chinese)]
    [InlineData(3, Chinese, Chinese)]
    public void Built_in_codes_show_their_text_and_retry_reacts_by_code(int code, string text, string afterClick)
    {
        var (run, dialog) = Open();
        using var _ = run;
        Assert.False(dialog.Owner.ActiveSelf);

        dialog.Show(code);
        Assert.True(dialog.Owner.ActiveSelf);
        Assert.Equal(text, dialog.txt!.Text);
        Assert.Equal(code, dialog.Type);

        dialog.btnTry!.Click();
        Assert.Equal(afterClick, dialog.txt.Text);
        // The first click leaves the Chinese text for codes 2 and 3, which could also mean it was
        // rewritten with the same words. The marker settles it: only code 1 writes on a click.
        dialog.txt.Text = "marker";
        dialog.btnTry.Click();
        Assert.Equal(code == 1 ? "Connecting ..." : "marker", dialog.txt.Text);
        Assert.True(dialog.Owner.ActiveSelf);
    }

    [Fact]
    public void A_callers_text_runs_its_action_once_and_each_click_says_wait()
    {
        var (run, dialog) = Open();
        using var _ = run;
        var ran = 0;
        dialog.Show("Could not reach the shop", () => ran++);
        Assert.Equal("Could not reach the shop", dialog.txt!.Text);

        dialog.btnTry!.Click();
        Assert.Equal("Please watting ...", dialog.txt.Text);
        Assert.Equal(1, ran);
        // Overwriting the text shows that the second click writes the wait message again, although
        // the action was used up by the first.
        dialog.txt.Text = "x";
        dialog.btnTry.Click();
        Assert.Equal("Please watting ...", dialog.txt.Text);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void An_action_that_shows_a_new_action_loses_it()
    {
        var (run, dialog) = Open();
        using var _ = run;
        var second = 0;
        // The click writes the wait message before it runs the action, so "second" is what stays
        // on screen. The stored action is cleared only after the call returns, which drops the one
        // set inside it.
        dialog.Show("first", () => dialog.Show("second", () => second++));
        dialog.btnTry!.Click();
        Assert.Equal("second", dialog.txt!.Text);
        dialog.btnTry.Click();
        Assert.Equal("Please watting ...", dialog.txt.Text);
        Assert.Equal(0, second);
    }

    [Fact]
    public void A_text_without_action_only_says_wait()
    {
        var (run, dialog) = Open();
        using var _ = run;
        dialog.Show("No connection", null);
        dialog.btnTry!.Click();
        Assert.Equal("Please watting ...", dialog.txt!.Text);
        Assert.Equal(0, dialog.Type);
    }

    [Fact]
    public void An_unknown_code_is_an_error_that_keeps_text_and_visibility_but_not_the_code()
    {
        var (run, dialog) = Open();
        using var _ = run;
        dialog.Show(2);
        dialog.Close();
        // The code is recorded before its text is looked up, so the failed lookup leaves Type at 9
        // while the text of code 2 and the hidden state remain.
        Assert.Throws<KeyNotFoundException>(() => dialog.Show(9));
        Assert.Equal(9, dialog.Type);
        Assert.Equal(Chinese, dialog.txt!.Text);
        Assert.False(dialog.Owner.ActiveSelf);
    }

    [Fact]
    public void Close_when_hidden_and_show_when_visible_leave_the_active_flag_alone()
    {
        var (run, dialog) = Open();
        using var _ = run;
        // The dialog is still hidden here, so the probe starts at zero and counts real switches
        // only.
        var probe = dialog.Owner.AddComponent<ActivityProbe>();
        dialog.Close();
        Assert.Equal(0, probe.Disables);
        dialog.Show(1);
        Assert.Equal(1, probe.Enables);
        dialog.Show("again", null);
        dialog.Show(3);
        Assert.Equal(1, probe.Enables);
        dialog.Close();
        dialog.Close();
        Assert.Equal(1, probe.Disables);
    }

    [Fact]
    public void The_retry_button_answers_a_pointer_click_on_screen()
    {
        var (run, dialog) = Open();
        using var _ = run;
        dialog.Show(1);
        run.Step();
        var centre = dialog.btnTry!.Owner.GetComponent<RectLayout>()!.WorldRect.center;
        Input.SetPointer(centre);
        // Press and release each get a frame of their own, so the input is seen down and then up.
        Input.SetPointerButton(0, true);
        run.Step();
        Input.SetPointerButton(0, false);
        run.Step();
        Assert.Equal("Connecting ...", dialog.txt!.Text);
    }
}
