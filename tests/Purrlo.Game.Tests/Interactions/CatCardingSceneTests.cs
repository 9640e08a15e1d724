/*
 * Plays the cat-grooming scene in a headless game through InteractionRig and checks the tools, the
 * shedding of hair, the ways the scene ends and the exchange of hair balls for gold. A test
 * usually starts with open, which prepares the player, loads the scene and discards the messages
 * sent so far, so later checks see just what the test caused. Where chance matters, ScriptedRandom
 * replaces the scene's rnd or the static CatHairBall.rnd with fixed draws. Answers from the server
 * are imitated with rig.Push.
 */
using System.Numerics;
using Google.FlatBuffers;
using Purrlo.Engine;
using Purrlo.Game.Tests.Anim;
using PurrloMsg;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Interactions;

public sealed class CatCardingSceneTests : IDisposable
{
    private readonly InteractionRig rig = new();
    public void Dispose()
    {
        // This generator is static, so a scripted one left in place would reach later tests.
        CatHairBall.rnd = GameRandom.Shared;
        rig.Dispose();
    }

    /// <summary>
    /// The setUp action runs after the default two brushes and one glove are in place but before
    /// the scene loads, so the scene starts from the changed profile.
    /// </summary>
    private CatCardingScene open(Action<PlayerProfile>? setUp = null)
    {
        var p = rig.SetUpPlayer(brushes: 2, gloves: 1);
        setUp?.Invoke(p);
        var s = rig.Open<CatCardingScene>(eScenes.eCatCarding);
        // The result is dropped on purpose: reading the sent messages clears them, so a later
        // Assert.Single does not count those from opening.
        rig.Sent();
        return s;
    }

    private static Vector2 area(CatCardingScene s) => InteractionRig.ScreenOf(s.transTouch!);

    [Fact]
    public void The_panel_offers_the_usable_tools_and_marks_the_first_and_its_picture_shows()
    {
        var s = open();
        var items = s.itemsMgr!.getAllMyItems();
        Assert.Equal(["my-brush", "my-glove"], items.Select(i => i.strMyItemID));
        Assert.Equal("my-brush", s.curCardingItem!.strMyItemID);
        Assert.True(s.imgShuMaoShua!.Node.ActiveSelf);
        Assert.False(s.imgShuMaoShouTao!.Node.ActiveSelf);
        // Selecting the glove is enough to swap the pictures; no stroke is needed.
        s.itemsMgr.setCurSelItem(items[1]);
        Assert.Same(items[1], s.itemsMgr.getCurSelItem());
        Assert.False(s.imgShuMaoShua.Node.ActiveSelf);
        Assert.True(s.imgShuMaoShouTao.Node.ActiveSelf);
    }

    [Fact]
    public void The_outline_of_the_players_cat_type_comes_from_the_art_and_every_point_starts_at_chance_1()
    {
        var s = open();
        Assert.True(s.bodyColider.Length >= 20);
        // The two lists run in parallel: lstRnd[i] is the shedding chance of outline point i, so
        // they must stay equally long.
        Assert.Equal(s.bodyColider.Length, s.lstRnd.Count);
        Assert.All(s.lstRnd, r => Assert.Equal(1f, r));
        // Around the drawn cat, not a point in the middle of nowhere.
        Assert.All(s.bodyColider, p => Assert.InRange(p.Length(), 10, 600));
    }

