/*
 * Drives the home room's panels frame by frame through simulated taps and compares the labels,
 * sprites, message boxes and profile values that result. A test describes the player in a Setup;
 * home() writes it into the profile through fill(), opens the room and, when given a server, waits
 * until the socket is open. Tests with a server then follow one path: tap, wait for the request
 * with received(), emit an answer, pump frames until the profile or a box shows it. The profile,
 * clock, settings and last room position are reached through statics, so fill() has to run before
 * a panel reads them.
 */
using System.Numerics;
using System.Text.Json;
using Purrlo.Engine;
using Purrlo.Game.Tests.Connection;
using Purrlo.Game.Tests.Model;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game.Tests.Scenes;

/// <summary>
/// The cat information panel, the task rows and the check-in panel in the home room, against a scripted
/// Socket.IO server (the official one on loopback) that records the requests and pushes the answers.
/// </summary>
public class HomePanelsTests
{
    /// <summary>
    /// The clock is pinned so that dates and ages can be compared as literal text. At 10:00 UTC,
    /// Today is 12 May and Yesterday is exactly 24 hours earlier, 11 May 10:00, so the two stamps
    /// fall on different calendar days.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 5, 12, 10, 0, 0, TimeSpan.Zero);
    private static long Today => Now.ToUnixTimeMilliseconds();
    private static long Yesterday => Now.AddDays(-1).ToUnixTimeMilliseconds();

    /// <summary>
    /// What a test wants the player to look like. The defaults give a player with 100 gold, no
    /// rename used and no check-in, so a test names just the values it is about.
    /// </summary>
    private sealed record Setup
    {
        public int Gold { get; init; } = 100;
        public int NameCount { get; init; }
        public int NameCost { get; init; } = 50;
        public int[] CheckInGold { get; init; } = [10, 15, 20, 25, 30, 40, 60];
        /// <summary>
        /// A lastT of 0 is the Unix epoch, so by default the last check-in lies on a day long past.
        /// </summary>
        public (int days, bool done, long lastT) CheckIn { get; init; } = (0, false, 0);
        public Msg.Task[] Tasks { get; init; } = [];
        /// <summary>
        /// Turns the task at index 1 of Tasks into an inactive one; it has no effect with fewer
        /// than two tasks.
        /// </summary>
        public bool InactiveSecond { get; init; }
    }

    /// <summary>
    /// Puts the Setup into the profile in the form the server would deliver it: the parameters, the
    /// check-in state and the tasks are built as wire messages and read back, so the panels work on
    /// real message objects.
    /// </summary>
    private static void fill(PlayerProfile p, Setup s)
    {
        // The clock is set first because the stamps in the profile are judged against it. The UTC
        // zone keeps the day boundary the same on every machine; with a local zone, 10:00 UTC
        // could already belong to another day.
        WallClock.Set(Now, TimeZoneInfo.Utc);
        // A returning player: the home tutorial is behind them.
        p.ttState.home = 1;
        p.nGoldCoin = s.Gold;
        // The expected panel texts come from these values: a birthday 40 days back, 2 April, reads
        // as 1 month 10 days on 12 May, and a weight of 3.26 rounds to 3.3.
        p.myCat = new MyCat(Msg.MyCat("c1", new Msg.Cat(Name: "咪咪", Weight: (3.26f, 0), Happy: (60, 5), Birthday: Now.AddDays(-40).ToUnixTimeMilliseconds())))
        {
            // Three days before 12 May, which the panel prints as 2026.05.09.
            tAdoptDay = Now.AddDays(-3).ToUnixTimeMilliseconds(),
            nChangeNameCount = s.NameCount,
        };
        // The vector is written before the table that refers to it, since a FlatBuffers builder
        // does not allow a vector to be started inside an open table.
        var b = Wire.NewBuilder();
        var days = MSG_GlobalParam.CreateCheckInGoldVector(b, s.CheckInGold);
        p.globalParm = Msg.Read<MSG_GlobalParam>(Wire.Finish(b, MSG_GlobalParam.CreateMSG_GlobalParam(b, 100, 2, 3, 4, s.NameCost, 80, 5, days)));
        // A finished buffer belongs to one message, so the next message gets a new builder.
        b = Wire.NewBuilder();
        p.checkInState = Msg.Read<MSG_CheckIn>(Wire.Finish(b, MSG_CheckIn.CreateMSG_CheckIn(b, s.CheckIn.days, 0, s.CheckIn.done, 0, s.Gold, s.CheckIn.lastT)));
        p.dailyTasks = s.Tasks.Select((t, i) => i == 1 && s.InactiveSecond ? inactive(t) : Msg.DailyTask(t)).ToList();
        p.allLoveLevels = Msg.LoveLevels(0, 1, 2, 3, 4);
        // The room's own once-per-login notices would lie over the panels under test.
        HomeRoomFixture.NoticesDone(p);
    }

