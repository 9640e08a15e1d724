/*
 * Exercises the home room by handing server messages to the handlers of HomeScene, running frames
 * on a headless host and then reading what is in the scene. Each test opens its own room through
 * OpenAsync, which also resets the static notice counters of HomeScene, so a test that needs other
 * values sets them in the setup callback or later. Requests the room makes are read back from
 * Sent. Random choices come from a scripted source, so the numbers must be queued before the step
 * that draws them. Changes to the scene are mostly checked after at least one frame.
 */
using Purrlo.Engine;
using Purrlo.Game.Tests.Model;
using Purrlo.Protocol;
using PurrloMsg;
using static Purrlo.Game.Tests.Scenes.HomeRoomFixture;

namespace Purrlo.Game.Tests.Scenes;

/// <summary>The home room: skies, notices, the cat's animations, plays, taps, the overlay and the use-item answer.</summary>
public class HomeSceneTests
{
    /// <summary>
    /// The rows sit on both edges of the day: 6:00 is its first minute and 18:59 its last, while
    /// 5:59 and 19:00 are already night.
    /// </summary>
    [Theory]
    [InlineData(18, 59, true)]
    [InlineData(19, 0, false)]
    [InlineData(5, 59, false)]
    [InlineData(6, 0, true)]
    public async Task The_sky_follows_the_local_time(int hour, int minute, bool day)
    {
        await using var f = await OpenAsync();
        // Both skies on, as a template could leave them: the wrong one is switched off.
        f.Home.transDaySky!.SetActive(true);
        f.Home.transNightSky!.SetActive(true);
        // The clock is replaced before the frame that picks the sky, so the result does not depend
        // on the time of the machine.
        f.Home.localNow = () => new DateTime(2026, 12, 24, hour, minute, 0);
        f.Frames();
        Assert.Equal(day, f.Home.transDaySky.ActiveSelf);
        Assert.Equal(!day, f.Home.transNightSky.ActiveSelf);
    }

    [Fact]
    public async Task A_player_without_a_cat_sees_no_cat_no_check_in_and_no_run_away_question()
    {
        // The callback runs after the fixture has marked the check-in as done, so it can undo
        // that. With check-in open, only the missing cat keeps the panel away.
        await using var f = await OpenAsync(p => p.checkInState = CheckIn(false), withCat: false);
        f.Frames(10);
        Assert.Null(f.Home.showingCatAni());
        // OpenAsync sets both counters to 0, so 0 after ten frames means that neither notice was
        // counted as shown.
        Assert.Equal(0, HomeScene.nShowCheckIn);
        Assert.Equal(0, HomeScene.nShowRanaway);
        Assert.Empty(SceneRig.InScene<MsgBox>());
    }

    [Fact]
    public async Task A_day_without_check_in_opens_the_check_in_panel_once_and_skips_the_welcome()
    {
        // The welcome flag has to be cleared inside the callback, because OpenAsync sets it to
        // true before the callback runs.
        await using var f = await OpenAsync(p => { p.checkInState = CheckIn(false); HomeScene.bWellcomeDone = false; });
        // Five frames give the room several chances to open the panel again; the counter must
        // still be 1.
        f.Frames(5);
        Assert.Equal(1, HomeScene.nShowCheckIn);
        // The flag turns true although no Wellcome is in the scene: the check-in panel uses up the
        // welcome instead of delaying it.
        Assert.True(HomeScene.bWellcomeDone);
        Assert.Empty(SceneRig.InScene<Wellcome>());
    }