    [Fact]
    public void A_first_stroke_closes_the_panel_reports_the_tool_once_and_sheds_hair_that_flies_to_the_counter()
    {
        var s = open();
        Assert.True(s.itemsMgr!.Node.ActiveSelf);
        var c = area(s);
        rig.Host.TouchDown(0, c);
        rig.Host.RunFrames(2);
        Assert.True(rig.Host.RunUntil(() => !s.itemsMgr.Node.ActiveSelf, 400));
        Assert.False(s.bNeverTouch);
        // Stroke sideways across the whole back for a few seconds.
        float x = c.X - 300, dir = 1;
        for (int i = 0; i < 400; i++)
        {
            x += dir * 12;
            // The finger moves 12 px a frame and turns once it is more than 300 px from the
            // centre. A crossing takes about 50 frames, so 400 frames make nearly eight strokes.
            if (x > c.X + 300 || x < c.X - 300) dir = -dir;
            rig.Host.TouchMove(0, new Vector2(x, c.Y));
            rig.Host.RunFrame();
        }
        var sent = rig.SentNames();
        // One report is expected for all those strokes together, not one per change of direction.
        Assert.Equal(1, sent.Count(e => e == "catCardingToolLifeChange"));
        Assert.True(s.nNewBallCount > 0);
        // The tool follows the finger (moved at the animation's steps, so at most a few frames behind).
        Assert.InRange(s.transCardingTool!.Position.X, x - 40, x + 40);
        rig.Host.TouchUp(0);
        // Read after the finger is lifted, so the count can grow below only through balls that are
        // still on their way.
        long before = long.Parse(s.textTotalBallCount!.Text);
        rig.Host.RunSeconds(8f);
        Assert.True(long.Parse(s.textTotalBallCount.Text) > before);
    }

    [Fact]
    public void A_vertical_stroke_sheds_no_hair()
    {
        var s = open();
        var c = area(s);
        rig.Host.TouchDown(0, c);
        rig.Host.RunFrames(2);
        float y = c.Y;
        for (int i = 0; i < 300; i++)
        {
            // The direction changes every 20 frames, which makes strokes of 240 px. The 3 px
            // sideways wobble keeps some horizontal movement in, yet far less than the 12 px
            // vertical step, and it must not shed hair.
            y += (i / 20 % 2 == 0 ? 1 : -1) * 12;
            rig.Host.TouchMove(0, new Vector2(c.X + (i % 2 == 0 ? 3 : 0), y));
            rig.Host.RunFrame();
        }
        Assert.Equal(0, s.nNewBallCount);
        rig.Host.TouchUp(0);
    }

    [Fact]
    public void An_outline_point_sheds_within_10_px_of_the_finger_and_its_chance_falls_by_0_7()
    {
        var s = open();
        var centre = s.catAni!.Node.Position;
        s.bodyColider = [new Vector2(0, 100), new Vector2(10, 100)];
        s.lstRnd = [1f, 1f];
        // The finger is 100 px away from both points vertically, yet they count as 9.9 px and 0.1
        // px away: the 10 px reach is measured sideways.
        var finger = new Vector3(centre.X + 9.9f, centre.Y + 200, 0);
        // Point 0 is 9.9 px away: 0.29 < 0.3, then 0.99 < 1 → a ball. Point 1 is 0.1 px away: 0.3 is no success.
        s.rnd = new ScriptedRandom().Floats(0.29f, 0.99f, 0.3f);
        s.shedHair(finger);
        Assert.Equal(1, s.nNewBallCount);
        // Point 0 shed, so its chance went from 1 to 0.7; point 1 failed its first draw and keeps
        // 1.
        Assert.Equal([0.7f, 1f], s.lstRnd);
        // Now point 0 needs a second draw under 0.7.
        s.rnd = new ScriptedRandom().Floats(0.29f, 0.7f, 0.29f, 0.69f);
        s.shedHair(finger);
        Assert.Equal(2, s.nNewBallCount);
        Assert.Equal(0.7f, s.lstRnd[0], 4);
        Assert.Equal(0.7f, s.lstRnd[1], 4);
        // 10 px away: never.
        s.rnd = new ScriptedRandom().Floats(0f, 0f, 0f, 0f);
        s.shedHair(new Vector3(centre.X + 20, centre.Y, 0));
        Assert.Equal(2, s.nNewBallCount);
    }