    /// <summary>
    /// Builds the task by hand in order to pass false as its last value, the active flag. The
    /// description repeats the 做 prefix that the rows of ordinary tasks show.
    /// </summary>
    private static MSG_DailyTask inactive(Msg.Task t)
    {
        var b = Wire.NewBuilder();
        return Msg.Read<MSG_DailyTask>(Wire.Finish(b, MSG_DailyTask.CreateMSG_DailyTask(b, b.CreateString(t.Type), b.CreateString(t.Name),
            b.CreateString("做" + t.Name), t.State, t.Gold, t.LastT, false)));
    }

    /// <summary>The home room with the profile of <paramref name="s"/>, connected to <paramref name="srv"/> when given.</summary>
    private static SceneRig home(Setup s, NodeSocketIoServer? srv = null)
    {
        // The callback fills the profile and starts the connection; without a server no socket is
        // opened, which the test of the lost connection relies on.
        var rig = SceneRig.Offline(MySceneManager.eScenes.eHome, p =>
        {
            fill(p, s);
            if (srv != null) MySceneManager.Inst.InitSocketMgr(srv.Uri, null, true).Open();
        });
        if (srv != null)
        {
            // Two waits are needed: this one blocks until the server has seen the client connect,
            // and the pump after it runs frames until the client itself reports the socket as
            // open. A request tapped before that could find no connection.
            srv.Next(TimeSpan.FromSeconds(15), l => l.StartsWith("CONNECT ", StringComparison.Ordinal));
            rig.Pump(() => MySceneManager.Inst.socketMgr?.State == SocketState.Open, "the connection");
        }
        rig.Host.RunFrames(70); // past the switch picture
        return rig;
    }

    private static MyCatInfo openInfo(SceneRig rig)
    {
        rig.Click(rig.Find("btnProfile"));
        rig.Host.RunFrames(2);
        return SceneRig.One<MyCatInfo>();
    }

    /// <summary>
    /// Texts of the message boxes still open. Destroyed boxes are left out, so one that was just
    /// answered does not count.
    /// </summary>
    private static List<string> boxes() => SceneRig.InScene<MsgBox>().Where(b => !b.IsDestroyed).Select(b => b.strMsg).ToList();

    /// <summary>
    /// Runs frames until the server has received the named event and returns its arguments. Events
    /// with other names that arrive first are consumed and dropped, so requests have to be awaited
    /// in the order they are sent.
    /// </summary>
    private static JsonElement received(SceneRig rig, NodeSocketIoServer srv, string eventName)
    {
        JsonElement found = default;
        bool got = false;
        rig.Pump(() =>
        {
            // The wait is cut to one millisecond and its timeout swallowed because the client
            // advances only when frames run; a long blocking wait here would hold up the very
            // request it waits for.
            try
            {
                var (ev, args) = srv.NextReceived(TimeSpan.FromMilliseconds(1));
                if (ev == eventName) { found = args; got = true; }
            }
            catch (TimeoutException) { }
            return got;
        }, "'" + eventName + "' at the server");
        return found;
    }

    /// <summary>
    /// Goes as far as the tap on OK and sends nothing itself. Afterwards a message box is open,
    /// either the question to confirm or the reason for refusing; a test that wants the request
    /// sent still has to tap that box's OK.
    /// </summary>
    private static void rename(SceneRig rig, MyCatInfo info, string name)
    {
        rig.Click(info.btnChangeName!.Node);
        rig.Host.RunFrame();
        // The check on OK stands behind the field's own limit: lift it to reach the check with any text.
        info.inputNewName!.CharacterLimit = 0;
        // The text is set directly, not typed, so an empty or overlong name reaches the check on
        // OK unchanged.
        info.inputNewName.Text = name;
        rig.Click(info.btnOk!.Node);
        rig.Host.RunFrame();
    }

    /// <summary>
    /// Reads the gold from the screen, not from the profile, so a test can tell that the label was
    /// refreshed as well. More than one node may carry the tag; the first is taken, and none at all
    /// makes First throw.
    /// </summary>
    private static string gold() => Node.FindAllWithTag(PlayerProfile.GoldLabelTag).Select(n => n.GetComponent<Label>()!.Text).First();

    // ---------------- the panel ----------------

