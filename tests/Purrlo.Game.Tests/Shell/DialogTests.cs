/*
 * Checks the message boxes, the touch blocker and the loading panel that are laid over the main
 * canvas. Each test starts its own ShellFixture, opens a dialog through the static calls of
 * MySceneManager or StartupNotice, and runs frames before it looks, because captions, timers and
 * layout take effect during frames. Closing is seen by the node being destroyed or by nothing of
 * that type being left in the scene.
 */
using Purrlo.Engine;
using Purrlo.Game;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Shell;

public class DialogTests
{
    /// <summary>
    /// The order matters to callers: the box is already destroyed when the callback runs, so a
    /// callback may open another box or switch scenes without the old one in the way.
    /// </summary>
    [Fact]
    public void ok_box_shows_the_text_and_ok_closes_it_then_runs_the_callback_once()
    {
        using var f = new ShellFixture();
        int calls = 0;
        bool goneWhenCalled = false;
        // Declared before the assignment because the callback refers to the box that the call has
        // yet to return.
        MsgBox? box = null;
        box = ShowMsgBoxOkOnMainCanvas("网络已断开！", () => { calls++; goneWhenCalled = box!.Node.IsDestroyed; })!;
        f.Host.RunFrame();
        Assert.Equal("网络已断开！", box.txtMsg!.Text);
        Assert.Null(box.btnCancel);
        f.Host.Click(box.btnOk!.Node);
        f.Host.RunFrames(2);
        Assert.Equal(1, calls);
        Assert.True(goneWhenCalled);
        Assert.Empty(ShellFixture.InScene<MsgBox>());
    }

    /// <summary>
    /// The notice is only stored at first and appears after the next scene switch, so it is not
    /// lost with the scene that was open when the problem was found.
    /// </summary>
    [Fact]
    public void a_start_up_problem_is_told_over_the_next_scene_and_ok_runs_the_answer()
    {
        using var f = new ShellFixture();
        int closes = 0;
        StartupNotice.showAfterSceneLoad(StartupNotice.strStoreInUse, () => closes++);
        f.Switch(MySceneManager.eScenes.eLogin);
        f.Host.RunFrames(3);
        var box = Assert.Single(ShellFixture.InScene<MsgBox>());
        Assert.Equal(StartupNotice.strStoreInUse, box.txtMsg!.Text);
        Assert.Equal(0, closes);
        f.Host.Click(box.btnOk!.Node);
        f.Host.RunFrames(2);
        Assert.Equal(1, closes);
        // Told once: a later scene opens without it.
        f.Switch(MySceneManager.eScenes.eLogin);
        f.Host.RunFrames(3);
        Assert.Empty(ShellFixture.InScene<MsgBox>());
    }

    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void ok_cancel_box_runs_only_the_pressed_buttons_callback(bool pressOk, int okCalls, int cancelCalls)
    {
        using var f = new ShellFixture();
        int ok = 0, cancel = 0;
        var box = ShowMsgBoxOkCancelOnMainCanvas("确定要离开吗？", () => ok++, () => cancel++)!;
        f.Host.RunFrame();
        // Both callbacks are wired, so the pair of counts shows that the pressed one ran once and
        // the other not at all.
        f.Host.Click((pressOk ? box.btnOk : box.btnCancel)!.Node);
        f.Host.RunFrames(2);
        Assert.Equal((okCalls, cancelCalls), (ok, cancel));
        Assert.Empty(ShellFixture.InScene<MsgBox>());
    }

    /// <summary>
    /// Opening a second box neither closes nor reuses the first; the higher sibling index puts the
    /// newer one in front.
    /// </summary>
    [Fact]
    public void several_boxes_stack_with_the_newest_on_top()
    {
        using var f = new ShellFixture();
        var a = ShowMsgBoxOkOnMainCanvas("一")!;
        var b = ShowMsgBoxOkCancelOnMainCanvas("二")!;
        Assert.True(b.Node.SiblingIndex > a.Node.SiblingIndex);
        Assert.Equal(2, ShellFixture.InScene<MsgBox>().Count);
    }

    /// <summary>
    /// Zero and negative times mean no timer at all, so the box is still there after 30 seconds.
    /// With 1.5 seconds it is open at 1.4 and gone at 1.6, and the callback runs only when it
    /// closes.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, false)]
    [InlineData(-1f, 30f, false)]
    [InlineData(1.5f, 1.4f, false)]
    [InlineData(1.5f, 1.6f, true)]
    public void timer_box_closes_after_its_time_and_never_with_zero(float wait, float run, bool closed)
    {
        using var f = new ShellFixture();
        int calls = 0;
        var box = ShowTimerMsgBoxOnMainCanvas("猫咪吃饱啦", wait, () => calls++)!;
        f.Host.RunSeconds(run);
        Assert.Equal(closed, box.Node.IsDestroyed);
        Assert.Equal(closed ? 1 : 0, calls);
    }