    [Fact]
    public async Task The_run_away_question_comes_once_per_login_even_when_cancelled_and_a_found_cat_sleeps_again()
    {
        await using var f = await OpenAsync(p =>
        {
            // 50 gold against a cost of 100 makes the cat unaffordable, which the second half of
            // the test relies on. The cost also appears in the text of the question.
            p.nGoldCoin = 50;
            var b = Wire.NewBuilder();
            p.globalParm = Msg.Read<MSG_GlobalParam>(Wire.Finish(b, MSG_GlobalParam.CreateMSG_GlobalParam(b, findCatBackCost: 100)));
        }, bRunAway: true);
        f.Frames(3);
        Assert.Null(f.Home.showingCatAni());
        var box = Assert.Single(SceneRig.InScene<MsgBox>());
        Assert.Equal("由于照顾不周，你的猫逃跑了，你是否愿意花100猫爪币找回它？", box.txtMsg!.Text);
        f.Rig.Click(box.btnCancel!.Node);
        // Thirty frames after the cancel no question has returned, so the counter, not the answer
        // given, decides whether it is asked.
        f.Frames(30);
        Assert.Empty(SceneRig.InScene<MsgBox>());
        Assert.DoesNotContain(f.Sent, s => s.Name == "findCatBackReq");

        // Asked again in a later login: too little gold leads to the charge question, not to a request.
        HomeScene.nShowRanaway = 0;
        f.Frames(2);
        f.Rig.Click(SceneRig.One<MsgBox>().btnOk!.Node);
        f.Frames(2);
        Assert.Equal("猫爪币不足，请充值！", f.TopBoxText());
        Assert.DoesNotContain(f.Sent, s => s.Name == "findCatBackReq");
        // TopBoxText reads the last box in the scene, so the remaining ones are removed first; the
        // text checked below can then only come from the server's answer.
        foreach (var m in SceneRig.InScene<MsgBox>()) Node.Destroy(m.Node);

        // The server gives the cat back.
        var bb = Wire.NewBuilder();
        var cat = Msg.MyCatOffset(bb, "my-cat", new Msg.Cat(), runAway: false);
        // The 20 is the gold left on the account, not the price: it replaces the 50 of the setup.
        var bytes = Wire.Finish(bb, S2C_MSG_FindCatBackRsp.CreateS2C_MSG_FindCatBackRsp(bb, true, 20, cat));
        f.Home.onFindCatBackRsp(null!, new SocketPacket([bytes], ""), []);
        f.Frames(2);
        Assert.Same(f.Home.aniCatSleep, f.Home.showingCatAni());
        Assert.Equal("猫猫已经找回，请善待它吧！", f.TopBoxText());
        Assert.Equal(20, f.Profile.nGoldCoin);
    }

    [Fact]
    public async Task Eating_shows_only_from_sleep_and_ends_asleep_at_a_new_place()
    {
        await using var f = await OpenAsync();
        f.Frames(2);
        f.Home.onOneCatMsg(CatMsg("play", "guoli"));
        Assert.Same(f.Home.aniCatGuoLi, f.Home.showingCatAni());
        // The cat is busy with the play, so the meal does not replace the running animation, yet
        // the new-email icon is on all the same.
        f.Home.onOneCatMsg(CatMsg("eat"));
        Assert.Same(f.Home.aniCatGuoLi, f.Home.showingCatAni());
        Assert.True(f.Home.transNewEmailIcon!.ActiveSelf);

        f.Home.setCatSleep();
        f.Home.onOneCatMsg(CatMsg("eat"));
        Assert.Same(f.Home.aniCatEat, f.Home.showingCatAni());
        Assert.Equal(0, f.Home.aniCatEat!.getCurFrame());
        // Queued while the cat is still eating, because the new place is drawn when the animation
        // ends; 2 selects catSleepPos[2].
        f.Rnd.Ints(2);
        Assert.True(f.Rig.Host.RunUntil(() => f.Home.isCatSleeping(), 60 * 30));
        Assert.Equal(f.Home.catSleepPos[2], f.Home.aniCatSleep!.Node.LocalPosition);
        // Only one cat animation at a time.
        Assert.Single(f.Home.allCatAnis(), a => a!.Node.ActiveSelf);
    }

    [Fact]
    public async Task Using_the_litter_box_is_not_shown_while_it_is_being_cleaned_and_blocks_taps_on_it()
    {
        await using var f = await OpenAsync();
        f.Frames(2);
        // Pouring litter starts aniCleanShit, and as long as that node is active the message about
        // the cat using the box leaves it asleep.
        f.Home.PreFillItem(f.Profile.getItemByMyItemID("m-litter")!, f.Home.myLitterBox!);
        f.Home.onOneCatMsg(CatMsg("shit"));
        Assert.False(f.Home.aniCatShit!.Node.ActiveSelf);
        Assert.True(f.Home.isCatSleeping());

        // Switching the node off by hand ends the cleaning without playing it through, so the same
        // message is now accepted.
        f.Home.aniCleanShit!.Node.SetActive(false);
        f.Home.onOneCatMsg(CatMsg("shit"));
        Assert.True(f.Home.aniCatShit.Node.ActiveSelf);
        // Only the box the cat sits in refuses taps; the bowl stays usable. The icon click below
        // goes through the same rule and must not open the list.
        Assert.False(f.Home.checkDailyItemClick(f.Home.myLitterBox!));
        Assert.True(f.Home.checkDailyItemClick(f.Home.myBowl!));
        f.Home.myLitterBox!.onMainItemIconClick();
        Assert.False(f.Home.myLitterBox.isListOpen());
        f.Frames();
        Assert.True(f.Home.aniCatShit.subLoop[0].bEnabed);
    }