    [Fact]
    public void A_ball_lands_on_the_ray_beyond_the_outline_and_never_past_the_screen_side()
    {
        open();
        var parent = new Node("balls", MySceneManager.getMainCanvas());
        // Straight up: 30 or 60 px past the point.
        CatHairBall.rnd = new ScriptedRandom().Ints(2);
        var up = CatHairBall.createBall(new Vector3(500, 500, 0), new Vector3(500, 600, 0), parent, null, null, null);
        Assert.Equal(new Vector2(500, 660), new Vector2(up.Node.Position.X, up.Node.Position.Y));
        // A cat near the right edge: the ray to the right is cut at the screen side (1080).
        CatHairBall.rnd = new ScriptedRandom();
        var right = CatHairBall.createBall(new Vector3(1000, 500, 0), new Vector3(1050, 500, 0), parent, null, null, null);
        Assert.Equal(1050, right.Node.Position.X, 1);
        var far = CatHairBall.createBall(new Vector3(1000, 500, 0), new Vector3(1070, 500, 0), parent, null, null, null);
        Assert.InRange(far.Node.Position.X, 1070, 1080);
        // Between the outline and 100 px beyond.
        CatHairBall.rnd = new ScriptedRandom().Ints(170);
        var left = CatHairBall.createBall(new Vector3(500, 500, 0), new Vector3(400, 400, 0), parent, null, null, null);
        Assert.Equal(170, Vector2.Distance(new Vector2(500, 500), new Vector2(left.Node.Position.X, left.Node.Position.Y)), 0);
    }

    [Fact]
    public void Leaving_counts_the_new_balls_into_the_player_and_the_payload()
    {
        // Starts at 7 so that the final 12 proves the 5 new balls are added to the old total,
        // while the payload carries the new ones alone.
        var s = open(p => p.catHairBallCount = 7);
        s.nNewBallCount = 5;
        s.onBtnExit();
        var sent = rig.Sent();
        var over = Assert.Single(sent);
        Assert.Equal("catInteractiveOver", over.Event);
        Assert.Equal("{\"catCarding\":{\"newBallCount\":5}}", over.Args[0].GetString());
        Assert.Equal(12, rig.P.catHairBallCount);
    }

    [Fact]
    public void The_exchange_button_goes_home_and_opens_the_dialog_there()
    {
        var s = open(p => p.globalParm = rate(100));
        s.nNewBallCount = 3;
        s.onBtnBallExchange();
        // Waits for the scene and the dialog together, since the dialog is to appear after the
        // scene change.
        rig.Pump(() => rig.SceneName == "HomeScene" && HairBallExchange.current != null, "the dialog at home");
        rig.Host.RunFrames(3);
        Assert.NotNull(HairBallExchange.current);
        // The dialog must belong to the home scene; one attached to the grooming scene would not
        // fit the scene now shown.
        Assert.Equal("HomeScene", HairBallExchange.current!.Node.Scene!.Name);
        // Leaving through this button reports the new balls just as a normal exit does, and does
        // so once.
        Assert.Equal("{\"catCarding\":{\"newBallCount\":3}}", Assert.Single(rig.Sent()).Args[0].GetString());
    }

    [Fact]
    public void The_counters_exchange_button_takes_the_tap()
    {
        var s = open();
        // The tool panel is hidden first so that it cannot take the tap instead of the button.
        s.itemsMgr!.Node.SetActive(false);
        var btn = rig.FindInScene("btnBallExchange");
        // Brings the layout up to date, so that the button's centre and the raycast use current
        // positions.
        Canvas.ForceUpdateCanvases();
        var top = Ui.RaycastTop(btn.ScreenCenter);
        // A hit on a child, such as a label on the button, counts as well; the message names
        // whatever else lay on top.
        Assert.True(top != null && (ReferenceEquals(top.Node, btn) || top.Node.IsChildOf(btn)), "covered by " + top?.Node.Name);
    }