    [Fact]
    public async Task The_panel_shows_the_cats_values_and_opens_once()
    {
        await using var rig = home(new Setup());
        var info = openInfo(rig);
        // Asking for the panel while it is open has to hand back the same instance. The count
        // after one more frame shows that no second panel was added.
        Assert.Same(info, MyCatInfo.ShowCatInfo());
        rig.Host.RunFrame();
        Assert.Single(SceneRig.InScene<MyCatInfo>());
        Assert.Equal("咪咪", info.txtName!.Text);
        Assert.Equal("橘猫", info.txtType!.Text);
        Assert.Equal("♀ 女", info.txtGender!.Text);
        Assert.Equal("1月10天", info.txtAge!.Text);
        Assert.Equal("2026.05.09", info.txtAdoptday!.Text);
        Assert.Equal("3.3斤", info.txtWeight!.Text);
        Assert.Equal("44厘米", info.txtLength!.Text);
        Assert.Equal("63.0", info.txtHappy!.Text);
        Assert.Equal("50.0", info.txtHealthy!.Text);
        Assert.False(info.btnOk!.Node.ActiveSelf);
        Assert.False(info.inputNewName!.Node.ActiveSelf);
        rig.Click(rig.Find("btnClose"));
        rig.Host.RunFrame();
        Assert.Empty(SceneRig.InScene<MyCatInfo>());
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 0.4599 m is 45.99 cm and still shows 45, where
    /// rounding would give 46.
    /// </summary>
    [Theory]
    [InlineData(0.456f, "45厘米")]
    [InlineData(0.4599f, "45厘米")]
    [InlineData(0f, "0厘米")]
    public void Length_is_truncated_to_whole_centimetres(float metres, string expected) => Assert.Equal(expected, MyCatInfo.formatLength(metres));

    /// <summary>
    /// Weight is rounded, unlike length: 3.26 becomes 3.3 and 3.24 becomes 3.2. The decimal is kept
    /// even for zero.
    /// </summary>
    [Theory]
    [InlineData(3.26f, "3.3斤")]
    [InlineData(3.24f, "3.2斤")]
    [InlineData(0f, "0.0斤")]
    public void Weight_shows_one_decimal(float w, string expected) => Assert.Equal(expected, MyCatInfo.formatWeight(w));

    /// <summary>
    /// With the cost at 50, a count of 0 means the free rename is still there, so 0 gold is enough.
    /// From count 1 on, 30 gold is too little and 80 leads to the question. A name must have 1 to
    /// 20 characters: the rows with 0, 20 and 21 mark both edges.
    /// </summary>
    public static TheoryData<int, int, string, string> LocalRenames => new()
    {
        // count, gold, name → the box
        { 0, 0, "团子", "只有一次免费改名机会，是否确定改名 团子 ？" },
        { 1, 30, "团子", "本次改名需要花费50猫爪币\n猫爪币不足，请充值！" },
        { 1, 80, "团子", "本次改名需要花费50猫爪币\n确定要改名为团子吗？" },
        { 0, 0, "", MyCatInfo.strNameLengthMsg },
        { 0, 0, new string('喵', 21), MyCatInfo.strNameLengthMsg },
        { 0, 0, new string('喵', 20), "只有一次免费改名机会，是否确定改名 " + new string('喵', 20) + " ？" },
    };

    /// <summary>
    /// Covers what is decided before the server is involved, so the room runs without a connection.
    /// </summary>
    [Theory]
    [MemberData(nameof(LocalRenames))]
    public async Task Renaming_asks_first_and_refuses_bad_names_and_short_gold_on_the_device(int count, int goldCoins, string name, string expected)
    {
        await using var rig = home(new Setup { NameCount = count, Gold = goldCoins });
        var info = openInfo(rig);
        rename(rig, info, name);
        Assert.Equal([expected], boxes());
        // Nothing went out: no blocker; the rename mode is still open.
        Assert.Empty(SceneRig.InScene<BlockAll>());
        // The mode stays open under the box, with the name label hidden, so the player can correct
        // the name after a refusal.
        Assert.True(info.bRenaming);
        Assert.False(info.txtName!.Node.ActiveSelf);
    }

    /// <summary>
    /// Cancel has to undo the whole mode: the typed text is cleared so that it does not reappear
    /// next time, and the labels hidden during the rename come back.
    /// </summary>
    [Fact]
    public async Task Cancel_leaves_the_rename_mode_with_the_old_name()
    {
        await using var rig = home(new Setup());
        var info = openInfo(rig);
        rig.Click(info.btnChangeName!.Node);
        rig.Host.RunFrame();
        info.inputNewName!.Text = "团子";
        rig.Click(info.btnCancel!.Node);
        rig.Host.RunFrame();
        Assert.False(info.bRenaming);
        Assert.Equal("", info.inputNewName.Text);
        Assert.True(info.txtName!.Node.ActiveSelf);
        Assert.True(info.txtType!.Node.ActiveSelf);
        Assert.Equal("咪咪", info.txtName.Text);
    }

    /// <summary>
    /// An accepted rename has a null error and the new name; a refused one has the error and a null
    /// name. Strings are created before the table, as the builder requires, and a default offset
    /// leaves the field out so that it reads as null.
    /// </summary>
    private static byte[] nameRsp(string catId, string? error, string? newName, int count, int goldLeft)
    {
        var b = Wire.NewBuilder();
        var id = b.CreateString(catId);
        var err = error == null ? default : b.CreateString(error);
        var nn = newName == null ? default : b.CreateString(newName);
        return Wire.Finish(b, S2C_MSG_ChangeNameRsp.CreateS2C_MSG_ChangeNameRsp(b, id, err, nn, count, goldLeft));
    }

    [Fact]
    public async Task A_rename_the_server_accepts_renames_the_cat_and_applies_the_gold()
    {
        using var srv = new NodeSocketIoServer();
        await using var rig = home(new Setup { NameCount = 1, Gold = 80 }, srv);
        var info = openInfo(rig);
        rename(rig, info, "团子");
        rig.Click(SceneRig.One<MsgBox>().btnOk!.Node);
        rig.Host.RunFrame();
        // The blocker appears with the request and covers the room until the answer arrives; the
        // end of the test checks that it is gone.
        Assert.Single(SceneRig.InScene<BlockAll>());

        var args = received(rig, srv, "changeCatName");
        // The recording server hands binary arguments over as an object with base64 text under
        // $bin, so the bytes are decoded before the message is read.
        Assert.True(Wire.TryRead(Convert.FromBase64String(args[0].GetProperty("$bin").GetString()!), out C2S_MSG_ChangeName req));
        Assert.Equal("c1", req.MyCatID);
        Assert.Equal("团子", req.StrNewName);

        // The answer carries the new totals, not differences: rename count 2 and 30 gold left,
        // which is 80 minus the cost of 50.
        srv.Emit("changeCatNameRsp", NodeSocketIoServer.Bin(nameRsp("c1", null, "团子", 2, 30)));
        rig.Pump(() => PlayerProfile.getInst().myCat!.strName == "团子", "the answer");
        rig.Host.RunFrame();
        var cat = PlayerProfile.getInst().myCat!;
        Assert.Equal(2, cat.nChangeNameCount);
        Assert.Equal(30, PlayerProfile.getInst().nGoldCoin);
        Assert.Equal("30", gold());
        Assert.Equal("团子", info.txtName!.Text);
        Assert.False(info.bRenaming);
        Assert.Equal("团子", SceneRig.One<HomeScene>().txtCatName!.Text);
        Assert.Empty(SceneRig.InScene<BlockAll>());
        Assert.Empty(boxes());
    }

    /// <summary>
    /// The gold in the answer is 60, neither the old 80 nor the 30 a paid rename would leave, so
    /// the label can show it only if the client took the server's number.
    /// </summary>
    [Fact]
    public async Task A_refused_rename_keeps_the_name_shows_the_reason_and_still_applies_the_gold()
    {
        using var srv = new NodeSocketIoServer();
        await using var rig = home(new Setup { NameCount = 1, Gold = 80 }, srv);
        var info = openInfo(rig);

        // An answer about another cat changes nothing.
        srv.Emit("changeCatNameRsp", NodeSocketIoServer.Bin(nameRsp("other", null, "别人", 5, 1)));
        rename(rig, info, "坏名字");
        rig.Click(SceneRig.One<MsgBox>().btnOk!.Node);
        // The refusal is emitted only after the request has reached the server, which keeps the
        // order of a real exchange.
        received(rig, srv, "changeCatName");
        srv.Emit("changeCatNameRsp", NodeSocketIoServer.Bin(nameRsp("c1", "名字不能用", null, 1, 60)));
        rig.Pump(() => boxes().Contains("名字不能用"), "the refusal");
        // Had the earlier answer for the cat with id other been applied, the name would be 别人 and
        // the count 5.
        Assert.Equal("咪咪", PlayerProfile.getInst().myCat!.strName);
        Assert.Equal(1, PlayerProfile.getInst().myCat!.nChangeNameCount);
        Assert.Equal(60, PlayerProfile.getInst().nGoldCoin);
        Assert.Equal("60", gold());
        Assert.True(info.bRenaming);
        Assert.Empty(SceneRig.InScene<BlockAll>());
    }

    // ---------------- love box ----------------

    [Theory]
    [InlineData(0, 50, "您当前啥也不是，请多多努力，可以解锁更多功能哟~\n当前爱心 50/100\n升级还需要: 50")]
    [InlineData(1, 120, "您当前为铲屎小白，解锁了新功能，快去看看吧~\n当前爱心 120/200\n升级还需要: 80")]
    [InlineData(2, 250, "您已正式被聘为实习铲屎官，更多技能，浪起来吧！\n当前爱心 250/300\n升级还需要: 50")]
    [InlineData(3, 310, "级3\n当前爱心 310/400\n升级还需要: 90")]
    [InlineData(4, 999, "级4")]
    [InlineData(9, 999, "")]
    public void The_love_box_gives_the_level_and_the_way_to_the_next(int level, int love, string expected)
    {
        // Each level's next goal is 100 higher: at level 1 with 120 love the goal is 200 and 80
        // are missing. Level 4 is the last, so its text has no progress lines, and level 9 lies
        // beyond the table and gives an empty text. From level 3 on the title comes from the
        // level's own name.
        var p = new PlayerProfile { nCurLoveLevel = level, nLove = love, allLoveLevels = Msg.LoveLevels(0, 1, 2, 3, 4) };
        Assert.Equal(expected, GoldAndLove.getLoveLevelText(p));
    }

    [Fact]
    public async Task Tapping_the_love_pill_shows_the_love_box()
    {
        await using var rig = home(new Setup());
        PlayerProfile.getInst().nCurLoveLevel = 1;
        PlayerProfile.getInst().nLove = 120;
        rig.Click(rig.Find("lovePill"));
        rig.Host.RunFrame();
        Assert.Equal([GoldAndLove.strLoveLeveltips[1] + "\n当前爱心 120/200\n升级还需要: 80"], boxes());
    }

    // ---------------- switches and menu ----------------

    [Fact]
    public async Task The_music_and_effects_switches_follow_the_settings_and_save_them()
    {
        await using var rig = home(new Setup());
        var info = openInfo(rig);
        // The on mark serves as the fixed point for reading the switch: the knob stands left of it
        // while sound is on and right of it when muted.
        float markX = info.imgBgMusicOn!.LocalPosition.X;
        Assert.True(info.imgBgMusicOn.ActiveSelf);
        Assert.True(info.btnBgMusic!.LocalPosition.X < markX);

        // The tap goes to the knob's parent, since the knob itself changes sides.
        rig.Click(info.btnBgMusic.Parent!);
        rig.Host.RunFrame();
        Assert.True(GameConfig.getInst().bMuteBgMusic);
        Assert.False(info.imgBgMusicOn.ActiveSelf);
        Assert.True(info.btnBgMusic.LocalPosition.X > markX);
        // The settings are read back from the file, not from the shared instance, which proves
        // that the tap saved them at once.
        Assert.True(GameConfig.fromBytes(File.ReadAllBytes(GameConfig.filePath))!.bMuteBgMusic);

        rig.Click(info.btnSndEffect!.Parent!);
        rig.Host.RunFrame();
        Assert.True(GameConfig.fromBytes(File.ReadAllBytes(GameConfig.filePath))!.bMuteSndEffect);
        Assert.False(info.imgSndEffectOn!.ActiveSelf);

        rig.Click(info.btnBgMusic.Parent!);
        rig.Host.RunFrame();
        Assert.False(GameConfig.getInst().bMuteBgMusic);
        Assert.True(info.imgBgMusicOn.ActiveSelf);
        // Holds only if the knob is left of the mark. With the mark at 20, a knob at 5 gives 20 -
        // 15 = 5 and matches, while a knob at 35 also gives 5 and fails.
        Assert.Equal(markX - MathF.Abs(info.btnBgMusic.LocalPosition.X - markX), info.btnBgMusic.LocalPosition.X, 3);
        Assert.False(GameConfig.fromBytes(File.ReadAllBytes(GameConfig.filePath))!.bMuteBgMusic);
    }

    [Fact]
    public async Task The_door_folds_and_unfolds_the_menu()
    {
        await using var rig = home(new Setup());
        var menu = SceneRig.One<HomeMainBtns>();
        var door = menu.btnMain!.Node.GetComponent<Image>()!;
        Assert.Equal(1f, menu.btnsParent!.LocalScale.Y);
        Assert.Same(Resources.LoadSprite("demo/4主页/主图标-门开"), door.Sprite);
        rig.Click(menu.btnMain.Node);
        // The state and the door picture change with the tap itself; the scale follows over the
        // next frames, which is why time has to run before it is checked.
        Assert.False(menu.bShow);
        Assert.Same(Resources.LoadSprite("demo/4主页/主图标-门"), door.Sprite);
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(0f, menu.btnsParent.LocalScale.Y);
        Assert.Equal(0f, menu.btnsParent.LocalScale.X);
        rig.Click(menu.btnMain.Node);
        Assert.True(menu.bShow);
        Assert.Same(Resources.LoadSprite("demo/4主页/主图标-门开"), door.Sprite);
        rig.Host.RunSeconds(0.1f);
        // After 0.1 s the scale is strictly between folded and open, so the menu is animated and
        // does not jump. The 0.4 s that follow complete the same half second that the folding was
        // given.
        Assert.InRange(menu.btnsParent.LocalScale.Y, 0.05f, 0.95f);
        rig.Host.RunSeconds(0.4f);
        Assert.Equal(1f, menu.btnsParent.LocalScale.Y);
    }

    // ---------------- check-in ----------------

    private static CheckIn openCheckIn(SceneRig rig)
    {
        // Loads the panel directly, without the way through a button or a task. getInst gives the
        // open panel and null once it has been closed.
        MySceneManager.LoadPrefabToMainCanvas(CheckIn.strPrefabPath);
        rig.Host.RunFrame();
        return CheckIn.getInst()!;
    }

    [Fact]
    public async Task Check_in_stamps_the_days_done_and_labels_the_others()
    {
        await using var rig = home(new Setup { CheckIn = (3, false, Yesterday) });
        var panel = openCheckIn(rig);
        var items = panel.transItemsParent!.Children.Select(c => c.GetComponent<CheckInItem>()!).ToList();
        Assert.Equal(7, items.Count);
        for (int i = 0; i < 7; i++)
        {
            // Three days done stamp the indexes 0 to 2. A done day swaps its label for the stamp
            // and fades its coin and gold to 0.7; the fourth day onward stays at full strength.
            bool done = i < 3;
            Assert.Equal(done, items[i].imgDone!.Node.ActiveSelf);
            Assert.Equal(!done, items[i].txtDay!.Node.ActiveSelf);
            Assert.Equal("第" + (i + 1) + "天", items[i].txtDay!.Text);
            Assert.Equal(new[] { "10", "15", "20", "25", "30", "40", "60" }[i], items[i].txtGold!.Text);
            Assert.Equal(done ? 0.7f : 1f, items[i].goldIcon!.Color.a, 3);
            Assert.Equal(done ? 0.7f : 1f, items[i].txtGold!.Color.a, 3);
        }
        // The stamp stands in the day label's place, inside its card and clear of the coin and the gold.
        Ui.ForceLayout();
        var first = items[0];
        Rect stamp = first.imgDone!.Node.ScreenRect, label = first.txtDay!.Node.ScreenRect, card = first.Node.ScreenRect;
        Assert.True(stamp.X >= card.X && stamp.XMax <= card.XMax && stamp.Y >= card.Y && stamp.YMax <= card.YMax, "stamp " + stamp + " in card " + card);
        // Only the centre of the stamp must fall within the day label, so the stamp may be larger
        // than the label it replaces.
        Assert.InRange(stamp.Y + stamp.Height / 2, label.Y, label.YMax);
        Assert.InRange(stamp.X + stamp.Width / 2, label.X, label.XMax);
        // Rectangles overlap when their ranges cross on both axes; the strict comparisons let
        // edges that merely touch pass.
        foreach (var other in new[] { first.goldIcon!.Node.ScreenRect, first.txtGold!.Node.ScreenRect })
            Assert.False(stamp.X < other.XMax && other.X < stamp.XMax && stamp.Y < other.YMax && other.Y < stamp.YMax, "stamp " + stamp + " overlaps " + other);
        // Done yesterday: today's button is active again.
        Assert.True(panel.btnCheckIn!.Interactable);
        Assert.Same(Resources.LoadSprite(CheckIn.strNotDoneSprite), panel.btnCheckIn.Node.GetComponent<Image>()!.Sprite);
        rig.Click(rig.Find("btnClose"));
        rig.Host.RunFrame();
        Assert.Null(CheckIn.getInst());
    }

    /// <summary>
    /// The button looks done when the flag is set and the last check-in is not on an earlier day.
    /// The flag alone is not enough, because a profile kept past midnight still says done for the
    /// day before; without the flag the date does not matter.
    /// </summary>
    public static TheoryData<bool, double, bool> CheckInStates => new()
    {
        // the server's IsTodayDone, LastT in days from now, the button shows done
        { true, 0, true },
        { true, -0.4, true },   // earlier today (10:00 - 0.4 d = 00:24)
        { true, -1, false },    // yesterday: a new day
        { true, 1, true },      // a server clock ahead of the device's (the embedded server sped up): still done
        { true, 3.5, true },
        { false, 0, false },
        { false, 1, false },
    };

    [Theory, MemberData(nameof(CheckInStates))]
    public async Task The_check_in_button_looks_done_exactly_while_today_is_done(bool isTodayDone, double lastDays, bool showsDone)
    {
        await using var rig = home(new Setup { CheckIn = (2, isTodayDone, Now.AddDays(lastDays).ToUnixTimeMilliseconds()) });
        var panel = openCheckIn(rig);
        var btn = panel.btnCheckIn!;
        Assert.Equal(!showsDone, btn.Interactable);
        Assert.Same(Resources.LoadSprite(showsDone ? CheckIn.strDoneSprite : CheckIn.strNotDoneSprite), btn.Node.GetComponent<Image>()!.Sprite);
        Assert.Equal(showsDone ? "今日已签到" : "签到", btn.Node.GetComponentInChildren<Label>(true)!.Text);
    }

    [Fact]
    public async Task Checking_in_sends_the_request_and_the_answer_stamps_today_and_disables_the_button()
    {
        using var srv = new NodeSocketIoServer();
        await using var rig = home(new Setup { CheckIn = (3, false, Yesterday), Gold = 100 }, srv);
        var panel = openCheckIn(rig);
        rig.Click(panel.btnCheckIn!.Node);
        rig.Host.RunFrame();
        Assert.Single(SceneRig.InScene<BlockAll>());
        var args = received(rig, srv, "checkInReq");
        // The request carries no data: its one argument is null.
        Assert.Equal(JsonValueKind.Null, args[0].ValueKind);

        var b = Wire.NewBuilder();
        // The answer reports four days done and a total of 125 gold, stamped today so that the
        // button counts as done.
        srv.Emit("checkInMsg", NodeSocketIoServer.Bin(Wire.Finish(b, MSG_CheckIn.CreateMSG_CheckIn(b, 4, 0, true, 70, 125, Today))));
        rig.Pump(() => PlayerProfile.getInst().nGoldCoin == 125, "the check-in answer");
        rig.Host.RunFrame();
        // The rows are fetched again because the answer may have rebuilt them; still seven shows
        // that the refresh added none.
        var items = panel.transItemsParent!.Children.Select(c => c.GetComponent<CheckInItem>()!).ToList();
        Assert.Equal(7, items.Count);
        Assert.Equal(4, items.Count(i => i.imgDone!.Node.ActiveSelf));
        Assert.False(panel.btnCheckIn.Interactable);
        Assert.Same(Resources.LoadSprite(CheckIn.strDoneSprite), panel.btnCheckIn.Node.GetComponent<Image>()!.Sprite);
        Assert.Equal("125", gold());
        Assert.Empty(SceneRig.InScene<BlockAll>());
        // The day's gold rises from the button, once.
        var tip = Assert.Single(SceneRig.InScene<TipPlusV>());
        // The rise from 100 to 125, which is also the fourth entry of the default check-in gold.
        Assert.Equal(25, tip.nPlusV);

        // A tap on the disabled button sends nothing.
        rig.Click(panel.btnCheckIn.Node);
        rig.Host.RunFrame();
        Assert.Empty(SceneRig.InScene<BlockAll>());
        // The timeout is the expected result: 300 ms pass without an event reaching the server.
        Assert.Throws<TimeoutException>(() => srv.NextReceived(TimeSpan.FromMilliseconds(300)));
    }

    // ---------------- task rows ----------------

    public static TheoryData<int, bool, string, string, bool> RowStates => new()
    {
        // state, changed today, caption, sprite, reacts
        { 0, true, "去完成", "demo/设置/去完成-底", true },
        { 1, true, "领取", "demo/设置/领取-底", true },
        { 2, true, "已领取", "demo/设置/已领取", false },
        { 1, false, "去完成", "demo/设置/去完成-底", true },
        { 2, false, "去完成", "demo/设置/去完成-底", true },
    };

    [Theory]
    [MemberData(nameof(RowStates))]
    public async Task A_row_shows_what_its_task_allows_today(int state, bool today, string caption, string sprite, bool reacts)
    {
        await using var rig = home(new Setup { Tasks = [new Msg.Task("t1", "eCatPlay", state, today ? Today : Yesterday, 20)] });
        openInfo(rig);
        var row = SceneRig.One<OneDailyTaskUI>();
        Assert.Equal("做t1", row.txtName!.Text);
        Assert.Equal("20", row.txtAddV!.Text);
        Assert.Equal(caption, row.btn!.Node.GetComponentInChildren<Label>()!.Text);
        Assert.Same(Resources.LoadSprite(sprite), row.btn.Node.GetComponent<Image>()!.Sprite);
        Assert.Equal(reacts, row.btn.Interactable);
    }

    [Fact]
    public async Task Inactive_tasks_get_a_hidden_row()
    {
        await using var rig = home(new Setup { Tasks = [new Msg.Task("a"), new Msg.Task("b"), new Msg.Task("c")], InactiveSecond = true });
        var info = openInfo(rig);
        var rows = info.objDailyTaskParent!.Children;
        // An inactive task keeps its place as a hidden child, so the rows stay in step with the
        // task list.
        Assert.Equal(3, rows.Count);
        Assert.Equal([true, false, true], rows.Select(r => r.ActiveSelf));
    }

    [Fact]
    public async Task Claiming_a_finished_task_sends_its_name_then_the_row_turns_claimed_with_one_gold_tip()
    {
        using var srv = new NodeSocketIoServer();
        await using var rig = home(new Setup { Gold = 100, Tasks = [new Msg.Task("feed", "eFeedCat", 1, Today, 20), new Msg.Task("pet", "eCatTouch", 0, Today)] }, srv);
        openInfo(rig);
        // The row is held on to for the whole test: its task must change in place, since a rebuilt
        // row would leave this one at state 1 and the wait below would run out.
        var row = SceneRig.InScene<OneDailyTaskUI>().Single(r => r.task.Name == "feed");
        rig.Click(row.btn!.Node);
        rig.Host.RunFrame();
        Assert.Single(SceneRig.InScene<BlockAll>());
        var args = received(rig, srv, "closeDailyTask");
        // The task is identified by its name, feed, and not by its type, eFeedCat.
        Assert.Equal(["feed"], args.EnumerateArray().Select(a => a.GetString()));

        var b = Wire.NewBuilder();
        var tasks = Wire.Finish(b, Msg.TasksOffset(b, [new Msg.Task("feed", "eFeedCat", 2, Today, 20)], 120));
        srv.Emit("tasksChanged", NodeSocketIoServer.Bin(tasks));
        srv.Emit("svrRspOver");
        rig.Pump(() => row.task.State == 2 && SceneRig.InScene<BlockAll>().Count == 0, "the new task list");
        Assert.Equal("已领取", row.btn.Node.GetComponentInChildren<Label>()!.Text);
        Assert.False(row.btn.Interactable);
        Assert.Equal("120", gold());
        var tip = Assert.Single(SceneRig.InScene<TipPlusV>());
        Assert.Equal(20, tip.nPlusV);
        // The tip ends 400 units above the label of the row that was claimed, which ties it to
        // that row.
        Assert.Equal(row.txtAddV!.Node.Position.Y + 400, tip.vEndPos!.Value.Y, 1);

        // The same list again: no second tip once the first has gone.
        rig.Host.RunSeconds(1f);
        Assert.Empty(SceneRig.InScene<TipPlusV>());
        b = Wire.NewBuilder();
        // Gold of 121 is the one difference from the previous list, giving the test something to
        // wait for. The task was already claimed, so the new total must not raise another tip.
        srv.Emit("tasksChanged", NodeSocketIoServer.Bin(Wire.Finish(b, Msg.TasksOffset(b, [new Msg.Task("feed", "eFeedCat", 2, Today, 20)], 121))));
        rig.Pump(() => PlayerProfile.getInst().nGoldCoin == 121, "the same list again");
        Assert.Empty(SceneRig.InScene<TipPlusV>());
        Assert.Equal("已领取", row.btn.Node.GetComponentInChildren<Label>()!.Text);
    }

    /// <summary>
    /// The state says finished, but it was set yesterday, so a tap has to act as for an undone
    /// task: a message appears and no claim goes out.
    /// </summary>
    [Fact]
    public async Task A_stale_finished_task_leads_to_the_task_instead_of_claiming()
    {
        using var srv = new NodeSocketIoServer();
        await using var rig = home(new Setup { Tasks = [new Msg.Task("play", "eCatPlay", 1, Yesterday)] }, srv);
        openInfo(rig);
        var row = SceneRig.One<OneDailyTaskUI>();
        rig.Click(row.btn!.Node);
        rig.Host.RunFrame();
        Assert.Equal([OneDailyTaskUI.strNotYet], boxes());
        Assert.Empty(SceneRig.InScene<BlockAll>());
        Assert.Throws<TimeoutException>(() => srv.NextReceived(TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public async Task The_check_in_task_opens_the_check_in_panel()
    {
        await using var rig = home(new Setup { Tasks = [new Msg.Task("ci", "eCheckin")] });
        openInfo(rig);
        rig.Click(SceneRig.One<OneDailyTaskUI>().btn!.Node);
        rig.Host.RunFrame();
        Assert.NotNull(CheckIn.getInst());
    }

    [Fact]
    public async Task An_add_food_task_leads_home_onto_the_containers_page_wherever_the_room_was()
    {
        await using var rig = home(new Setup { Tasks = [new Msg.Task("food", "eAddFood")] });
        // The room was left on its last page, away from the containers.
        HomeScene.vBkImgLastPos = new Vector3(1080 - HomeSceneLayout.fRoomW, 0, 0);
        openInfo(rig);
        rig.Click(SceneRig.One<OneDailyTaskUI>().btn!.Node);
        // The tap loads the home scene again, so a home scene alone proves nothing; the wait also
        // requires that the information panel has gone with the old one.
        rig.Pump(() => rig.LogTexts.Contains("Loading Scene: HomeScene") && SceneRig.InScene<HomeScene>().Count == 1
            && SceneRig.InScene<MyCatInfo>().Count == 0, "home again");
        // Gives the room time to finish moving before its position is read.
        rig.Host.RunSeconds(3f);
        var scene = SceneRig.One<HomeScene>();
        var room = scene.mainBKImg!;
        float stopped = (room.rectTrans ?? room.Node).LocalPosition.X;
        // The bowl and the drinker, which the task asks to fill, are on the screen the room opened on.
        foreach (var panel in new[] { scene.myBowl!, scene.myDrinker! })
        {
            float x = panel.Node.ScreenCenter.X;
            Assert.True(x > 0 && x < 1080, $"{panel.Node.Name} at screen x {x} with the room at {stopped}");
        }
        // The position the move stopped at is the one kept for the next visit.
        Assert.Equal(stopped, HomeScene.vBkImgLastPos!.Value.X, 1);
        // The position is static and would outlive this test, so it is cleared to keep the next
        // room from opening on it.
        HomeScene.vBkImgLastPos = null;
    }

    // ---------------- no connection ----------------

    [Fact]
    public async Task A_blocked_request_without_a_connection_shows_the_lost_connection_message_once()
    {
        await using var rig = home(new Setup { Tasks = [new Msg.Task("feed", "eFeedCat", 1, Today, 20)] });
        openInfo(rig);
        var row = SceneRig.One<OneDailyTaskUI>();
        rig.Click(row.btn!.Node);
        rig.Host.RunFrame();
        // The second tap comes while the message is already up and must not stack another one. No
        // blocker may remain either, because no answer would ever come to lift it.
        rig.Click(row.btn.Node);
        rig.Host.RunFrame();
        Assert.Empty(SceneRig.InScene<BlockAll>());
        Assert.Equal([MyNetSceneBase.strNetClosedMsg], boxes());
        Assert.Contains("No connection: request not sent", rig.LogTexts);
        // OK leads to the login scene, so its server is first set to a port on this machine.
        RigLogin.serverUri = new Uri("http://127.0.0.1:1/socket.io/");
        rig.Click(SceneRig.One<MsgBox>().btnOk!.Node);
        rig.Host.RunFrames(3);
        Assert.Contains("Loading Scene: LoginScene", rig.LogTexts);
    }
}