    [Fact]
    public async Task Scratch_chances_rise_with_quick_taps_and_fall_back_after_a_scratch_or_a_pause()
    {
        await using var f = await OpenAsync();
        // The cat has to be awake here, since these taps go to the handler for the animations
        // other than sleep.
        f.Home.onOneCatMsg(CatMsg("eat"));
        int Scratches() => SceneRig.InScene<GetCaught>().Count;
        // One roll is queued per tap, and the cat scratches when the roll is below the current
        // chance. GetCaught objects stay in the scene, so the expected numbers add up over the
        // test.
        void Tap(int r) { f.Rnd.Ints(r); f.Home.onOtherCatAniClick(); f.Frames(); }

        Tap(20); // first tap: count 1, 20 %
        Assert.Equal(0, Scratches());
        Tap(40); // count 2: 40 %
        Assert.Equal(0, Scratches());
        Tap(79); // count 3: 80 %
        Assert.Equal(1, Scratches());
        Assert.Equal(0, f.Home.nClickOtherAniCount);
        Tap(19); // after a scratch the count starts again: 20 %
        Assert.Equal(2, Scratches());
        Tap(20);
        Assert.Equal(2, Scratches());
        f.Rig.Host.RunSeconds(0.4f);
        Tap(19); // after a pause: reset, 20 %
        Assert.Equal(0, f.Home.nClickOtherAniCount);
        Assert.Equal(3, Scratches());

        // A roll equal to the chance misses: at count 1 a 19 scratches and a 20 does not. The
        // chance doubles from 20 to 40 to 80 and stays at 80 for higher counts, as count 5 shows.
        Assert.True(HomeScene.isScratched(1, 19) && !HomeScene.isScratched(1, 20));
        Assert.True(HomeScene.isScratched(2, 39) && !HomeScene.isScratched(2, 40));
        Assert.True(HomeScene.isScratched(5, 79) && !HomeScene.isScratched(5, 80));
    }

    [Fact]
    public async Task A_rise_of_two_love_levels_lists_what_the_two_levels_unlocked()
    {
        await using var f = await OpenAsync(p =>
        {
            ShopScene.onShopItemsMsg(Msg.AllShopItems(
                new Msg.Shop("s3", new Msg.Item("i3", Unlock: 3, Name: "三级货")), new Msg.Shop("s4", new Msg.Item("i4", Unlock: 4, Name: "四级货")),
                new Msg.Shop("s5", new Msg.Item("i5", Unlock: 5, Name: "五级货")), new Msg.Shop("s6", new Msg.Item("i6", Unlock: 6, Name: "六级货"))));
            p.allPlayerActions = Msg.Actions(("fumo", 3), ("shumao", 4), ("doumao", 5));
        });
        // Level 5 reached by a rise of 2 means that levels 4 and 5 are new. The goods and actions
        // of level 3 were open before and those of level 6 are still locked, so neither may be
        // listed.
        f.Profile.nOnceMaxLoveLevel = 5;
        f.Profile.nLastMaxLoveLevelChanged = 2;
        f.Profile.nLastLoveLevelChanged = 2;
        f.Frames(3);
        var box = Assert.Single(SceneRig.InScene<MsgBox>());
        Assert.Equal("LoveLevelUpgrade", box.Node.Name);
        Assert.Equal("恭喜解锁道具：四级货，五级货\n\n恭喜解锁行为：动作shumao，动作doumao", box.txtMsg!.Text);
        // Both changes are set back to 0 once the box is open, so later frames do not announce the
        // same rise again.
        Assert.Equal(0, f.Profile.nLastMaxLoveLevelChanged);
        Assert.Equal(0, f.Profile.nLastLoveLevelChanged);
        // A tap just after it opened (the player still tapping what lies under it) leaves it open.
        f.Rig.Click(box.btnOk!.Node);
        f.Frames(3);
        Assert.Same(box, Assert.Single(SceneRig.InScene<MsgBox>()));
        f.Rig.Host.RunSeconds(HomeScene.fLoveLevelUpgradeTapGuard);
        f.Rig.Click(box.btnOk!.Node);
        f.Frames(3);
        Assert.Empty(SceneRig.InScene<MsgBox>());
    }