    [Fact]
    public void Tool_life_at_0_closes_the_grooming_until_a_new_tool_is_bought()
    {
        // With the glove gone the brush is the one tool left, so using it up leaves nothing to
        // groom with.
        var s = open(p => p.allMyItems.RemoveAll(i => i.strMyItemID == "my-glove"));
        // The first value names the item and the second becomes its nCount, here 0.
        rig.Push("catCardingToolLifeChangeRsp", "my-brush", "0", "30", "0", "0");
        Assert.Equal(0, rig.P.getItemByMyItemID("my-brush")!.nCount);
        s.onBtnExit();
        rig.Pump(() => rig.SceneName == "HomeScene", "home");
        // Clears the messages of the first visit, so the final check covers the second visit
        // alone, which has to end itself with one catInteractiveOver.
        rig.Sent();
        rig.Open<CatCardingScene>(eScenes.eCatCarding);
        Assert.Contains("抱歉，您的“梳毛”道具已经不能用了，请购买新的道具", rig.BoxTexts());
        Assert.Equal(["catInteractiveOver"], rig.SentNames());
    }

    [Fact]
    public void Twenty_seconds_without_a_stroke_inside_the_area_tire_the_cat()
    {
        var s = open();
        // Touches the screen away from the grooming area, which must not count as a stroke.
        rig.Host.Tap(new Vector2(60, 60));
        // Runs just past the 20-second limit, when the message appears. The further 2.2 seconds
        // cover the delay before the scene reports its end, which it does even with 0 new balls.
        rig.Host.RunSeconds(20.2f);
        Assert.Contains(InteractionKit.strTiredMsg, rig.BoxTexts());
        rig.Host.RunSeconds(2.2f);
        Assert.Equal("{\"catCarding\":{\"newBallCount\":0}}", Assert.Single(rig.Sent()).Args[0].GetString());
    }

    [Fact]
    public void The_server_ends_the_grooming()
    {
        open();
        rig.Push("catInteractiveOver");
        Assert.Contains(InteractionKit.strGameOverMsg, rig.BoxTexts());
        Assert.Contains("CatCarding onCatInteractiveOver", rig.Host.LogLines.Select(l => l.Text));
        rig.Host.RunSeconds(2.2f);
        // Even when the server ends the grooming, the scene still sends its own
        // catInteractiveOver, once, after the message has been shown.
        Assert.Equal(["catInteractiveOver"], rig.SentNames());
    }

    /// <summary>
    /// Builds a parameter message with just the exchange rate set, so its other fields read as
    /// their defaults. The builder starts with one byte and grows as needed, and SizedByteArray
    /// returns the written part alone.
    /// </summary>
    private static MSG_GlobalParam rate(int ballsPerGold)
    {
        var b = new FlatBufferBuilder(1);
        MSG_GlobalParam.StartMSG_GlobalParam(b);
        MSG_GlobalParam.AddCatHairBallEx1Gold(b, ballsPerGold);
        var o = MSG_GlobalParam.EndMSG_GlobalParam(b);
        b.Finish(o.Value);
        return MSG_GlobalParam.GetRootAsMSG_GlobalParam(new ByteBuffer(b.SizedByteArray()));
    }

    /// <summary>
    /// Gold is the whole-number quotient: 250 balls at 100 each give 2, and 99 give 0. A rate of 0
    /// shows 0 instead of dividing by zero. The button works only when at least one gold would come
    /// out.
    /// </summary>
    [Theory]
    [InlineData(250, 100, "2", true)]
    [InlineData(99, 100, "0", false)]
    [InlineData(500, 0, "0", false)]
    public void The_exchange_dialog_shows_the_gold_the_balls_bring(long balls, int perGold, string gold, bool enabled)
    {
        open(p =>
        {
            p.catHairBallCount = balls;
            p.globalParm = rate(perGold);
        });
        ChargeHub.acShowHairBallExchange!();
        rig.Host.RunFrames(2);
        var d = HairBallExchange.current!;
        Assert.Equal(balls.ToString(), d.txtTotalBall!.Text);
        Assert.Equal(gold, d.txtFinalGold!.Text);
        Assert.Equal(enabled, d.btnExchange!.Interactable);
    }

