/*
 * Pushes server events over a Socket.IO connection and checks what the scene handlers do to the
 * player profile, the message boxes and the recorded scene calls. A test first calls Open, which
 * logs in, fills the profile and switches scene; it then sends events through Push or PushBin and
 * asserts on the outcome. Push returns after a marker event has followed the event down the same
 * connection, so the handler has run by the time the asserts start. The profile and the ProbeScene
 * members are reached statically, so a test changes the cat or the items after Open, not before.
 */
using Google.FlatBuffers;
using Purrlo.Game;
using Purrlo.Game.Tests.Model;
using Purrlo.Protocol;
using PurrloMsg;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Connection;

/// <summary>The seventeen common events pushed by the official Socket.IO server to a connected scene.</summary>
public sealed class CommonEventsTests : IDisposable
{
    private readonly NetSceneRig rig = new();
    private readonly NodeSocketIoServer server = new();

    private static readonly Msg.Item Bowl = new("bowl", SubType: "eBowl", MainType: "eDailyUse");
    private static readonly Msg.Item Snack = new("snack", SubType: "eSnacks", MainType: "eFood");
    private static readonly Msg.Item Comb = new("comb", SubType: "eCarding", MainType: "eTool");

    private PlayerProfile P => PlayerProfile.getInst();

    /// <summary>Connects, gives the player a cat and three items, and opens <paramref name="v"/>.</summary>
    private void Open(eScenes v, bool interactive = false)
    {
        // The order matters: the profile is filled once the login is through, and the static
        // interactive flag is set before the switch, so both are in place when the new scene
        // starts.
        rig.ConnectFromLogin(server.Uri);
        var p = P;
        // These starting values are the base of later asserts: happiness 50, weight 4 and, below,
        // love 10 and a snack count of 4.
        p.myCat = new MyCat(Msg.MyCat("mc1", new Msg.Cat("cat3", Happy: (50, 0), Weight: (4, 0))));
        p.allMyItems.Add(new MyItem(Msg.MyItem("my-bowl", Bowl, 1, inUse: true, fill: new Msg.Fill(3, "eFood"))));
        p.allMyItems.Add(new MyItem(Msg.MyItem("my-snack", Snack, 4)));
        p.allMyItems.Add(new MyItem(Msg.MyItem("my-comb", Comb, 1)));
        p.nLove = 10;
        ProbeScene.bInteractive = interactive;
        rig.Switch(v);
    }

    private void Push(string ev, params object?[] args)
    {
        // Socket.IO keeps the order of events on a connection, so once the marker has arrived the
        // event before it has been handled. An event that closes the connection cannot go through
        // here, because no marker would follow it; the forced-close tests call server.Emit and
        // pump instead.
        server.Emit(ev, args);
        rig.WaitMarker(server);
    }

    /// <summary>
    /// Bin marks the bytes as binary for the server, and the event carries them as its one
    /// argument.
    /// </summary>
    private void PushBin(string ev, byte[] bytes) => Push(ev, NodeSocketIoServer.Bin(bytes));

    /// <summary>
    /// The item comes as a callback because its offset is valid only inside the builder that makes
    /// it, and that builder is created here.
    /// </summary>
    private static byte[] CatMsg(long dt, string type, string title = "t", Func<FlatBufferBuilder, Offset<MSG_MyItem>>? item = null, float happy = 0, bool runAway = false)
    {
        // FlatBuffers does not allow a string or table to be started while another table is open,
        // so the item and the strings are written before the message. Without a callback the
        // offset stays default, which leaves the item field out of the message.
        var b = Wire.NewBuilder();
        var it = item?.Invoke(b) ?? default;
        var t = b.CreateString(title);
        var ty = b.CreateString(type);
        var c = b.CreateString("content");
        var root = MSG_CatMsg.CreateMSG_CatMsg(b, b.CreateString("db" + dt), b.CreateString("cat3"), dt, 0, happy, 0, 0, runAway, t, ty, c, it, false);
        return Wire.Finish(b, root);
    }

    /// <summary>
    /// Keeps the stored order, so asserts on it check the sorting as well as the content.
    /// </summary>
    private List<long> Dts() => P.allCatMsg.Select(m => m.Dt).ToList();