    [Fact]
    public async Task The_sleeping_cat_moves_after_twenty_minutes_without_an_event()
    {
        await using var f = await OpenAsync();
        f.Frames();
        var before = f.Home.aniCatSleep!.Node.LocalPosition;
        // This draw must stay queued through the first frame below, where the cat does not move,
        // and be used by the second, where it picks catSleepPos[1].
        f.Rnd.Ints(1);
        // Moves the clock far enough that a moment 1201 seconds ago is still after startup.
        // fLastSleep is rewritten before the next frame, as 1300 seconds alone would already move
        // the cat.
        f.Rig.Host.AdvanceRealtime(1300);
        f.Home.fLastSleep = Time.RealtimeSinceStartup - 1190;
        f.Frames();
        Assert.Equal(before, f.Home.aniCatSleep.Node.LocalPosition);
        // The limit is 1200 seconds: 1190 left the cat where it was, 1201 moves it. The move then
        // restarts the wait, so fLastSleep is close to now.
        f.Home.fLastSleep = Time.RealtimeSinceStartup - 1201;
        f.Frames();
        Assert.Equal(f.Home.catSleepPos[1], f.Home.aniCatSleep.Node.LocalPosition);
        Assert.True(Time.RealtimeSinceStartup - f.Home.fLastSleep < 1);
    }

    [Fact]
    public async Task A_tap_on_a_room_object_asks_for_the_play_and_the_answer_plays_it_then_the_cat_sleeps()
    {
        await using var f = await OpenAsync();
        f.Frames(2);
        f.Home.reqCatRndPlay("chuanglian");
        var sent = f.Sent.Last();
        Assert.Equal(("reqRndPlay", "chuanglian"), (sent.Name, sent.Texts![0]));
        // The request puts a blocker over the room that lasts at most 8 seconds; the answer below
        // removes it earlier.
        Assert.Equal(8f, SceneRig.One<BlockAll>().fMaxT);

        f.Home.onOneCatMsg(CatMsg("play", "chuanglian", actByClient: true));
        f.Frames();
        Assert.Empty(SceneRig.InScene<BlockAll>());
        Assert.Same(f.Home.aniCatChuangLian, f.Home.showingCatAni());
        // The play draws the curtain itself; the room's curtain steps aside until it ends.
        Assert.False(f.Home.playObjects["chuanglian"].ActiveSelf);
        // Busy: another object is not asked for.
        int n = f.Sent.Count;
        // The request is dropped while the cat plays, so the number of sent messages must not
        // change.
        f.Home.reqCatRndPlay("guoli");
        Assert.Equal(n, f.Sent.Count);
        Assert.True(f.Rig.Host.RunUntil(() => f.Home.isCatSleeping(), 60 * 60));
        Assert.Contains(f.Sent, s => s.Name == "catRndPlayOver");
        Assert.True(f.Home.playObjects["chuanglian"].ActiveSelf);

        // An unknown play type shows nothing.
        f.Home.onOneCatMsg(CatMsg("play", "moonwalk"));
        Assert.True(f.Home.isCatSleeping());
    }

    [Fact]
    public async Task Toys_show_only_when_owned_and_the_yarn_ball_hides_while_the_cat_plays_with_it()
    {
        await using var f = await OpenAsync(p => p.AddItem(Msg.MyItem("m-yarn", YarnBall, 1)));
        f.Frames();
        Assert.True(f.Home.objToyMaoXianQiu!.ActiveSelf);
        Assert.False(f.Home.objToyLaoShu!.ActiveSelf);
        Assert.False(f.Home.objToyMaoPaJia!.ActiveSelf);
        // The message has no content, so the animation is chosen by the toy it carries.
        f.Home.onOneCatMsg(CatMsg("play", toy: YarnBall));
        Assert.Same(f.Home.aniCatPlayMXQ, f.Home.showingCatAni());
        Assert.False(f.Home.objToyMaoXianQiu.ActiveSelf);
        Assert.True(f.Rig.Host.RunUntil(() => f.Home.isCatSleeping(), 60 * 60));
        Assert.True(f.Home.objToyMaoXianQiu.ActiveSelf);
    }

