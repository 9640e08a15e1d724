using Google.FlatBuffers;
using Purrlo.Engine;
using Purrlo.Game.Tests.Anim;
using Purrlo.Game.Tests.Model;
using Purrlo.Protocol;
using PurrloMsg;
using Purrlo.Server;

namespace Purrlo.Game.Tests.Scenes;

/// <summary>
/// A home room on the headless host with a player who has a cat, the three containers and some supplies.
/// The server's messages go into the room's real handlers; what the room sends is recorded.
/// </summary>
public sealed class HomeRoomFixture : IAsyncDisposable
{
    public static readonly Msg.Item SmallBowl = new("bi_xiaofanpen", "eBowl", "eDaily", Name: "小饭盆", Code: "xiaofanpen");
    public static readonly Msg.Item BigBowl = new("bi_dafanpen", "eBowl", "eDaily", Name: "大饭盆", Code: "dafanpen");
    public static readonly Msg.Item Drinker = new("bi_xiaoshuipen", "eDrinker", "eDaily", Name: "小水盆", Code: "xiaoshuipen");
    public static readonly Msg.Item LitterBox = new("bi_xiaomaoshapen", "eLitterBox", "eDaily", Name: "小猫砂盆", Code: "xiaomaoshapen");
    public static readonly Msg.Item Food = new("bi_jiroumaoliang", "eFood", "eEatable", Name: "鸡肉猫粮", Code: "jiroumaoliang");
    public static readonly Msg.Item CanFood = new("bi_maoguantou", "eFood", "eEatable", Name: "猫罐头", Code: "maoguantou");
    public static readonly Msg.Item Water = new("bi_baikaishui", "eWater", "eEatable", Name: "白开水", Code: "baikaishui");
    public static readonly Msg.Item Litter = new("bi_pengruntumaosha", "eLitter", "eDaily", Name: "膨润土猫砂", Code: "pengruntumaosha");
    public static readonly Msg.Item ToyMouse = new("bi_laoshuwanju", null, "eToy", Name: "老鼠玩具", Code: "laoshuwanju");
    public static readonly Msg.Item YarnBall = new("bi_maoxianqiu", null, "eToy", Name: "毛线球", Code: "maoxianqiu");

    public SceneRig Rig { get; }
    public HomeScene Home { get; }
    public PlayerProfile Profile => PlayerProfile.getInst();
    public ScriptedRandom Rnd { get; } = new();
    public List<(string Name, byte[]? Buffer, IReadOnlyList<string>? Texts)> Sent { get; } = [];

    private readonly GameServer? _server;
    private readonly string _dataDir;

    private HomeRoomFixture(SceneRig rig, GameServer server, string dataDir)
    {
        Rig = rig;
        _server = server;
        _dataDir = dataDir;
        Home = SceneRig.One<HomeScene>();
        Home.rnd = Rnd;
        HomeScene.acSent = (n, b, t) => Sent.Add((n, b, t));
    }

    /// <summary>
    /// The room, opened for a player set up by <paramref name="setUp"/> after the standard one: a cat (unless
    /// <paramref name="withCat"/> is false), a bowl with capacity 4 holding one portion, a drinker and a litter box
    /// with capacity 3, food, canned food, water and litter; check-in done, tutorial done, welcome handled.
    /// </summary>
    public static async Task<HomeRoomFixture> OpenAsync(Action<PlayerProfile>? setUp = null, bool withCat = true, bool bRunAway = false)
    {
        // A real connection to send on: the server takes no request before a login, so every answer here is
        // the test's own, handed to the room's handlers.
        var data = Path.Combine(Path.GetTempPath(), "purrlo-home-" + Guid.NewGuid().ToString("N"));
        var server = await GameServer.StartAsync(new ServerOptions { Port = 0, DataDir = data });
        HomeScene.nShowRanaway = 0;
        HomeScene.nShowCheckIn = 0;
        HomeScene.bWellcomeDone = true;
        HomeScene.vBkImgLastPos = null;
        HomeScene.acSent = null;
        var rig = SceneRig.Offline(MySceneManager.eScenes.eHome, p =>
        {
            BasicItem.onAllBasicItemsMsg(Msg.AllBasicItems(SmallBowl, BigBowl, Drinker, LitterBox, Food, CanFood, Water, Litter, ToyMouse, YarnBall));
            if (withCat) p.myCat = new MyCat(Msg.MyCat("my-cat", new Msg.Cat(), runAway: bRunAway));
            p.ttState.home = 1;
            p.checkInState = CheckIn(true);
            p.AddItem(Msg.MyItem("m-bowl", SmallBowl, 1, true, new Msg.Fill(4, "eFood", "bi_jiroumaoliang")));
            p.AddItem(Msg.MyItem("m-drinker", Drinker, 1, true, new Msg.Fill(3, "eWater")));
            p.AddItem(Msg.MyItem("m-litterbox", LitterBox, 1, true, new Msg.Fill(3, "eLitter", "bi_pengruntumaosha")));
            p.AddItem(Msg.MyItem("m-food", Food, 5));
            p.AddItem(Msg.MyItem("m-canfood", CanFood, 2));
            p.AddItem(Msg.MyItem("m-water", Water, 4));
            p.AddItem(Msg.MyItem("m-litter", Litter, 3));
            p.nLove = 10;
            setUp?.Invoke(p);
            MySceneManager.Inst.InitSocketMgr(new Uri(server.BaseUri, "/socket.io/"), null, true).Open();
        });
        rig.Pump(() => MySceneManager.Inst.socketMgr?.State == SocketState.Open, "the connection");
        return new HomeRoomFixture(rig, server, data);
    }

