/*
 * Places the shell's dialogs on the main canvas from their templates and works them by clicking
 * nodes found by name. A test usually loads a dialog, runs a frame so that its components start,
 * clicks, runs two more frames, and then checks IsDestroyed on the reference it kept or looks for
 * what was opened. Where a button or a dialog calls out through a static hook, the test puts in a
 * lambda that records the call. ShellFixture clears the ChargeHub hook but not the Wellcome one,
 * so the Wellcome test resets that itself.
 */
using Purrlo.Engine;
using Purrlo.Game;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Shell;

public class NoticePanelTests
{
    /// <summary>
    /// Paths given to the placement test below, one case with a fresh engine for each. A template
    /// that is not listed here is not covered by it.
    /// </summary>
    public static TheoryData<string> AllTemplates() => new()
    {
        strMsgBoxOkPath, strMsgBoxOkCancelPath, strTimerMsgBoxPath, strBlockAllPath, strLoadingAssetPath,
        SwitchSceneFadeOutPanel.strPrefabPath, NotEnoughGold.strPrefabPath, NotEnoughItem.strPrefabPath, ChargeHub.strPrefabPath,
        UserPrivate.strPrefabPath, Wellcome.strPrefabPath, MustBuyItemMsgBox.strPrefabPath,
    };

    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void every_template_places_and_runs_without_art(string path)
    {
        using var f = new ShellFixture();
        var n = LoadPrefabToMainCanvas(path);
        Assert.NotNull(n);
        f.Host.RunFrames(3);
        // Runs without art log errors about absent files, so error lines with "not found" or
        // "missing" in any letter case are let through. Any other error line fails the test.
        Assert.DoesNotContain(Log.Memory.Lines, l => l.IsError && !l.Text.Contains("not found", StringComparison.OrdinalIgnoreCase)
            && !l.Text.Contains("missing", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void not_enough_gold_charge_closes_it_and_opens_the_charge_hub()
    {
        using var f = new ShellFixture();
        var p = LoadPrefabToMainCanvas<NotEnoughGold>(NotEnoughGold.strPrefabPath)!;
        f.Host.RunFrame();
        f.Host.Click(p.Node.FindDeep("btnCharge")!);
        f.Host.RunFrames(2);
        Assert.True(p.Node.IsDestroyed);
        // Assert.Single also catches a click that opened the hub twice.
        Assert.Single(ShellFixture.InScene<ChargeHub>());
    }

    [Theory]
    [InlineData(NotEnoughGold.strPrefabPath)]
    [InlineData(NotEnoughItem.strPrefabPath)]
    public void exit_closes_the_notice(string path)
    {
        using var f = new ShellFixture();
        var n = LoadPrefabToMainCanvas(path)!;
        f.Host.RunFrame();
        f.Host.Click(n.FindDeep("btnExit")!);
        f.Host.RunFrames(2);
        Assert.True(n.IsDestroyed);
    }

    [Fact]
    public void not_enough_item_buy_goes_to_the_shop()
    {
        using var f = new ShellFixture();
        var n = LoadPrefabToMainCanvas(NotEnoughItem.strPrefabPath)!;
        f.Host.RunFrame();
        f.Host.Click(n.FindDeep("btnBuy")!);
        // The wait ends as soon as the name matches or its limit is reached; the assert below then
        // states the result and shows the actual scene name on failure.
        f.Host.RunUntil(() => SceneManager.ActiveScene.Name == "ShopScene", 30);
        Assert.Equal("ShopScene", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void charge_hub_hair_ball_button_opens_the_exchange_and_close_closes()
    {
        using var f = new ShellFixture();
        int opened = 0;
        // Set after the fixture is built, because its constructor clears this hook. The next
        // fixture clears this lambda in turn.
        ChargeHub.acShowHairBallExchange = () => opened++;
        LoadChargeHub();
        var hub = Assert.Single(ShellFixture.InScene<ChargeHub>());
        f.Host.RunFrame();
        // All three buttons are clicked but only btnMaoQiu may reach the hook: if btnCharge or
        // btnVideo did too, opened would be above 1. None of them may close the hub.
        f.Host.Click(hub.Node.FindDeep("btnCharge")!);
        f.Host.Click(hub.Node.FindDeep("btnVideo")!);
        f.Host.Click(hub.Node.FindDeep("btnMaoQiu")!);
        f.Host.RunFrames(2);
        Assert.Equal(1, opened);
        Assert.False(hub.Node.IsDestroyed);
        f.Host.Click(hub.Node.FindDeep("btnClose")!);
        f.Host.RunFrames(2);
        Assert.True(hub.Node.IsDestroyed);
    }
}

public class UserPrivateAndWellcomeTests
{
    [Fact]
    public void user_private_pages_from_the_agreement_to_the_privacy_policy_and_closes()
    {
        using var f = new ShellFixture();
        var up = LoadPrefabToMainCanvas<UserPrivate>(UserPrivate.strPrefabPath)!;
        f.Host.RunFrame();
        var mh = up.moveH!;
        Assert.True(mh.isAtFirstPage());
        Assert.Equal(-1080, mh.nMinX);
        var labels = up.Node.GetComponentsInChildren<Label>(true).Select(l => l.Text).ToList();
        // Both texts must exist from the start, while the first page is still showing.
        Assert.Contains(UserPrivateTexts.strAgreement, labels);
        Assert.Contains(UserPrivateTexts.strPrivacy, labels);

        mh.moveLastPage();
        // The page is judged only after a second of game time, which leaves the move time to
        // finish.
        f.Host.RunSeconds(1f);
        Assert.True(mh.isAtLastPage());
        Assert.Equal(UiKit.Peach, up.imgDot1!.Color);

        f.Host.Click(up.Node.FindDeep("btnPre")!);
        f.Host.RunSeconds(1f);
        Assert.True(mh.isAtFirstPage());

        f.Host.Click(up.Node.FindDeep("btnClose")!);
        f.Host.RunFrames(2);
        Assert.True(up.Node.IsDestroyed);
    }

    [Fact]
    public void wellcome_shows_the_waving_cat_binds_it_and_closes()
    {
        using var f = new ShellFixture();
        MyAniImage? bound = null;
        // The hook only records its argument, so the frames checked below must have been filled in
        // by Wellcome itself and not by the binding.
        Wellcome.acBindAniFromMainAtlas = a => bound = a;
        try
        {
            var w = Wellcome.showWellcome()!;
            f.Host.RunFrame();
            Assert.Same(w.catAni, bound);
            Assert.Equal("welcome_0", w.catAni!.allFrames[0]!.Name);
            Assert.Equal(Wellcome.nAniFrames, w.catAni.allFrames.Length);
            f.Host.Click(w.Node.FindDeep("btnExit")!);
            f.Host.RunFrames(2);
            Assert.True(w.Node.IsDestroyed);
        }
        finally { Wellcome.acBindAniFromMainAtlas = null; }
    }
}
