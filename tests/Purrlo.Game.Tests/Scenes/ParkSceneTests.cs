/*
 * Checks how offered cats are spread over the park's figures, what a tap on a figure does, and the
 * scenes and panels reached from the park. park() puts the offers in the profile before the scene
 * loads, and loading gives them to the figures. The tests then replace the scene's random source
 * with scripted draws, tap a figure at an opaque point, and read the result from the message box,
 * the scene's state and the log. No server runs, so nothing here waits for an answer.
 */
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Game.Tests.Anim;

namespace Purrlo.Game.Tests.Scenes;

public class ParkSceneTests
{
    /// <summary>
    /// rand is the chance of a catch in percent, compared with a draw from 0 to 1 times 100.
    /// </summary>
    private static NormalCat offer(string id, int type, int rand = 50) => new() { m_strNormalCatID = id, nTypeID = type, nGetRand = rand };

    /// <summary>
    /// The types of the figures, the offers, and the cat id expected at each figure in figure
    /// order, with null for a figure that keeps none. In the last row x takes figure 0 and y figure
    /// 1, so z, also of type 3, goes on to figure 2.
    /// </summary>
    public static TheoryData<int[], (string id, int type)[], string?[]> Assignments => new()
    {
        // two cats of one type, three figures of it: the first two figures in authored order take them
        { [1, 2, 1, 1], [("a", 1), ("b", 1)], ["a", null, "b", null] },
        // a cat of a type without a figure is not shown; a figure without a cat keeps none
        { [2, 3], [("a", 4), ("b", 3)], [null, "b"] },
        // more cats of a type than figures: the extra cat finds no figure
        { [1], [("a", 1), ("b", 1)], ["a"] },
        // offer order decides, not figure order
        { [3, 1, 3], [("x", 3), ("y", 1), ("z", 3)], ["x", "y", "z"] },
    };

    [Theory, MemberData(nameof(Assignments))]
    public async Task Offered_cats_go_to_the_first_free_figure_of_their_type(int[] figureTypes, (string id, int type)[] cats, string?[] expected)
    {
        // assignCats is static and gets its figures as an argument, so no park is needed; the rig
        // only supplies a running engine in which nodes can be made.
        await using var rig = SceneRig.Offline(MySceneManager.eScenes.eShop, _ => { });
        var figures = figureTypes.Select((t, i) =>
        {
            var pc = new Node("f" + i).AddComponent<ParkCat>();
            pc.catTypeID = t;
            return pc;
        }).ToArray();
        ParkScene.assignCats(figures, cats.Select(c => offer(c.id, c.type)).ToList());
        Assert.Equal(expected, figures.Select(f => f.normalCatInfo?.m_strNormalCatID).ToArray());
    }

    /// <summary>
    /// The offers must be in the profile before the scene loads. park = 1 marks the tutorial as
    /// done, which keeps its slot out of the way of the taps.
    /// </summary>
    private static SceneRig park(params NormalCat[] offers) =>
        SceneRig.Offline(MySceneManager.eScenes.ePark, p =>
        {
            p.tempCats = offers.ToList();
            p.ttState.park = 1;
        });

    // The catch: x × 100 > nGetRand runs away, anything else is caught.
    public static TheoryData<int, float, bool> Draws => new()
    {
        { 0, 0f, true },
        { 0, 0.001f, false },
        { 0, 1f, false },
        { 100, 1f, true },
        { 100, 0.999f, true },
        { 30, 0.29f, true },
        { 30, 0.31f, false },
    };

    /// <summary>
    /// The comparison is strict, so equality is a catch. With chance 0 a draw of 0 gives 0 &gt; 0,
    /// false, and the cat is caught, while 0.001 gives 0.1 &gt; 0 and it runs. With chance 100 even
    /// a draw of 1 gives 100 &gt; 100, false. With 30, a draw of 0.29 gives 29 and catches, 0.31
    /// gives 31 and scares.
    /// </summary>
    [Theory, MemberData(nameof(Draws))]
    public async Task A_tap_catches_or_scares_the_cat_by_its_chance(int chance, float draw, bool caught)
    {
        await using var rig = park(offer("n1", 1, chance));
        var ctrl = SceneRig.One<ParkScene>();
        // Set after loading and before the tap, since the draw is made when the cat is tapped.
        ctrl.rnd = new ScriptedRandom().Floats(draw);
        // One offer, so exactly one figure holds a cat; Single fails if it was not placed.
        var figure = ctrl.allCats.Single(f => f.normalCatInfo != null);
        rig.ClickOpaque(figure.Node);
        rig.Host.RunFrame();

        Assert.Contains("click cat n1", rig.LogTexts);
        var boxes = SceneRig.InScene<ParkCatMsgBox>();
        var box = Assert.Single(boxes);
        Assert.Equal(caught ? "MsgBoxGetCat" : "MsgBoxCatRun", box.Node.Name);
        // The figure disappears only when the cat runs; a caught cat stays in view behind its box.
        Assert.Equal(!caught, !figure.Node.ActiveSelf);
        // Set for both outcomes, not only for a catch.
        Assert.Same(figure.normalCatInfo, ctrl.curNormalCat);
        Assert.Equal("橘猫", box.txtCatName!.Text);
    }