    /// <summary>
    /// Captions are set on the finished box and show after the next frame. An empty one leaves the
    /// template's caption in place, separately for each button.
    /// </summary>
    [Theory]
    [InlineData("", "", "确定", "取消")]
    [InlineData("好的", "", "好的", "取消")]
    [InlineData("", "再想想", "确定", "再想想")]
    public void empty_captions_keep_the_templates(string okTxt, string cancelTxt, string okShown, string cancelShown)
    {
        using var f = new ShellFixture();
        var box = ShowMsgBoxOkCancelOnMainCanvas("x")!;
        box.strBtnOkTxt = okTxt;
        box.strBtnCancelTxt = cancelTxt;
        f.Host.RunFrame();
        Assert.Equal(okShown, box.btnOk!.Node.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(cancelShown, box.btnCancel!.Node.GetComponentInChildren<Label>()!.Text);
    }

    /// <summary>
    /// The text height has a lower bound. While the message fits, the size fitter is off and the
    /// text keeps nMinTxtHeight; eight lines exceed it, so the fitter is switched on and the panel
    /// grows with the text.
    /// </summary>
    [Fact]
    public void short_messages_keep_the_minimum_height_and_long_ones_grow_the_box()
    {
        using var f = new ShellFixture();
        var box = ShowMsgBoxOkOnMainCanvas("短")!;
        f.Host.RunFrames(2);
        var fitter = box.txtMsg!.Node.GetComponent<ContentSizeFitter>()!;
        Assert.False(fitter.Enabled);
        Assert.Equal(box.nMinTxtHeight, box.txtMsg.Node.Size.Y, 0.5f);
        // The switch is the layout's own business: an ordinary run's log does not narrate it.
        Assert.DoesNotContain(f.LogLines, l => l.Contains("contentsizefitter"));
        float panelShort = box.transPanel!.Size.Y;

        box.txtMsg.Text = string.Join("\n", Enumerable.Repeat("这是一条很长很长的消息", 8));
        // The new height needs some frames to pass from the text to the panel around it.
        f.Host.RunFrames(3);
        Assert.True(fitter.Enabled);
        Assert.DoesNotContain(f.LogLines, l => l.Contains("contentsizefitter"));
        Assert.True(box.txtMsg.Node.Size.Y > box.nMinTxtHeight);
        Assert.True(box.transPanel.Size.Y > panelShort);
    }

    /// <summary>
    /// Showing a blocker while one is up returns the same one and gives it the newer tag. The calls
    /// are not counted, so one close is enough after two shows.
    /// </summary>
    [Fact]
    public void two_blocked_sends_share_one_blocker_and_one_close_removes_it()
    {
        using var f = new ShellFixture();
        var a = ShowBlockAllOnMainCanvas(null);
        var b = ShowBlockAllOnMainCanvas("req2");
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal("req2", a!.Node.Tag);
        Assert.Single(ShellFixture.InScene<BlockAll>());
        CloseTopBlockAll();
        Assert.Empty(ShellFixture.InScene<BlockAll>());
        CloseTopBlockAll(); // none left: nothing happens
    }

    [Fact]
    public void close_top_takes_the_highest_sibling_and_close_all_takes_the_rest()
    {
        using var f = new ShellFixture();
        // Loaded directly as prefabs, because ShowBlockAllOnMainCanvas would hand back the
        // existing blocker instead of adding more.
        var low = LoadPrefabToMainCanvas<BlockAll>(strBlockAllPath)!;
        var high = LoadPrefabToMainCanvas<BlockAll>(strBlockAllPath)!;
        var third = LoadPrefabToMainCanvas<BlockAll>(strBlockAllPath)!;
        // Moves the oldest to the top, so that closing by sibling order and closing by age give
        // different results.
        low.Node.SetAsLastSibling();
        CloseTopBlockAll();
        Assert.True(low.Node.IsDestroyed);
        Assert.False(high.Node.IsDestroyed);
        CloseAllBlockAlls();
        Assert.True(high.Node.IsDestroyed && third.Node.IsDestroyed);
    }

    /// <summary>
    /// The loading panel takes precedence: asking for a blocker returns null while it is up. The
    /// switch then takes no screen picture and leaves neither a fade-out panel nor the loading
    /// panel behind.
    /// </summary>
    [Fact]
    public void blocker_is_refused_while_the_loading_panel_is_up_and_the_switch_goes_without_picture()
    {
        using var f = new ShellFixture();
        Assert.NotNull(LoadPrefabToMainCanvas<LoadingAsset>(strLoadingAssetPath));
        Assert.Null(ShowBlockAllOnMainCanvas(null));
        f.Switch(eScenes.eShop);
        Assert.DoesNotContain("waitCaptureScreen", f.LogLines);
        Assert.Empty(ShellFixture.InScene<SwitchSceneFadeOutPanel>());
        Assert.Empty(ShellFixture.InScene<LoadingAsset>());
    }

    /// <summary>
    /// A blocker removes itself once fMaxT seconds have passed, and a limit of 0 turns this off: it
    /// is still there after 60 seconds.
    /// </summary>
    [Theory]
    [InlineData(3f, 2.9f, false)]
    [InlineData(3f, 3.1f, true)]
    [InlineData(0f, 60f, false)]
    public void blocker_destroys_itself_after_its_max_time(float maxT, float run, bool gone)
    {
        using var f = new ShellFixture();
        var b = ShowBlockAllOnMainCanvas(null)!;
        b.fMaxT = maxT;
        f.Host.RunSeconds(run);
        Assert.Equal(gone, b.Node.IsDestroyed);
    }

    [Fact]
    public void blocker_spins_its_image_and_swallows_touches()
    {
        using var f = new ShellFixture();
        int clicks = 0;
        var canvas = getMainCanvas()!;
        var under = UiKit.Button(canvas, "under", "下面", new System.Numerics.Vector2(400, 120), UiKit.Peach, default, () => clicks++);
        var b = ShowBlockAllOnMainCanvas(null)!;
        Assert.False(b.spinnerRoot!.ActiveSelf); // quick answers never show it
        float r0 = b.transImg!.LocalRotation;
        f.Host.RunSeconds(1f);
        // About 200 degrees in one second, within 5 degrees and in either direction.
        Assert.Equal(200f, MathF.Abs(b.transImg.LocalRotation - r0), 5f);
        Assert.True(b.transImg.ActiveInHierarchy);
        // The click is aimed at the button's place on the screen, where the blocker lies on top
        // and takes it.
        f.Host.Click(under.Node);
        f.Host.RunFrames(2);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The fraction is held between 0 and 1 and the text is rounded down, so 0.999 shows 99% and
    /// 1.5 shows 100%. The width follows the exact fraction: 0.5 of 796 is 398. Very small values
    /// hide the bar, 0.0005 for instance, although its width is still set; 0.005 shows it.
    /// </summary>
    [Theory]
    [InlineData(0.005f, "0%", true, 0.005f)]
    [InlineData(0.0005f, "0%", false, 0.0005f)]
    [InlineData(0.5f, "50%", true, 0.5f)]
    [InlineData(0.999f, "99%", true, 0.999f)]
    [InlineData(1.5f, "100%", true, 1f)]
    [InlineData(-0.2f, "0%", false, 0f)]
    public void set_percent_text_and_bar(float fraction, string text, bool barVisible, float widthShare)
    {
        using var f = new ShellFixture();
        var la = LoadPrefabToMainCanvas<LoadingAsset>(strLoadingAssetPath)!;
        f.Host.RunFrame();
        Assert.Equal("0%", la.txtPercent!.Text);
        Assert.False(la.imgPercent!.Node.ActiveSelf);
        float full = la.vRealSize.X;
        Assert.Equal(796f, full); // the template's stretchable bar keeps its laid-out width
        la.setPercent(fraction);
        Assert.Equal(text, la.txtPercent.Text);
        Assert.Equal(barVisible, la.imgPercent.Node.ActiveSelf);
        Assert.Equal(full * widthShare, la.imgPercent.Node.Size.X, 0.01f);
        Assert.Equal(la.vRealSize.Y, la.imgPercent.Node.Size.Y);
    }

    /// <summary>
    /// The caller's text is shown as given, inner spaces included, while the bar depends only on
    /// the fraction: 1 fills the full width.
    /// </summary>
    [Fact]
    public void set_percent_with_a_callers_text_shows_it()
    {
        using var f = new ShellFixture();
        var la = LoadPrefabToMainCanvas<LoadingAsset>(strLoadingAssetPath)!;
        f.Host.RunFrame();
        la.setPercent("100%      稍等", 1f);
        Assert.Equal("100%      稍等", la.txtPercent!.Text);
        Assert.Equal(la.vRealSize.X, la.imgPercent!.Node.Size.X);
    }
}