    /// <summary>
    /// A player whose once-per-login notices are behind them (check-in, welcome, run-away question) and who has
    /// the six basic supplies, so that the room opens without a notice over it.
    /// </summary>
    public static void NoticesDone(PlayerProfile p)
    {
        HomeScene.nShowCheckIn = 1;
        HomeScene.nShowRanaway = 1;
        HomeScene.bWellcomeDone = true;
        if (!p.mustBuyItems()) return;
        p.AddItem(Msg.MyItem("s-bowl", SmallBowl, 1, true, new Msg.Fill(3, "eFood")));
        p.AddItem(Msg.MyItem("s-drinker", Drinker, 1, true, new Msg.Fill(3, "eWater")));
        p.AddItem(Msg.MyItem("s-litterbox", LitterBox, 1, true, new Msg.Fill(3, "eLitter")));
        p.AddItem(Msg.MyItem("s-food", Food, 1));
        p.AddItem(Msg.MyItem("s-water", Water, 1));
        p.AddItem(Msg.MyItem("s-litter", Litter, 1));
    }

    public static MSG_CheckIn CheckIn(bool done)
    {
        var b = Wire.NewBuilder();
        return Msg.Read<MSG_CheckIn>(Wire.Finish(b, MSG_CheckIn.CreateMSG_CheckIn(b, 2, 0, done, 30, 100, 77)));
    }

    public static MSG_CatMsg CatMsg(string type, string content = "", bool actByClient = false, Msg.Item? toy = null)
    {
        var b = Wire.NewBuilder();
        var item = toy != null ? Msg.MyItem(b, "m-" + toy.Code, toy, 1) : default;
        var t = b.CreateString(type);
        var c = b.CreateString(content);
        var title = b.CreateString("猫咪");
        return Msg.Read<MSG_CatMsg>(Wire.Finish(b, MSG_CatMsg.CreateMSG_CatMsg(b, default, default, 1000, 0, 0, 0, 0, false, title, t, c, item, actByClient)));
    }

    /// <summary>A use-item answer: the used and the related item's new state and the love.</summary>
    public static SocketPacket UseItemRsp((string Id, int Count, Msg.Fill? Fill, bool InUse) used, (string Id, int Count, Msg.Fill? Fill, bool InUse)? related,
        int love, int level = 1, int maxLevel = 1, int maxChanged = 0)
    {
        var b = Wire.NewBuilder();
        Offset<MSG_ItemCurInfo> cur(string id, int count, Msg.Fill? fill, bool inUse)
        {
            var fi = fill == null ? default : Msg.FillInfo(b, fill);
            var sid = b.CreateString(id);
            return MSG_ItemCurInfo.CreateMSG_ItemCurInfo(b, sid, count, fi, inUse);
        }
        var u = cur(used.Id, used.Count, used.Fill, used.InUse);
        var r = related is { } rr ? cur(rr.Id, rr.Count, rr.Fill, rr.InUse) : default;
        var bytes = Wire.Finish(b, S2C_MSG_UseItemRsp.CreateS2C_MSG_UseItemRsp(b, u, r, true, love, level, 0, maxLevel, maxChanged));
        return new SocketPacket([bytes], "");
    }

    public void Frames(int n = 1) => Rig.Host.RunFrames(n);

    public string? TopBoxText() => SceneRig.InScene<MsgBox>().LastOrDefault()?.txtMsg?.Text;

    public C2S_MSG_UseItem LastUseItem()
    {
        var s = Sent.Last(x => x.Name == "useItem");
        return Msg.Read<C2S_MSG_UseItem>(s.Buffer!);
    }

    public async ValueTask DisposeAsync()
    {
        HomeScene.acSent = null;
        await Rig.DisposeAsync();
        if (_server != null)
        {
            await _server.StopAsync();
            try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