    [Fact]
    public async Task A_tap_on_the_sleeping_cat_does_nothing_asks_for_attention_or_says_something()
    {
        await using var f = await OpenAsync();
        // The queued 77 further down picks the last saying, so this count and the expected text
        // have to change together when sayings are added.
        Assert.Equal(78, HomeScene.catMiao.Length);
        f.Frames(2);
        // The first number decides the reaction: 5 gives nothing, 10 asks the server for
        // attention, and 40 makes the cat speak, which draws two more numbers.
        f.Rnd.Ints(5);
        f.Home.onCatAniSleepClick();
        Assert.Empty(f.Sent);
        f.Rnd.Ints(10);
        f.Home.onCatAniSleepClick();
        Assert.Equal("catInteractive", Assert.Single(f.Sent).Name);
        MySceneManager.CloseAllBlockAlls();
        f.Rnd.Ints(40, 0, 77); // the roll, the meow, the saying
        f.Home.onCatAniSleepClick();
        f.Frames();
        var miao = SceneRig.One<Miao>();
        Assert.Equal("猫咪大多有乳糖不耐症，所以不要给猫咪喝牛奶", miao.Node.GetComponentInChildren<Label>()!.Text);
        Assert.True(miao.Node.Position.Y > f.Home.aniCatSleep!.Node.Position.Y);
        f.Rig.Host.RunSeconds(2.1f);
        Assert.Empty(SceneRig.InScene<Miao>());
    }

    [Fact]
    public async Task The_interaction_overlay_opens_on_the_servers_call_and_times_out_after_15_seconds()
    {
        await using var f = await OpenAsync();
        f.Frames(2);
        // A false flag or a wrong count only closes the blocker.
        MySceneManager.ShowBlockAllOnMainCanvas(null);
        f.Home.onCatInteractive(null!, SocketPacket.Empty, [false, "3"]);
        f.Home.onCatInteractive(null!, SocketPacket.Empty, [true]);
        f.Frames();
        Assert.Empty(SceneRig.InScene<WaitInteractive>());
        Assert.Empty(SceneRig.InScene<BlockAll>());

        // A known starting value shows that an unreadable count is ignored while the overlay still
        // opens.
        f.Profile.catHairBallCount = 4;
        f.Home.onCatInteractive(null!, SocketPacket.Empty, [true, "not a number"]);
        f.Frames();
        Assert.Equal(4, f.Profile.catHairBallCount);
        Assert.Single(SceneRig.InScene<WaitInteractive>());
        Assert.Null(f.Home.showingCatAni());
        // Cat messages are ignored while it is open.
        f.Home.onOneCatMsg(CatMsg("eat"));
        Assert.Null(f.Home.showingCatAni());

        // A second call does not stack a second overlay; the number is taken.
        f.Home.onCatInteractive(null!, SocketPacket.Empty, [true, 12L]);
        f.Frames();
        Assert.Equal(12, f.Profile.catHairBallCount);
        Assert.Single(SceneRig.InScene<WaitInteractive>());

        // The two waits bracket the limit: the overlay is still there after 14.5 seconds and gone
        // after 15.5.
        f.Rig.Host.RunSeconds(14.5f);
        Assert.Single(SceneRig.InScene<WaitInteractive>());
        f.Rig.Host.RunSeconds(1f);
        Assert.Empty(SceneRig.InScene<WaitInteractive>());
        Assert.Equal("catInteractiveOver", f.Sent.Last().Name);
        Assert.True(f.Home.isCatSleeping());

        // The tutorial keeps it open; a tap outside the buttons closes it.
        f.Home.setWaitInteractive(true);
        // Stops the time-out, so the overlay outlives 20 seconds, well past its usual 15.
        f.Home.stopCheckWaitInteractive();
        f.Rig.Host.RunSeconds(20f);
        var w = SceneRig.One<WaitInteractive>();
        f.Sent.Clear();
        w.onClickEmpty();
        f.Frames();
        Assert.Empty(SceneRig.InScene<WaitInteractive>());
        Assert.Equal("catInteractiveOver", Assert.Single(f.Sent).Name);
        Assert.True(f.Home.isCatSleeping());
    }

