/*
 * Drives the first-cat scene offline and checks its fade-in, the cat's data card, page scaling and
 * the moments when a name is sent. Each test opens the scene through firstCat, which seeds the
 * profile, then takes the controller with SceneRig.One and reads its page, step and fade state.
 * Tests advance the frames themselves, mostly by 0.02 s, so fades and pauses can be counted in
 * steps. Those that tap the page first run until bAllFadeOut. A BlockAll in the scene is the sign
 * that a request went out, and its absence that none did.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game.Tests.Scenes;

public class FirstCatSceneTests
{
    /// <summary>
    /// A null screen leaves the size to the rig; done presets the profile flag that makes onBtnDone
    /// do nothing. The cat gets a type and gender but no name, weight or length.
    /// </summary>
    private static SceneRig firstCat(Vector2? screen = null, bool done = false) =>
        SceneRig.Offline(MySceneManager.eScenes.eFirstCatT, p =>
        {
            p.myCat = new MyCat { strID = "k1", strMyCatID = "m1", nTypeID = 2, strType = "灰猫", gender = BasicCat.eCatGender.eFemale };
            p.bFirstCatTutorial = done;
        }, screen);

    // The item's alpha: its own picture's (or text's), which every part inside it follows.
    private static float alpha(Node item) => item.GetComponent<FadeGroup>()?.fAlpha
        ?? ((Graphic?)item.GetComponent<Image>() ?? item.GetComponent<Label>())!.Color.a;

    [Fact]
    public async Task Items_fade_in_by_a_twentieth_per_fixed_step_with_half_second_pauses()
    {
        await using var rig = firstCat();
        var ctrl = SceneRig.One<FirstCatScene>();
        var page = ctrl.transItems[0].ayTrans;
        Assert.True(page.Length >= 3);
        // The start takes the first step: the first item stands as authored, the second fades in.
        Assert.Equal(1, ctrl.nCurStep);
        Assert.True(page[0]!.ActiveSelf && page[1]!.ActiveSelf);
        Assert.All(page.Skip(2), n => Assert.False(n!.ActiveSelf));
        Assert.All(ctrl.transItems.Skip(1).SelectMany(t => t.ayTrans), n => Assert.False(n!.ActiveSelf));

        // One fixed step per frame from here on.
        float a0 = alpha(page[1]!);
        rig.Host.RunFrame(0.02f);
        Assert.Equal(a0 + 0.05f, alpha(page[1]!), 3);
        int steps = 1;
        while (alpha(page[1]!) < 1f) { rig.Host.RunFrame(0.02f); steps++; }
        // The start may already have added some alpha, so it is counted as steps: from 0.05, 19
        // more steps reach 1, and 1 + 19 = 20. One step either way allows for float rounding.
        Assert.InRange(steps + (int)MathF.Round(a0 / 0.05f), 19, 21);
        Assert.False(page[2]!.ActiveSelf);
        // The pause: half a second before the next item shows.
        int pause = 0;
        while (!page[2]!.ActiveSelf) { rig.Host.RunFrame(0.02f); pause++; }
        // 0.5 s / 0.02 s = 25 frames, give or take one.
        Assert.InRange(pause, 24, 26);
        Assert.Equal(0f, alpha(page[2]!));
        Assert.False(ctrl.bAllFadeOut);

        rig.Host.RunUntil(() => ctrl.bAllFadeOut, 2000, 0.02f);
        Assert.All(page.Skip(1), n => Assert.Equal(1f, alpha(n!)));
        // A part authored clear (the name row's tap area) stays clear when its item is fully shown.
        Assert.Equal(0f, ctrl.inputCatName!.Node.Parent!.GetComponent<Image>()!.Color.a);
        Assert.Equal(1f, ctrl.inputCatName.Node.GetComponent<Image>()!.Color.a);
        // The step stops on the last item's index and does not run past the page.
        Assert.Equal(page.Length - 1, ctrl.nCurStep);
    }

    [Fact]
    public async Task The_data_card_lists_the_cat_line_by_line()
    {
        await using var rig = firstCat();
        var text = SceneRig.One<FirstCatScene>().catInfo!.Text;
        var lines = text.Split('\n');
        Assert.Equal(7, lines.Length);
        Assert.Equal("花色：灰猫", lines[0]);
        Assert.Equal("性别：" + PlayerProfile.getInst().myCat!.getGenderString(), lines[1]);
        // The seeded cat sets no age, weight or length, so only the label or unit of these three
        // lines is pinned.
        Assert.StartsWith("年龄：", lines[2]);
        Assert.EndsWith("斤", lines[3]);
        Assert.EndsWith("厘米", lines[4]);
        Assert.Equal("疫苗：未注射", lines[5]);
        Assert.Equal("绝育：未绝育", lines[6]);
    }

    /// <summary>
    /// Pages shrink but never grow in these cases: 1440 / 1920 = 0.75, while 2340 / 1920 is above 1
    /// and the scale stays 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 2340, 1f)]
    [InlineData(1080, 1440, 0.75f)]
    public async Task Wide_screens_scale_the_pages_down(int w, int h, float scale)
    {
        await using var rig = firstCat(new Vector2(w, h));
        foreach (var p in SceneRig.One<FirstCatScene>().ayImgParents)
        {
            Assert.Equal(scale, p!.LocalScale.X, 3);
            Assert.Equal(scale, p.LocalScale.Y, 3);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public async Task An_empty_name_flashes_the_input_red_and_sends_nothing(string typed)
    {
        await using var rig = firstCat();
        var ctrl = SceneRig.One<FirstCatScene>();
        rig.Host.RunUntil(() => ctrl.bAllFadeOut, 2000, 0.02f);
        var input = ctrl.inputCatName!;
        if (typed.Length > 0) rig.Host.TypeText(typed);
        rig.Host.RunFrame();
        rig.TapAt(new Vector2(540, 1700));
        Assert.Equal("", input.Text);
        Assert.Empty(SceneRig.InScene<BlockAll>());
        var bg = input.Node.GetComponent<Image>()!;
        // Must be read before more time runs, since the scale starts shrinking back. The 0.3 s
        // below takes off up to 0.36, enough for a start of up to 1.36, and the exact 1 shows that
        // it stops there.
        Assert.True(input.Node.LocalScale.X > 1.2f);
        Assert.True(bg.Color.g < 0.6f, "the input flashes red");
        // 1.2 per second back to 1: gone within a quarter of a second, and white again.
        rig.Host.RunSeconds(0.3f, 0.02f);
        Assert.Equal(1f, input.Node.LocalScale.X);
        Assert.Equal(1f, bg.Color.g);
        Assert.Equal(0, ctrl.nCurPage);
    }

    [Fact]
    public async Task Taps_while_the_name_is_with_the_server_do_not_pass_it()
    {
        // A server that never answers: the check stays unanswered and its blocker stays up.
        await using var rig = firstCat();
        rig.UnansweredConnection();
        var ctrl = SceneRig.One<FirstCatScene>();
        rig.Host.RunUntil(() => ctrl.bAllFadeOut, 2000, 0.02f);
        // Typed without a Focus call: the input already holds the focus once the page is shown.
        rig.Host.TypeText("团子");
        rig.Host.RunFrame();
        rig.TapAt(new Vector2(540, 1700));
        // The name is stored as soon as it is sent, before any answer.
        Assert.Equal("团子", ctrl.lastSavedCatName);
        Assert.Single(SceneRig.InScene<BlockAll>());
        int step = ctrl.nCurStep;
        for (int i = 0; i < 3; i++) rig.TapAt(new Vector2(540, 1700));
        rig.Host.RunFrames(3);
        Assert.Equal(step, ctrl.nCurStep);
        Assert.Equal(0, ctrl.nCurPage);
    }

    [Fact]
    public async Task Done_does_nothing_once_the_first_cat_step_is_done()
    {
        await using var rig = firstCat(done: true);
        var ctrl = SceneRig.One<FirstCatScene>();
        // A usable name, so that only the done flag can be what stops the request.
        ctrl.strCatName = "团子";
        ctrl.onBtnDone();
        rig.Host.RunFrame();
        Assert.Empty(SceneRig.InScene<BlockAll>());
    }

    [Fact]
    public async Task Done_sends_the_name_with_a_blocker()
    {
        await using var rig = firstCat();
        rig.UnansweredConnection();
        var ctrl = SceneRig.One<FirstCatScene>();
        ctrl.strCatName = "团子";
        ctrl.onBtnDone();
        rig.Host.RunFrame();
        Assert.Single(SceneRig.InScene<BlockAll>());
    }

    [Fact]
    public async Task An_item_without_picture_or_text_counts_as_shown_at_once()
    {
        await using var rig = firstCat();
        var ctrl = SceneRig.One<FirstCatScene>();
        var bare = new Node("bare", ctrl.Node);
        // The start has already moved nCurStep to 1, past the end of this one-item page, so page,
        // step and flag are reset before checkShowObjs runs.
        ctrl.transItems = [new TransArray { ayTrans = [bare] }];
        ctrl.nCurPage = 0;
        ctrl.nCurStep = 0;
        ctrl.bAllFadeOut = false;
        ctrl.checkShowObjs();
        // Asked for 0, it still reports 1, so the fade has nothing to wait for and a single frame
        // completes the page.
        Assert.Equal(1f, ctrl.setCurItemAlpha(0f, false));
        rig.Host.RunFrame(0.02f);
        Assert.True(ctrl.bAllFadeOut);
    }
}