    [Fact]
    public async Task Cancel_in_the_caught_box_sends_nothing_and_the_next_tap_draws_anew()
    {
        await using var rig = park(offer("n1", 2, 50));
        var ctrl = SceneRig.One<ParkScene>();
        // Against a chance of 50, the first draw gives 10 and catches, the second gives 90 and
        // scares.
        var rnd = new ScriptedRandom().Floats(0.1f, 0.9f);
        ctrl.rnd = rnd;
        var figure = ctrl.allCats.Single(f => f.normalCatInfo != null);
        rig.ClickOpaque(figure.Node);
        rig.Host.RunFrame();
        rig.Click(SceneRig.One<ParkCatMsgBox>().btnCancel!.Node);
        rig.Host.RunFrame();

        Assert.Empty(SceneRig.InScene<ParkCatMsgBox>());
        Assert.Null(ctrl.curNormalCat);
        Assert.Contains("giveup", rig.LogTexts);
        Assert.DoesNotContain(rig.LogTexts, l => l.StartsWith("get cat", StringComparison.Ordinal));
        // The blocker comes up when a request goes out, so its absence shows that none was sent.
        Assert.Empty(SceneRig.InScene<BlockAll>());

        rig.ClickOpaque(figure.Node);
        rig.Host.RunFrame();
        // One draw for each tap: the first result is not kept for the second.
        Assert.Equal(2, rnd.FloatDraws.Count);
        Assert.Equal("MsgBoxCatRun", SceneRig.One<ParkCatMsgBox>().Node.Name);
        Assert.False(figure.Node.ActiveSelf);
    }

    [Fact]
    public async Task A_figure_without_a_cat_does_nothing_when_tapped()
    {
        // A single offer leaves figures empty, and a chance of 100 means a wrongly handled tap
        // would show up as a catch.
        await using var rig = park(offer("n1", 1, 100));
        var ctrl = SceneRig.One<ParkScene>();
        var empty = ctrl.allCats.First(f => f.normalCatInfo == null);
        Assert.False(empty.objMark!.ActiveSelf);
        rig.ClickOpaque(empty.Node);
        rig.Host.RunFrame();
        Assert.Empty(SceneRig.InScene<MsgBox>());
        Assert.DoesNotContain(rig.LogTexts, l => l.StartsWith("click cat", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_transparent_corner_of_a_figure_lets_the_tap_through()
    {
        await using var rig = park(offer("n1", 4, 100));
        var ctrl = SceneRig.One<ParkScene>();
        var figure = ctrl.allCats.Single(f => f.normalCatInfo != null);
        Assert.All(ctrl.imgsIgnoreTransClick, i => Assert.Equal(0.5f, i.AlphaHitTestMinimumThreshold));
        // Brings the layout up to date before the figure's rectangle is read.
        Canvas.ForceUpdateCanvases();
        var r = figure.Node.ScreenRect;
        // The very corner of the picture is transparent: the tap lands on the meadow, no cat is clicked.
        rig.TapAt(new Vector2(r.X + 3, r.Y + 3));
        rig.Host.RunFrame();
        Assert.DoesNotContain("click cat n1", rig.LogTexts);
        // The same figure does react at an opaque point, so the silence before came from the
        // transparent corner and not from a figure that takes no taps.
        rig.ClickOpaque(figure.Node);
        Assert.Contains("click cat n1", rig.LogTexts);
    }

    [Fact]
    public async Task The_tutorial_slot_is_filled_only_while_the_park_tutorial_is_pending()
    {
        // Each rig is disposed before the next one starts, because the active scene is static. The
        // second search can't use rig.Find, which throws when nothing matches.
        await using (var rig = SceneRig.Offline(MySceneManager.eScenes.ePark, p => p.ttState.park = 0))
            Assert.NotNull(rig.Find("ParkTutorial"));
        await using (var rig = park())
            Assert.Null(SceneManager.ActiveScene.RootNodes.Select(r => r.FindDeep("ParkTutorial")).FirstOrDefault(n => n != null));
    }

    [Fact]
    public async Task The_scratch_panel_shows_the_scratch_then_the_explanation_after_half_a_second()
    {
        await using var rig = park();
        var gc = MySceneManager.LoadPrefabToMainCanvas<GetCaught>(GetCaught.strPrefabPath)!;
        rig.Host.RunFrame();
        Assert.True(gc.imgCaught!.ActiveSelf);
        Assert.False(gc.objInfo!.ActiveSelf);
        rig.Host.RunSeconds(0.4f);
        Assert.False(gc.objInfo.ActiveSelf);
        // Together 0.55 seconds, just past the half second; the check at 0.4 shows the switch does
        // not come early.
        rig.Host.RunSeconds(0.15f);
        Assert.False(gc.imgCaught.ActiveSelf);
        Assert.True(gc.objInfo.ActiveSelf);
        rig.Click(gc.objInfo.FindDeep("btnClose")!);
        rig.Host.RunFrame();
        // Closing removes the panel altogether instead of hiding it.
        Assert.True(gc.IsDestroyed);
    }

    [Theory]
    [InlineData("btnPetShop", "PetShopScene")]
    [InlineData("btnShelter", "ShelterScene")]
    public async Task The_bottom_buttons_lead_to_the_pet_shop_and_the_shelter_and_back_to_the_park(string button, string scene)
    {
        // park() sets no cat of the player's own, and that decides where btnHome leads further
        // down.
        await using var rig = park(offer("n1", 1));
        rig.Host.RunFrames(70);
        rig.Click(rig.Find(button));
        rig.Host.RunUntil(() => rig.Active == scene, 30);
        Assert.Equal(scene, rig.Active);

        // Without a cat there is no home yet: the way back is the park, its cats shown again.
        rig.Host.RunFrames(70);
        rig.Click(rig.Find("btnHome"));
        rig.Host.RunUntil(() => rig.Active == "ParkScene", 60);
        Assert.Equal("ParkScene", rig.Active);
    }
}