    [Fact]
    public async Task A_refused_overlay_button_closes_the_overlay_stays_home_and_tells_the_server_once()
    {
        // The action needs level 3 and the player has reached 2, so the button must be refused;
        // both numbers appear in the message.
        await using var f = await OpenAsync(p => { p.allPlayerActions = Msg.Actions(("fumo", 3)); p.nOnceMaxLoveLevel = 2; });
        f.Frames(2);
        f.Home.setWaitInteractive(true);
        f.Frames();
        f.Sent.Clear();
        f.Rig.Click(SceneRig.One<WaitInteractive>().Node.FindDeep("btnTouch")!);
        f.Frames(3);
        Assert.Equal("抱歉，您的爱心等级不足，无法进行这个操作！\n您的爱心等级：2\n操作解锁等级：3", f.TopBoxText());
        // The gate has told the server that the interaction is over: the overlay goes (the cat back to sleep),
        // and neither its time-out nor the box tells the server a second time.
        Assert.Empty(SceneRig.InScene<WaitInteractive>());
        Assert.True(f.Home.isCatSleeping());
        // Longer than the 15 seconds of the overlay, so a time-out still running after the close
        // would show up as an extra message.
        f.Rig.Host.RunSeconds(16f);
        f.Rig.Click(SceneRig.One<MsgBox>().btnOk!.Node);
        f.Frames(3);
        Assert.Empty(SceneRig.InScene<MsgBox>());
        Assert.Equal("HomeScene", f.Rig.Active);
        // Sent holds what the room reports through acSent since it was cleared before the click,
        // so it must be empty even after the wait and the closing of the box.
        Assert.Empty(f.Sent);
    }

    [Fact]
    public async Task The_hospital_button_shows_the_notice_for_a_well_cat_and_the_hospital_for_an_unwell_one()
    {
        await using var f = await OpenAsync();
        f.Frames(2);
        f.Home.OnBtnHospital();
        f.Frames();
        var good = SceneRig.One<CatIsGood>();
        good.onBtnExit();
        f.Frames();
        Assert.Empty(SceneRig.InScene<CatIsGood>());

        // A single entry in allWarnings is enough to count as unwell, and the same button then
        // leads to the hospital scene instead of the notice.
        f.Profile.myCat!.allWarnings[1000] = ["猫咪有点不舒服"];
        Assert.True(HomeScene.isCatUnwell(f.Profile.myCat));
        f.Home.OnBtnHospital();
        Assert.True(f.Rig.Host.RunUntil(() => f.Rig.Active == SceneRegistry.sceneName(MySceneManager.eScenes.eHospital), 300));
    }

    [Fact]
    public async Task The_hair_ball_exchange_answer_sets_gold_and_balls_and_says_so()
    {
        await using var f = await OpenAsync();
        f.Frames(2);
        // Puts up a blocker as if a request were waiting, so that the test can see the answer take
        // it away.
        MySceneManager.ShowBlockAllOnMainCanvas(null);
        var b = Wire.NewBuilder();
        var bytes = Wire.Finish(b, S2C_MSG_ExchCatHairBallRsp.CreateS2C_MSG_ExchCatHairBallRsp(b, 345, 2));
        f.Home.onExchangeHairBall(null!, new SocketPacket([bytes], ""), []);
        f.Frames();
        Assert.Equal(345, f.Profile.nGoldCoin);
        Assert.Equal(2, f.Profile.catHairBallCount);
        Assert.Empty(SceneRig.InScene<BlockAll>());
        Assert.Equal(HomeScene.strExchangeDoneMsg, f.TopBoxText());
        // Nobody clicks here: this box closes by itself within 1.2 seconds.
        f.Rig.Host.RunSeconds(1.2f);
        Assert.Empty(SceneRig.InScene<MsgBox>());
    }

    [Fact]
    public async Task The_love_tip_after_feeding_style_answers_reaches_the_room()
    {
        await using var f = await OpenAsync();
        f.Frames(2);
        var tip = HomeScene.showPlusLoveTip(7);
        Assert.NotNull(tip);
        f.Frames();
        Assert.Equal("7", tip!.txt!.Text);
        // The tip ends 400 units above the centre of the screen, and a second later it has removed
        // itself.
        Assert.Equal(HomeScene.vScreenCenter + new System.Numerics.Vector3(0, 400, 0), tip.vEndPos);
        f.Rig.Host.RunSeconds(1f);
        Assert.Empty(SceneRig.InScene<TipPlusV>());
    }
}