    [Fact]
    public void The_exchange_from_the_recharge_panel_is_answered_in_any_scene()
    {
        open(p =>
        {
            p.catHairBallCount = 250;
            p.globalParm = rate(100);
            p.nGoldCoin = 10;
        });
        HairBallExchange.ShowDlg();
        rig.Host.RunFrames(2);
        HairBallExchange.current!.onBtnExchange();
        Assert.Equal(["reqExchangeCatHairBall"], rig.SentNames());
        var b = Purrlo.Protocol.Wire.NewBuilder();
        // The answer carries new totals, not changes: gold goes from 10 to 12 rather than to 22,
        // and the balls go from 250 to 50.
        var bytes = Purrlo.Protocol.Wire.Finish(b, S2C_MSG_ExchCatHairBallRsp.CreateS2C_MSG_ExchCatHairBallRsp(b, 12, 50));
        rig.Push("rspExchangeCatHairBall", Connection.NodeSocketIoServer.Bin(bytes));
        Assert.Null(HairBallExchange.current);
        Assert.Equal(50, rig.P.catHairBallCount);
        Assert.Equal(12, rig.P.nGoldCoin);
        Assert.Contains(HairBallExchange.strExchangedMsg, rig.BoxTexts());
        // No BlockAll may remain in the scene once the answer has been handled.
        Assert.Empty(SceneManager.ActiveScene.FindComponents<BlockAll>(false));
    }
    /// <summary>
    /// Opened from the recharge panel, the exchange dialog lies over all of it: every drawn part of the panel but its
    /// full-screen shade is inside a part of the dialog (its card, shadow, badge or close button), so no dimmed piece of the panel (its
    /// title, its badge) shows around the dialog.
    /// </summary>
    [Fact]
    public void The_exchange_opened_from_the_recharge_panel_covers_the_panel()
    {
        open(p => { p.catHairBallCount = 250; p.globalParm = rate(100); });
        LoadChargeHub();
        var hub = Assert.Single(SceneManager.ActiveScene.FindComponents<ChargeHub>(false));
        rig.Host.RunFrame();
        // Clicks the panel's own button instead of calling ShowDlg, so the dialog takes the place
        // in the canvas that a player would see.
        rig.Host.Click(hub.Node.FindDeep("btnMaoQiu")!);
        rig.Host.RunFrames(3);
        var d = HairBallExchange.current!;
        Assert.NotNull(d);
        // Of two siblings the one with the higher index is drawn later, and so on top.
        Assert.True(d.Node.SiblingIndex > hub.Node.SiblingIndex);

        // Parts named "shade" are left out on both sides. If the dialog had one and it counted as
        // cover, the panel would pass however small the card was.
        static List<Graphic> drawn(Node root) => root.GetComponentsInChildren<Graphic>().Where(g => g.Enabled && g.Node.Name != "shade").ToList();
        var cover = drawn(d.Node).Select(g => g.Node.ScreenRect).ToArray();
        // A part has to fit inside one single dialog part, with 1 px of tolerance for rounding;
        // being covered by two parts jointly does not count.
        bool inside(Rect r) => cover.Any(c => r.X >= c.X - 1 && r.Y >= c.Y - 1 && r.XMax <= c.XMax + 1 && r.YMax <= c.YMax + 1);
        var shown = drawn(hub.Node);
        // Guards against an empty pass: with few or no drawn parts found, the check below would
        // prove nothing.
        Assert.True(shown.Count > 10);
        var outside = shown.Where(g => !inside(g.Node.ScreenRect)).Select(g => $"{g.Node.Name} {g.Node.ScreenRect}").ToList();
        Assert.True(outside.Count == 0, "the recharge panel shows around the exchange: " + string.Join(", ", outside));
    }
}