    /// <summary>
    /// Columns are scene, interactive flag, message type and whether the scene must be left. Five
    /// types (sleep, play, eat, shit, drink) end an interaction; "catWarning" and an empty type do
    /// not. The eHome rows show that even "sleep" ends nothing when the scene is not interactive.
    /// </summary>
    public static TheoryData<eScenes, bool, string, bool> ExitCases => new()
    {
        { eScenes.eCatTouch, true, "sleep", true },
        { eScenes.eCatTouch, true, "play", true },
        { eScenes.eFeedCat, true, "eat", true },
        { eScenes.eCatCarding, true, "shit", true },
        { eScenes.eCatPlay, true, "drink", true },
        { eScenes.eCatTouch, true, "catWarning", false },
        { eScenes.eCatTouch, true, "", false },
        { eScenes.eHome, false, "sleep", false },
        { eScenes.eHome, false, "catWarning", false },
    };

    /// <summary>
    /// Leaving the scene is the one effect that differs between the rows: storing the message,
    /// raising the happiness and setting the run-away flag are expected in each of them.
    /// </summary>
    [Theory, MemberData(nameof(ExitCases))]
    public void A_cat_message_ends_an_interaction_only_when_the_cat_went_off(eScenes scene, bool interactive, string type, bool exits)
    {
        Open(scene, interactive);
        PushBin("oneCatMsg", CatMsg(1000, type, happy: 2.5f, runAway: true));
        Assert.Equal(exits, ProbeScene.calls.Contains("exit"));
        Assert.Equal([1000L], Dts());
        // Half of the message's happiness shows in the view value: 50 + 2.5 / 2 = 51.25.
        Assert.Equal(51.25f, P.myCat!.getViewHappy(), 3);
        Assert.True(P.myCat.bRunAway);
        // Two spaces separate the parts of the log line, so the row with an empty type expects
        // four spaces between "t" and "content".
        Assert.Contains("One cat message: t  " + type + "  content", Purrlo.Engine.Log.Memory.Lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData(eScenes.eCatTouch, true, true)]
    [InlineData(eScenes.eHome, false, false)]
    public void The_server_ending_the_interaction_acts_only_in_an_interaction_scene(eScenes scene, bool interactive, bool exits)
    {
        Open(scene, interactive);
        // Sent without arguments: the event name alone must trigger the exit.
        Push("catInteractiveOver");
        Assert.Equal(exits, ProbeScene.calls.Contains("exit"));
    }

    [Fact]
    public void Cat_messages_are_kept_newest_first_and_cut_at_a_hundred()
    {
        Open(eScenes.eShop);
        // "catMsgs" replaces the list without a limit
        var bb = Wire.NewBuilder();
        // Dates run from 5000 down to 4881, so the list is already newest first. ToArray forces
        // the messages to be written now; a lazy sequence would start building them inside the
        // vector call. Fields given as default are absent from the message.
        var msgs = Enumerable.Range(0, 120).Select(i =>
            MSG_CatMsg.CreateMSG_CatMsg(bb, default, default, 5000 - i, 0, 0, 0, 0, false, default, bb.CreateString("eat"), default, default, false)).ToArray();
        // The nested calls run from the inside out: first the vector of offsets, then the root
        // table that refers to it, then Finish.
        PushBin("catMsgs", Wire.Finish(bb, S2C_MSG_CatMsgs.CreateS2C_MSG_CatMsgs(bb, S2C_MSG_CatMsgs.CreateMsgsVector(bb, msgs))));
        Assert.Equal(120, P.allCatMsg.Count);
        Assert.Equal(5000L, P.allCatMsg[0].Dt);

        // a newer one goes first and the list is cut to 100, dropping the last ones
        PushBin("oneCatMsg", CatMsg(9000, "sleep"));
        // 120 + 1 entries are cut to 100: 9000 followed by the 99 dates from 5000 down to 4902,
        // which is 5000 - 98.
        Assert.Equal(100, P.allCatMsg.Count);
        Assert.Equal(9000L, P.allCatMsg[0].Dt);
        Assert.Equal(5000L - 98, P.allCatMsg[^1].Dt);
        // an older one goes to the end (not into date order), where it is the 101st entry and is dropped
        PushBin("oneCatMsg", CatMsg(1, "sleep"));
        Assert.Equal(100, P.allCatMsg.Count);
        Assert.Equal(5000L - 98, P.allCatMsg[^1].Dt);
        Assert.DoesNotContain(1L, Dts());

        // A message whose vector is absent counts as an empty list and clears what was stored,
        // unlike a malformed payload, which changes nothing.
        var eb = Wire.NewBuilder();
        PushBin("catMsgs", Wire.Finish(eb, S2C_MSG_CatMsgs.CreateS2C_MSG_CatMsgs(eb, default)));
        Assert.Empty(P.allCatMsg);
        // Traced: 7 gives [7]; 3 is older than the first entry and goes to the end, [7, 3]; 8 is
        // newer and goes to the front, [8, 7, 3].
        PushBin("oneCatMsg", CatMsg(7, "eat"));
        PushBin("oneCatMsg", CatMsg(3, "eat"));
        PushBin("oneCatMsg", CatMsg(8, "eat"));
        Assert.Equal([8L, 7L, 3L], Dts());
    }

    [Fact]
    public void A_cat_message_before_the_player_has_a_cat_is_not_even_stored()
    {
        Open(eScenes.eHome);
        // Must come after Open, which gives the player a cat.
        P.myCat = null;
        PushBin("oneCatMsg", CatMsg(1000, "sleep"));
        Assert.Empty(P.allCatMsg);
    }

    /// <summary>
    /// The cat uses its bowl while the player shops or pets it too: the item is kept in every scene (the home room
    /// builds its containers from it when it opens again); the containers' panels are refreshed only in the home room.
    /// </summary>
    [Theory]
    [InlineData(eScenes.eHome, true)]
    [InlineData(eScenes.eShop, false)]
    [InlineData(eScenes.eCatTouch, false)]
    public void The_item_of_a_cat_message_is_kept_in_every_scene_and_refreshes_the_home_rooms_panel(eScenes scene, bool refreshed)
    {
        Open(scene);
        // The bowl from Open has a fill without items; this one holds f1 and f2, so a count of 2
        // proves that the stored item took over the new state.
        PushBin("oneCatMsg", CatMsg(1000, "eat", item: b => Msg.MyItem(b, "my-bowl", Bowl, 1, inUse: true, fill: new Msg.Fill(3, "eFood", "f1", "f2"))));
        var bowl = P.getItemByMyItemID("my-bowl")!;
        Assert.Equal(2, bowl.fillInfo!.curItemCount);
        // The panel is named by the item's sub type, eBowl, not by its id.
        Assert.Equal(refreshed, ProbeScene.calls.Contains("refresh:eBowl"));
        Assert.Single(P.allCatMsg);
        // An item the player does not own is not taken from a cat message.
        PushBin("oneCatMsg", CatMsg(1001, "eat", item: b => Msg.MyItem(b, "someone-elses", Bowl, 1, inUse: true, fill: new Msg.Fill(3, "eFood", "f1"))));
        Assert.Null(P.getItemByMyItemID("someone-elses"));
    }

    /// <summary>
    /// The last column is the expected number of tips. The final two rows send an answer to a scene
    /// it does not belong to: the profile must still be updated, but no tip appears.
    /// </summary>
    public static TheoryData<string, eScenes, Func<byte[]>, int> LoveCases => new()
    {
        { "touchCatRsp", eScenes.eCatTouch, () => Love(S2C_MSG_TouchCatRsp.CreateS2C_MSG_TouchCatRsp), 1 },
        { "catCardingRsp", eScenes.eCatCarding, () => Love(S2C_MSG_CatCardingRsp.CreateS2C_MSG_CatCardingRsp), 1 },
        { "feedCatRsp", eScenes.eFeedCat, Feed, 1 },
        { "touchCatRsp", eScenes.eHome, () => Love(S2C_MSG_TouchCatRsp.CreateS2C_MSG_TouchCatRsp), 0 },
        { "feedCatRsp", eScenes.eCatTouch, Feed, 0 },
    };

    /// <summary>
    /// The touch and carding answers have the same parameter list, so one helper can build both
    /// from their generated Create methods. The feeding answer carries more fields and has its own
    /// helper, Feed.
    /// </summary>
    private delegate Offset<T> LoveCreate<T>(FlatBufferBuilder b, int love, int lvl, int lvlChanged, int maxLvl, int maxChanged, int happy) where T : struct;

    /// <summary>
    /// Love becomes 17, the level 3 with a change of 1, the highest level 4 with a change of 2, and
    /// the happiness 6. LoveCases relies on Feed using the same first five numbers.
    /// </summary>
    private static byte[] Love<T>(LoveCreate<T> create) where T : struct
    {
        var b = Wire.NewBuilder();
        return Wire.Finish(b, create(b, 17, 3, 1, 4, 2, 6));
    }

    /// <summary>
    /// After the love values come the fed item, its remaining count of 3 and its used count of 9.
    /// </summary>
    private static byte[] Feed()
    {
        var b = Wire.NewBuilder();
        return Wire.Finish(b, S2C_MSG_FeedCatRsp.CreateS2C_MSG_FeedCatRsp(b, 17, 3, 1, 4, 2, 1.5f, 0.25f, b.CreateString("my-snack"), 3, 9));
    }

    [Fact]
    public void A_level_rise_waits_for_the_home_room_through_later_answers_that_raise_nothing()
    {
        Open(eScenes.eCatTouch);
        PushBin("touchCatRsp", Love(S2C_MSG_TouchCatRsp.CreateS2C_MSG_TouchCatRsp));
        var b = Wire.NewBuilder();
        // A later stroke the server no longer rewards: the same love, no rise.
        PushBin("touchCatRsp", Wire.Finish(b, S2C_MSG_TouchCatRsp.CreateS2C_MSG_TouchCatRsp(b, 17, 3, 0, 4, 0, 6)));
        // The two counters behave differently: the plain level change is overwritten by each
        // answer, so it drops to 0, while the change of the highest level is added up, so 2 + 0
        // stays 2.
        Assert.Equal((0, 2), (P.nLastLoveLevelChanged, P.nLastMaxLoveLevelChanged));
        // A second rise before home adds up.
        b = Wire.NewBuilder();
        PushBin("touchCatRsp", Wire.Finish(b, S2C_MSG_TouchCatRsp.CreateS2C_MSG_TouchCatRsp(b, 40, 4, 1, 5, 1, 6)));
        // 2 from the first answer, 0 from the second and 1 from the third.
        Assert.Equal(3, P.nLastMaxLoveLevelChanged);
    }

    [Theory, MemberData(nameof(LoveCases))]
    public void Love_answers_update_the_profile_and_tip_only_in_their_scene(string ev, eScenes scene, Func<byte[]> payload, int tips)
    {
        Open(scene);
        PushBin(ev, payload());
        Assert.Equal((17, 3, 4, 1, 2), (P.nLove, P.nCurLoveLevel, P.nOnceMaxLoveLevel, P.nLastLoveLevelChanged, P.nLastMaxLoveLevelChanged));
        // The tip shows the gain, not the total: 17 from the answer less the 10 set in Open.
        Assert.Equal(tips, ProbeScene.calls.Count(c => c == "tip:7"));
        var snack = P.getItemByMyItemID("my-snack")!;
        if (ev == "feedCatRsp")
        {
            Assert.Equal((3, 9L), (snack.nCount, snack.usedCount));
            // Feeding raises the view weight from 4 to 4.01 and takes the snack's counts straight
            // from the answer.
            Assert.Equal(4.01f, P.myCat!.getViewWeigh(), 3);
        }
        else
        {
            // Touching and carding use up no item, so the snack keeps its 4. The happiness of 6
            // counts half here too: 50 + 6 / 2 = 53.
            Assert.Equal(4, snack.nCount);
            Assert.Equal(53f, P.myCat!.getViewHappy(), 3);
        }
    }

    [Fact]
    public void A_feeding_answer_for_an_item_not_owned_changes_love_but_no_item()
    {
        Open(eScenes.eFeedCat);
        var b = Wire.NewBuilder();
        // 99 is a count that no item has after Open, so finding it on an item would mean the
        // answer was applied to the wrong one.
        PushBin("feedCatRsp", Wire.Finish(b, S2C_MSG_FeedCatRsp.CreateS2C_MSG_FeedCatRsp(b, 30, 3, 0, 4, 0, 0, 0, b.CreateString("nobody"), 99, 99)));
        Assert.Equal(30, P.nLove);
        Assert.All(P.allMyItems, i => Assert.NotEqual(99, i.nCount));
        // The love part does not depend on the item lookup, so the tip still shows 30 - 10 = 20.
        Assert.Contains("tip:20", ProbeScene.calls);
    }

    /// <summary>
    /// The texts are item id, count, used count and life time, followed by a fifth that is not
    /// checked here. In the "two" row the other numbers are valid, yet none may be applied: the
    /// update takes effect as a whole or not at all.
    /// </summary>
    public static TheoryData<string, object?[], bool> ToolCases => new()
    {
        { "five texts", ["my-comb", "2", "7", "40", "1"], true },
        { "four texts", ["my-comb", "2", "7", "40"], false },
        { "six texts", ["my-comb", "2", "7", "40", "1", "x"], false },
        { "item not owned", ["other", "2", "7", "40", "1"], false },
        { "count not a number", ["my-comb", "two", "7", "40", "1"], false },
    };

    [Theory, MemberData(nameof(ToolCases))]
    public void The_tool_life_update_needs_five_texts_for_an_owned_item(string name, object?[] args, bool applied)
    {
        _ = name;
        Open(eScenes.eCatCarding);
        var comb = P.getItemByMyItemID("my-comb")!;
        // The tuple copies the numbers, while comb is read again after the push. The update
        // therefore has to change the item object that is already in the list.
        var before = (comb.nCount, comb.usedCount, comb.nLifeTime);
        Push("catCardingToolLifeChangeRsp", args);
        Assert.Equal(applied ? (2, 7L, 40) : before, (comb.nCount, comb.usedCount, comb.nLifeTime));
    }

    [Fact]
    public void A_forced_close_with_a_reason_ends_in_the_login_scene()
    {
        Open(eScenes.eHome);
        // Push would wait for a marker that cannot arrive once the connection is closed, so the
        // test pumps until the box shows.
        server.Emit("forceClose", "您的账号已在其他设备登录");
        rig.Pump(() => rig.Boxes().Count > 0, what: "box");
        // The connection is already gone while the box is open; the change to the login scene
        // waits for the click on OK.
        Assert.Null(rig.Mgr.socketMgr);
        Assert.Equal(["您的账号已在其他设备登录"], rig.BoxTexts());
        rig.Host.Click(rig.Boxes()[0].btnOk!.Node);
        rig.Pump(() => rig.SceneName == "LoginScene", what: "login");
        // A forced close counts as intended, so the lost-connection text must not follow the
        // reason.
        Assert.DoesNotContain(MyNetSceneBase.strNetClosedMsg, rig.BoxTexts());
    }

    [Fact]
    public void A_forced_close_without_a_reason_returns_to_the_login_scene_without_a_box()
    {
        Open(eScenes.eHome);
        server.Emit("forceClose");
        // With no box to wait for, the released socket manager is the first visible sign that the
        // event was handled.
        rig.Pump(() => rig.Mgr.socketMgr == null, what: "clean-up");
        Assert.Empty(rig.Boxes());
        rig.Pump(() => rig.SceneName == "LoginScene", what: "login");
        Assert.DoesNotContain(MyNetSceneBase.strNetClosedMsg, rig.BoxTexts());
    }

    [Fact]
    public void Warnings_check_in_tasks_photos_and_diary_days_reach_the_profile()
    {
        Open(eScenes.eCatTime);
        // Just the first argument becomes a box. The push without arguments below adds none, so
        // the count stays at one.
        Push("warning", "猫咪饿了", "ignored");
        Assert.Equal(["猫咪饿了"], rig.BoxTexts());
        Push("warning");
        Assert.Single(rig.Boxes());

        // The last argument puts up a blocker, which the check-in answer must take down again; the
        // count of 0 below proves it.
        MyNetSceneBase.EmitMsg2Server("checkInReq", null, true);
        var b = Wire.NewBuilder();
        PushBin("checkInMsg", Wire.Finish(b, MSG_CheckIn.CreateMSG_CheckIn(b, 3, 1, true, 60, 555, 1000)));
        Assert.Equal(555, P.nGoldCoin);
        Assert.Equal(3, P.checkInState!.Value.CurDays);
        Assert.Equal(0, rig.Blockers());

        P.dailyTasks = [Model.Msg.DailyTask(new Model.Msg.Task("feed", "eFeedCat", 0)), Model.Msg.DailyTask(new Model.Msg.Task("touch", "eCatTouch", 0))];
        b = Wire.NewBuilder();
        // The message names one task the player has and one he does not. "touch" goes to state 2,
        // "unknown" is not added, and "feed", which the message leaves out, stays.
        PushBin("tasksChanged", Wire.Finish(b, Model.Msg.TasksOffset(b, [new Model.Msg.Task("touch", "eCatTouch", 2), new Model.Msg.Task("unknown", "eCatTouch", 1)], 777)));
        Assert.Equal(777, P.nGoldCoin);
        Assert.Equal(["feed", "touch"], P.dailyTasks.Select(t => t.Name));
        Assert.Equal(2, P.getTask("touch")!.Value.State);

        b = Wire.NewBuilder();
        PushBin("globalParam", Wire.Finish(b, MSG_GlobalParam.CreateMSG_GlobalParam(b, 100, 2, 3, 4, 50, 80, 5, default)));
        Assert.Equal(80, P.globalParm!.Value.FindCatBackCost);

        b = Wire.NewBuilder();
        PushBin("oneCatTime", Wire.Finish(b, Model.Msg.CatTimeOffset(b, 1_740_000_000_000, "a.jpg")));
        Assert.Single(P.allCatTimes);
        Assert.Single(ProbeScene.calls, "newCatTime");
        b = Wire.NewBuilder();
        // A second entry whose time is 1000 higher neither adds to the list nor calls the scene
        // again.
        PushBin("oneCatTime", Wire.Finish(b, Model.Msg.CatTimeOffset(b, 1_740_000_000_000 + 1000, "b.jpg")));
        Assert.Single(P.allCatTimes);
        Assert.Single(ProbeScene.calls, "newCatTime");

        // The photo bytes travel as an object keyed by index, {"0":255,"1":216,"2":7}, and must be
        // put back in index order. The outer object array is needed: without it the inner array
        // would itself be taken as the params array, and each photo would become a separate
        // argument.
        Push("rspCatTimePhotos", new object[] { new[] { new { fileName = "a.jpg", buffer = new Dictionary<string, int> { ["0"] = 255, ["1"] = 216, ["2"] = 7 } } } });
        Assert.Equal(new byte[] { 255, 216, 7 }, P.getCatTimePhotoBytes("a.jpg"));
        Push("rspCatTimePhotos");
        Assert.Equal(["a.jpg"], P.getCatTimePhotoNames());
    }

    public static TheoryData<string, object?, string> WarningTexts => new()
    {
        { "text", "猫咪饿了", "猫咪饿了" },
        { "number", 42, "42" },
        { "boolean", true, "true" },
        { "object", new Dictionary<string, object> { ["msg"] = "猫咪饿了", ["n"] = 2 }, "{\"msg\":\"猫咪饿了\",\"n\":2}" },
        { "list", new object[] { "a", 1, new Dictionary<string, object> { ["b"] = "<&>" } }, "[\"a\",1,{\"b\":\"<&>\"}]" },
    };

    [Theory, MemberData(nameof(WarningTexts))]
    public void A_warning_shows_the_text_form_of_its_first_argument(string name, object? arg, string shown)
    {
        _ = name;
        Open(eScenes.eHome);
        // arg has the static type object, so even the list row is passed as one argument and not
        // spread over the params array.
        Push("warning", arg);
        Assert.Equal([shown], rig.BoxTexts());
    }

    [Fact]
    public void The_found_cat_comes_back_with_the_gold_left()
    {
        Open(eScenes.eHome);
        P.myCat!.bRunAway = true;
        // Puts up the blocker that the answer must remove; the run-away flag set before it is what
        // the cat in the answer replaces.
        MyNetSceneBase.EmitMsg2Server("findCatBackReq", null, true);
        var b = Wire.NewBuilder();
        var cat = Model.Msg.MyCatOffset(b, "mc1", new Model.Msg.Cat("cat3", "小白"), runAway: false);
        PushBin("findCatBackRsp", Wire.Finish(b, S2C_MSG_FindCatBackRsp.CreateS2C_MSG_FindCatBackRsp(b, true, 42, cat)));
        Assert.Equal(42, P.nGoldCoin);
        Assert.False(P.myCat!.bRunAway);
        Assert.Equal("小白", P.myCat.strName);
        Assert.Equal(0, rig.Blockers());
        Assert.Contains("findBack", ProbeScene.calls);
    }

    /// <summary>
    /// Eleven binary events times five forms give 55 rows. The two events that do not carry a
    /// FlatBuffer get five rows of their own, which makes 60.
    /// </summary>
    public static TheoryData<string, string> Malformed()
    {
        var d = new TheoryData<string, string>();
        foreach (var ev in new[] { "catMsgs", "oneCatMsg", "globalParam", "changeCatNameRsp", "checkInMsg", "tasksChanged", "oneCatTime", "touchCatRsp", "catCardingRsp", "feedCatRsp", "findCatBackRsp" })
            foreach (var form in new[] { "none", "null", "text", "garbage", "truncated" })
                d.Add(ev, form);
        d.Add("catCardingToolLifeChangeRsp", "none");
        d.Add("catCardingToolLifeChangeRsp", "garbage");
        d.Add("rspCatTimePhotos", "text");
        d.Add("rspCatTimePhotos", "garbage");
        d.Add("rspCatTimePhotos", "null");
        return d;
    }

    [Theory, MemberData(nameof(Malformed))]
    public void A_missing_or_malformed_payload_changes_nothing(string ev, string form)
    {
        Open(eScenes.eHome);
        // Leaves one message in the list, so a bad "catMsgs" that cleared it would show in the
        // snapshot.
        PushBin("oneCatMsg", CatMsg(1000, "eat"));
        // Puts up a blocker on purpose: a bad answer must not count as the reply that removes it.
        MyNetSceneBase.EmitMsg2Server("x", null, true);
        string before = Snapshot();
        var good = Love(S2C_MSG_TouchCatRsp.CreateS2C_MSG_TouchCatRsp);
        // "none" sends no argument, "null" sends one that is null. The garbage starts with bytes
        // that, read as a FlatBuffer's leading offset, point far beyond the array. The last case
        // is "truncated": half of a valid touch answer, whichever event is being tested.
        object?[] args = form switch
        {
            "none" => [],
            "null" => [null],
            "text" => ["hello"],
            "garbage" => [NodeSocketIoServer.Bin([0xff, 0xff, 0xff, 0x7f, 1, 2, 3])],
            _ => [NodeSocketIoServer.Bin(good[..(good.Length / 2)])],
        };
        Push(ev, args);
        Assert.Equal(before, Snapshot());
        Assert.Equal(1, rig.Blockers());
        Assert.Empty(rig.Boxes());
        Assert.DoesNotContain(ProbeScene.calls, c => c.StartsWith("tip") || c == "findBack" || c == "newCatTime" || c.StartsWith("refresh"));
    }

    /// <summary>
    /// Joins the profile values into one string, with missing ones as empty text, so a single
    /// comparison covers them. A change to a value that is not listed here goes unnoticed by the
    /// malformed-payload test.
    /// </summary>
    private string Snapshot()
    {
        var p = P;
        return string.Join("|",
            p.nGoldCoin, p.nLove, p.nCurLoveLevel, p.nOnceMaxLoveLevel, p.nLastLoveLevelChanged, p.nLastMaxLoveLevelChanged,
            string.Join(",", p.allCatMsg.Select(m => m.Dt)), p.checkInState.HasValue, p.globalParm.HasValue, p.allCatTimes.Count,
            p.myCat?.strName, p.myCat?.getViewHappy(), p.myCat?.getViewHealthy(), p.myCat?.getViewWeigh(), p.myCat?.bRunAway,
            string.Join(",", p.allMyItems.Select(i => $"{i.strMyItemID}:{i.nCount}:{i.usedCount}:{i.nLifeTime}:{i.fillInfo?.curItemCount}")),
            p.getCatTimePhotoNames().Count);
    }

    /// <summary>
    /// The client side is torn down while its server is still running.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        server.Dispose();
    }
}
