/*
 * Checks the mail list, the message centre, the cat diary and the scrolling agreement text by
 * playing them in a headless offline game. Each test builds FlatBuffers messages, has
 * SceneRig.Offline put them in the PlayerProfile before the scene loads, then finds the scene's
 * controller among the active scene's components. Later pushes skip the network: the test calls
 * the scene's handler itself. Frames must run between an input or push and the checks, since the
 * scenes do their work in frames. The profile and the active scene are static, so a lookup belongs
 * to the rig started last and is valid only until that rig is disposed.
 */
using System.Numerics;
using Google.FlatBuffers;
using Purrlo.Engine;
using Purrlo.Game.Tests.Model;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game.Tests.Scenes;

public class MailSceneTests
{
    /// <summary>
    /// 02:00 UTC on 1 March, which the headless clock shows as 10:00 local; message times are
    /// offsets from it.
    /// </summary>
    private static readonly long Now = new DateTimeOffset(2025, 3, 1, 2, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// Builds one message and reads it back from finished bytes, so the scene gets the same kind of
    /// object as from the wire. The three adds are taken in the order weight, happiness, health but
    /// go into the table as health, happiness, weight; keep that in mind when adding a parameter,
    /// as all three are floats and a swap would still compile.
    /// </summary>
    internal static MSG_CatMsg CatMsg(string title, string type, long dt, float weightAdd = 0, float happyAdd = 0, float healthAdd = 0, string content = "内容")
    {
        var b = Wire.NewBuilder();
        // The strings are created as arguments, thus before the table is started: FlatBuffers does
        // not allow a string to be written while a table is open.
        var root = MSG_CatMsg.CreateMSG_CatMsg(b, b.CreateString("db" + dt + title), b.CreateString("cat-1"), dt, healthAdd, happyAdd, weightAdd, 0, false,
            b.CreateString(title), b.CreateString(type), b.CreateString(content), default, false);
        return Msg.Read<MSG_CatMsg>(Wire.Finish(b, root));
    }

    /// <summary>
    /// The profile is filled before the scene loads, so these messages are what the list shows at
    /// its start. Messages that come later have to go through the scene's handler.
    /// </summary>
    private static SceneRig mail(MySceneManager.eScenes scene, params MSG_CatMsg[] msgs) =>
        SceneRig.Offline(scene, p =>
        {
            // Base weight 8, happiness 60, health 70.
            p.myCat = new MyCat(Msg.MyCat("mc1", new Msg.Cat("cat-1", Weight: (8, 0), Happy: (60, 0))));
            // Added in the order given, without sorting; a test that cares about order has to
            // choose the times itself.
            p.allCatMsg.AddRange(msgs);
        });

    /// <summary>
    /// Looks the list up anew on each use and fails unless the active scene has exactly one.
    /// </summary>
    private static CatMsgList list => SceneRig.One<CatMsgList>();

    /// <summary>
    /// Type on the wire, the kind shown in the detail, and whether it is drawn in the warning
    /// colour. Only catWarning is red; the other types share one kind and one colour.
    /// </summary>
    public static TheoryData<string, string, bool> Types => new()
    {
        { "catWarning", "警告！！", true },
        { "sleep", "活动", false },
        { "eat", "活动", false },
        { "drink", "活动", false },
        { "shit", "活动", false },
        { "play", "活动", false },
        { "welcome", "活动", false },
    };

    [Theory, MemberData(nameof(Types))]
    public async Task Each_message_type_gives_its_line_and_detail(string type, string kind, bool red)
    {
        // The title is made from the type, so a failing row can be told from the others by its
        // text.
        await using var rig = mail(MySceneManager.eScenes.eMsgCenter, CatMsg("标题" + type, type, Now - 3_600_000, weightAdd: 5, happyAdd: 10, healthAdd: -10, content: "团子做了点事"));
        var line = Assert.Single(list.lines());
        Assert.Equal("标题" + type, line.txtTitle!.Text);
        // The headless clock runs at UTC+8: 01:00 UTC is 09:00 local.
        Assert.Equal("2025/3/1 09:00", line.txtTime!.Text);
        // The same flag decides the colour of the list line here and of the detail text below.
        Assert.Equal(red ? EmailTitle.WarningRed : UiKit.Cocoa, line.txtTitle.Color);

        rig.Click(line.Node.Find("bg")!);
        rig.Host.RunFrame();
        var d = list.msgDetail!;
        Assert.True(d.Node.ActiveSelf);
        Assert.Equal(kind, d.txtType!.Text);
        // The adds act as percentages of the cat's values, not as amounts: 8 with +5 gives 8 ×
        // 1.05 = 8.4, and 60 with +10 gives 60 × 1.10 = 66.0. mail() passes no health, so the 45.0
        // also depends on the default in Msg.Cat and changes with it.
        Assert.Equal("团子做了点事\n体重:8.4斤\n活泼:66.0\n健康:45.0", d.txtContent!.Text);
        Assert.Equal(red ? EmailTitle.WarningRed : UiKit.Cocoa, d.txtContent.Color);
        Assert.Equal("2025/3/1 09:00", d.txtTime!.Text);
        rig.Click(d.Node.FindDeep("btnClose")!);
        rig.Host.RunFrame();
        Assert.False(d.Node.ActiveSelf);
    }

    [Fact]
    public async Task The_mail_scene_lists_newest_first_adds_pushed_messages_on_top_and_keeps_a_hundred()
    {
        // Newest first, one minute apart: 旧0 is a minute older than Now and 旧98 is 99 minutes
        // older. With 99 held, the first push just reaches the limit of a hundred and the second
        // goes over it.
        var held = Enumerable.Range(0, 99).Select(i => CatMsg("旧" + i, "sleep", Now - (i + 1) * 60_000L)).ToArray();
        await using var rig = mail(MySceneManager.eScenes.eEmail, held);
        var scene = SceneRig.One<EmailScene>();
        Assert.Equal(99, list.lines().Count);
        Assert.Equal("旧0", list.lines()[0].txtTitle!.Text);
        Assert.False(list.objEmpty!.ActiveSelf);

        // Stands in for the server's push by calling the handler directly. Its time is Now, later
        // than all held messages, so it belongs on top.
        scene.onOneCatMsg(CatMsg("新的", "catWarning", Now));
        rig.Host.RunFrame();
        Assert.Equal(100, list.lines().Count);
        Assert.Equal("新的", list.lines()[0].txtTitle!.Text);
        // One millisecond newer than the last push, and the 101st message: 旧98 has to go, which
        // leaves 旧97 at the end.
        scene.onOneCatMsg(CatMsg("更新的", "eat", Now + 1));
        rig.Host.RunFrame();
        var lines = list.lines();
        Assert.Equal(100, lines.Count);
        Assert.Equal("更新的", lines[0].txtTitle!.Text);
        Assert.Equal("旧97", lines[^1].txtTitle!.Text);   // the oldest went
    }

    [Fact]
    public async Task An_empty_message_centre_says_so_and_goes_home()
    {
        await using var rig = mail(MySceneManager.eScenes.eMsgCenter);
        Assert.Empty(list.lines());
        Assert.True(list.objEmpty!.ActiveSelf);
        rig.Click(rig.Find("btnBack"));
        // The scene change takes several frames, so this waits for it; Pump fails with the last
        // log lines if home is not reached in time.
        rig.Pump(() => rig.Active == SceneRegistry.sceneName(MySceneManager.eScenes.eHome), "home");
    }
}

public class CatTimeSceneTests
{
    // Headless local time is UTC+8; these are local dates.
    private static long Local(int month, int day, int hour, int minute) =>
        new DateTimeOffset(2025, month, day, hour, minute, 0, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds();

    /// <summary>
    /// The diary day as a message object, for the profile and onNewCatTime; onOneCatTime takes the
    /// raw bytes of DayBytes instead.
    /// </summary>
    internal static MSG_CatTime Day(long dt, (string title, long dt)[] events, params string[] photos) =>
        Msg.Read<MSG_CatTime>(DayBytes(dt, events, photos));

    /// <summary>
    /// An event's id is made from its time alone. The same event built again in a later push thus
    /// has the same id, and two events of one day need different times to be told apart.
    /// </summary>
    internal static byte[] DayBytes(long dt, (string title, long dt)[] events, params string[] photos)
    {
        var b = Wire.NewBuilder();
        // ToArray makes all event tables now. They must be complete before the vector that refers
        // to them is begun, as FlatBuffers cannot nest the two.
        var msgs = events.Select(e => MSG_CatMsg.CreateMSG_CatMsg(b, b.CreateString("e" + e.dt), b.CreateString("cat-1"), e.dt, 0, 0, 0, 0, false,
            b.CreateString(e.title), b.CreateString("sleep"), b.CreateString(""), default, false)).ToArray();
        var ph = photos.Select(b.CreateString).ToArray();
        return Wire.Finish(b, MSG_CatTime.CreateMSG_CatTime(b, dt, MSG_CatTime.CreateMsgsVector(b, msgs), MSG_CatTime.CreatePhotosVector(b, ph)));
    }

    /// <summary>
    /// One texture with a 10 × 10 cell per name, side by side: with five names it is 50 wide and
    /// the fourth starts at x = 30. The sprite name is "catTime" plus the photo name, which is how
    /// the tests recognise a picture.
    /// </summary>
    private static SpriteAtlas photoAtlas(params string[] names)
    {
        var tex = new Texture2D(10 * names.Length, 10);
        return new SpriteAtlas("cat3_time_half", tex,
            names.Select((n, i) => Sprite.Create(tex, new Rect(i * 10, 0, 10, 10), new Vector2(0.5f, 0.5f), 100, "catTime" + n)));
    }

    private static SceneRig diary(params MSG_CatTime[] days) =>
        SceneRig.Offline(MySceneManager.eScenes.eCatTime, p =>
        {
            p.myCat = new MyCat(Msg.MyCat("mc1", new Msg.Cat("cat-1", Name: "团子")));
            // Goes through addCatTime rather than into the list directly, so the profile's own
            // ordering and its check for known days apply to the starting days too.
            foreach (var d in days) p.addCatTime(d);
            p.myCatMainSpriteAtlasCache = photoAtlas("sleep", "eat", "play", "box", "sun");
        });

    private static CatTimeScene ctrl => SceneRig.One<CatTimeScene>();

    [Fact]
    public async Task Days_show_newest_first_with_their_dates_event_times_and_at_most_three_photos()
    {
        // The days are given out of order (1 March, 3 March, 27 February), so the order of the
        // cards can't come from the order of adding. The first has five photos, two more than a
        // card shows.
        await using var rig = diary(
            Day(Local(3, 1, 20, 0), [("睡觉", Local(3, 1, 7, 5)), ("吃饭", Local(3, 1, 12, 30))], "sleep", "eat", "play", "box", "sun"),
            Day(Local(3, 3, 9, 0), [("玩耍", Local(3, 3, 9, 0))], "play"),
            Day(Local(2, 27, 9, 0), [("到家", Local(2, 27, 9, 0))]));
        rig.Host.RunFrames(2);
        Assert.Equal("团子", ctrl.txtCatName!.Text);
        var cards = ctrl.cards();
        Assert.Equal([("3", "3"), ("1", "3"), ("27", "2")], cards.Select(c => (c.txtDay!.Text, c.txtMonth!.Text)));

        var lines = cards[1].transActionsParent!.GetComponentsInChildren<OneAction>();
        Assert.Equal([("07:05", "睡觉"), ("12:30", "吃饭")], lines.Select(l => (l.txtTime!.Text, l.txtInfo!.Text)));

        var photos = cards[1].transPhotosParent!.GetComponentsInChildren<MyDynamicLoadImg>();
        // The first three in the order sent; box and sun are left out.
        Assert.Equal(["catTimesleep", "catTimeeat", "catTimeplay"], photos.Select(p => p.Sprite!.Name));
        Assert.Equal(new Vector2(280, 280), photos[0].Node.Size);
        Assert.False(cards[2].transPhotosParent!.ActiveSelf);   // a day without photos has no photo row
        // A card grows with its content: two events and a photo row against one event and no row.
        Assert.True(cards[1].Node.Size.Y > cards[2].Node.Size.Y);
    }

    [Fact]
    public async Task The_viewer_pages_through_the_days_photos_and_stops_at_the_ends()
    {
        await using var rig = diary(Day(Local(3, 1, 20, 0), [("睡觉", Local(3, 1, 7, 5))], "sleep", "eat", "play", "box", "sun"));
        rig.Host.RunFrames(2);
        var photos = ctrl.cards()[0].transPhotosParent!.GetComponentsInChildren<MyDynamicLoadImg>();
        rig.Click(photos[1].Node);
        rig.Host.RunFrame();
        var viewer = ctrl.showPhoto!;
        Assert.True(viewer.Node.ActiveSelf);
        // The viewer pages through the three photos on the card, not the five of the message, and
        // opens at the one tapped, index 1.
        Assert.Equal(3, viewer.lstSprites.Count);
        Assert.Equal(1, viewer.nCurID);
        Assert.Equal("catTimeeat", viewer.catImg!.Sprite!.Name);

        var c = viewer.catImg.Node.ScreenCenter;
        // Presses on the photo, moves by five times dx, then lifts. Without holdStill a last move
        // to six times dx comes with no frame before the lift, so the finger is still moving when
        // released; with it, a whole frame passes after the last move. For dx = -20 the finger
        // goes to -100, then to -120.
        void swipe(float dx, bool holdStill)
        {
            rig.Host.TouchDown(0, c);
            rig.Host.RunFrame();
            rig.Host.TouchMove(0, c + new Vector2(dx * 5, 0));
            rig.Host.RunFrame();
            if (!holdStill) rig.Host.TouchMove(0, c + new Vector2(dx * 6, 0));
            rig.Host.TouchUp(0);
            rig.Host.RunFrames(2);
        }
        swipe(-20, false);   // still moving left when lifted: next
        Assert.Equal(2, viewer.nCurID);
        swipe(-20, false);   // past the last: stays
        Assert.Equal(2, viewer.nCurID);
        swipe(20, true);     // stopped before lifting: no page
        Assert.Equal(2, viewer.nCurID);
        // Three swipes back from index 2 give 1, 0 and again 0: the last one checks that the first
        // photo is a stop too.
        swipe(20, false);
        swipe(20, false);
        swipe(20, false);
        Assert.Equal(0, viewer.nCurID);
        Assert.Equal("catTimesleep", viewer.catImg.Sprite!.Name);

        rig.TapAt(new Vector2(40, 40));   // outside the photo
        Assert.False(viewer.Node.ActiveSelf);
    }

    [Fact]
    public async Task A_drag_of_the_diary_that_starts_on_a_photo_scrolls_without_opening_it()
    {
        // Eight days, from 20 down to 13 February, make the diary long enough to scroll; the first
        // card is the newest.
        var days = Enumerable.Range(0, 8).Select(i => Day(Local(2, 20 - i, 10, 0), [("事情", Local(2, 20 - i, 10, 0))], "sleep", "eat")).ToArray();
        await using var rig = diary(days);
        rig.Host.RunFrames(2);
        var photo = ctrl.cards()[0].transPhotosParent!.GetComponentsInChildren<MyDynamicLoadImg>()[0];
        // The positions read next are only right once the layout is up to date.
        Ui.ForceLayout();
        var from = photo.Node.ScreenCenter;
        float before = ctrl.transActionsParent!.LocalPosition.Y;
        rig.Host.Drag(from, from + new Vector2(0, 400));
        rig.Host.RunFrame();
        Assert.False(ctrl.showPhoto!.Node.ActiveSelf);
        // The content follows the finger. Only a move of more than 100 for a drag of 400 is asked
        // for, not an exact offset.
        Assert.True(ctrl.transActionsParent.LocalPosition.Y > before + 100);
    }

    [Fact]
    public async Task A_pushed_day_takes_its_place_and_a_second_one_for_a_known_day_adds_nothing()
    {
        await using var rig = diary(Day(Local(3, 1, 20, 0), [("睡觉", Local(3, 1, 7, 5))]), Day(Local(2, 25, 9, 0), [("到家", Local(2, 25, 9, 0))]));
        rig.Host.RunFrames(2);
        var p = PlayerProfile.getInst();
        var newest = Day(Local(3, 2, 8, 0), [("新的一天", Local(3, 2, 8, 0))]);
        // The profile comes first: its true result is the condition for telling the scene about
        // the day.
        Assert.True(p.addCatTime(newest));
        ctrl.onNewCatTime(newest);
        // Falls between 1 March and 25 February, so the new card has to go in the middle and not
        // just on top.
        var middle = Day(Local(2, 27, 8, 0), [("中间", Local(2, 27, 8, 0))]);
        Assert.True(p.addCatTime(middle));
        ctrl.onNewCatTime(middle);
        rig.Host.RunFrames(2);
        Assert.Equal(["2", "1", "27", "25"], ctrl.cards().Select(c => c.txtDay!.Text));

        // Same date as newest but another time, 21:00 instead of 08:00: a day is known by its
        // date, not by an equal timestamp.
        var again = Day(Local(3, 2, 21, 0), [("又一件", Local(3, 2, 21, 0))]);
        Assert.False(p.addCatTime(again));   // the profile refuses it, so the common handler never calls the scene
        Assert.Equal(4, ctrl.cards().Count);
    }

    [Fact]
    public async Task A_day_pushed_again_as_it_grows_shows_all_its_events_in_its_own_card()
    {
        var today = Local(3, 2, 0, 0);
        await using var rig = diary(Day(today, [("猫猫喝水了", Local(3, 2, 3, 7))], "drink"), Day(Local(3, 1, 0, 0), [("睡觉", Local(3, 1, 7, 5))]));
        rig.Host.RunFrames(2);
        void push(byte[] day)
        {
            // Enters through the packet handler with the day as an attachment, so decoding, the
            // profile and the card are all covered. The sender is null, so this path must not use
            // it.
            ctrl.onOneCatTime(null!, new SocketPacket([day], ""), []);
            rig.Host.RunFrames(2);
        }
        string[] events(OneDayCatInfo card) => card.transActionsParent!.GetComponentsInChildren<OneAction>().Select(l => l.txtTime!.Text + " " + l.txtInfo!.Text).ToArray();

        // The server sends the day again with the next event: the card shows both, in its place.
        push(DayBytes(today, [("猫猫喝水了", Local(3, 2, 3, 7)), ("猫猫吃饭了", Local(3, 2, 9, 30))], "drink", "eat"));
        var cards = ctrl.cards();
        Assert.Equal(["2", "1"], cards.Select(c => c.txtDay!.Text));
        Assert.Equal(["03:07 猫猫喝水了", "09:30 猫猫吃饭了"], events(cards[0]));
        // Counts the photo slots and not the sprites, because the atlas made by diary() has no
        // picture named drink.
        Assert.Equal(2, cards[0].transPhotosParent!.GetComponentsInChildren<MyDynamicLoadImg>().Count);
        Assert.Equal(2, PlayerProfile.getInst().allCatTimes[0].MsgsLength);

        // A page for that day without the events shown, or with nothing new, is not that day grown: it changes nothing.
        push(DayBytes(today, [("别的一天", Local(3, 2, 10, 0)), ("又一件", Local(3, 2, 11, 0)), ("再一件", Local(3, 2, 12, 0))], "drink", "eat"));
        // The same two events as shown, so nothing new. The push before it has three events, more
        // than the card, but none of those shown: a longer list alone must not replace a day.
        push(DayBytes(today, [("猫猫喝水了", Local(3, 2, 3, 7)), ("猫猫吃饭了", Local(3, 2, 9, 30))], "drink", "eat"));
        cards = ctrl.cards();
        Assert.Equal(2, cards.Count);
        Assert.Equal(["03:07 猫猫喝水了", "09:30 猫猫吃饭了"], events(cards[0]));
    }
}

public class AgreementWheelTests
{
    [Fact]
    public async Task The_agreement_text_scrolls_with_the_mouse_wheel()
    {
        await using var rig = SceneRig.Offline(MySceneManager.eScenes.eShop, p => p.ttState.shop = 1);
        // Opened over the shop scene, which serves only as a place with a main canvas.
        MySceneManager.LoadPrefabToMainCanvas(UserPrivate.strPrefabPath);
        rig.Host.RunFrames(2);
        var page = rig.Find("page0");
        var sv = page.GetComponentsInChildren<ScrollView>().Single();
        Assert.NotNull(sv.ScrollBarHandle);
        Assert.True(sv.ScrollBarHandle!.Node.ActiveSelf);   // the text is longer than its card
        // 1 is the top of the text; the value falls towards 0 as it scrolls down.
        Assert.Equal(1, sv.VerticalNormalizedPosition, 3);
        Ui.ForceLayout();
        rig.Host.Wheel(sv.Node.ScreenCenter, -3);
        // Time has to pass before the position is read, as the scroll is carried out over frames.
        rig.Host.RunSeconds(0.5f);
        Assert.True(sv.VerticalNormalizedPosition < 0.99f, "scrolled: " + sv.VerticalNormalizedPosition);
        float down = sv.VerticalNormalizedPosition;
        rig.Host.Wheel(sv.Node.ScreenCenter, 3);
        rig.Host.RunSeconds(0.5f);
        // Compared with the position reached before, so scrolling up counts even if it does not
        // end at the top again.
        Assert.True(sv.VerticalNormalizedPosition > down);
    }
}
