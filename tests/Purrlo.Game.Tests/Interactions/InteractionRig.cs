using System.Numerics;
using System.Text.Json;
using Purrlo.Engine;
using Purrlo.Engine.Headless;
using Purrlo.Game.Tests.Connection;
using Purrlo.Game.Tests.Model;
using Purrlo.Game.Tests.Scenes;
using Purrlo.Protocol;
using PurrloMsg;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Interactions;

/// <summary>
/// An interaction scene on the headless host with the baked art (so the animations have their authored frames
/// and sub-loops), connected to a scripted Socket.IO peer that records what the scene sends.
/// </summary>
public sealed class InteractionRig : IDisposable
{
    public static readonly Msg.Item Snack = new("bi_snack", SubType: "eSnacks", MainType: "eEatable", Name: "小鱼干", Code: "xiaoyugan");
    public static readonly Msg.Item Brush = new("bi_shumaoshua", SubType: "eCarding", MainType: "eOthers", Name: "梳毛刷", Code: "shumaoshua");
    public static readonly Msg.Item Glove = new("bi_shumaoshoutao", SubType: "eCarding", MainType: "eOthers", Name: "梳毛手套", Code: "shumaoshoutao");

    public HeadlessHost Host { get; }
    public NodeSocketIoServer Peer { get; } = new();
    private readonly string dataDir;

    public InteractionRig()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "purrlo-interact-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Host = new HeadlessHost(new HeadlessOptions { DataDirectory = dataDir, ResourcesRoot = SceneRig.ArtDir });
        MySceneManager.afterCaptureScreenHook = null;
        ProbeScene.calls.Clear();
        PurrloGame.Init();
        // Stand-ins for the scenes the interactions leave to: the test watches the switch, not the room.
        foreach (var v in new[] { eScenes.eLogin, eScenes.eHome, eScenes.eShop })
        {
            var scene = v;
            SceneRegistry.Register(scene, _ =>
            {
                var canvas = UiKit.Canvas();
                if (scene == eScenes.eLogin) canvas.AddComponent<ProbeLogin>();
                else canvas.AddComponent<ProbeScene>();
            });
        }
        PlayerProfile.ResetNewInst();
        SceneManager.LoadSceneAsync(SceneRegistry.sceneName(eScenes.eLogin));
        Host.RunFrames(2);
        SceneManager.ActiveScene.FindComponents<ProbeLogin>(false).Single().connect(Peer.Uri);
        Pump(() => ProbeScene.calls.Contains("connect"), "connect");
        Sent();
    }

    public PlayerProfile P => PlayerProfile.getInst();

    /// <summary>A player with a cat, every action unlocked at level 1, at love level 5.</summary>
    public PlayerProfile SetUpPlayer(int snacks = 3, int brushes = 1, int gloves = 0, int level = 5)
    {
        var p = P;
        p.myCat = new MyCat(Msg.MyCat("mc1", new Msg.Cat("cat3", Name: "咪咪", TypeId: 3)));
        if (snacks >= 0) p.allMyItems.Add(new MyItem(Msg.MyItem("my-snack", Snack, snacks)));
        if (brushes >= 0) p.allMyItems.Add(new MyItem(Msg.MyItem("my-brush", Brush, brushes)));
        if (gloves > 0) p.allMyItems.Add(new MyItem(Msg.MyItem("my-glove", Glove, gloves)));
        p.nOnceMaxLoveLevel = level;
        p.nCurLoveLevel = level;
        p.nLove = 100;
        p.allPlayerActions = Msg.Actions(("weilingshi", 1), ("doumao", 1), ("shumao", 1), ("fumo", 1));
        p.ttState.feedCat = 1;
        return p;
    }

    /// <summary>Opens an interaction scene directly, as the overlay's button would after the gate.</summary>
    public T Open<T>(eScenes v) where T : MyNetSceneBase
    {
        Mgr.loadScene(v);
        var name = SceneRegistry.sceneName(v);
        Pump(() => SceneName == name && SceneManager.ActiveScene.FindComponents<T>(false).Any(c => c.HasStarted), "scene " + name);
        Host.RunFrames(2);
        return SceneManager.ActiveScene.FindComponents<T>(false).Single();
    }

    public MySceneManager Mgr => MySceneManager.Inst;
    public string SceneName => SceneManager.ActiveScene.Name;

    public void Pump(Func<bool> condition, string what, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what + " not reached; scene " + SceneName);
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Everything the client sent since the last call, in order: (event, arguments as JSON).</summary>
    public List<(string Event, JsonElement Args)> Sent()
    {
        MyNetSceneBase.EmitMsg2ServerStr("zzEnd", null, false);
        var list = new List<(string, JsonElement)>();
        while (true)
        {
            var r = Peer.NextReceived();
            if (r.Event == "zzEnd") return list;
            list.Add(r);
        }
    }

    public List<string> SentNames() => Sent().Select(s => s.Event).ToList();

    /// <summary>Pushes an event and waits until the scene has handled everything pushed before it.</summary>
    public void Push(string ev, params object?[] args)
    {
        Peer.Emit(ev, args);
        // The interaction scenes do not know the probe's marker: a common "warning" box shows that it arrived.
        Peer.Emit("warning", "marker");
        Pump(() => Boxes().Any(b => b.strMsg == "marker"), "marker box");
        foreach (var b in Boxes().Where(b => b.strMsg == "marker").ToList()) Node.Destroy(b.Node);
        Host.RunFrame();
    }

    public Node FindInScene(string name) => SceneManager.ActiveScene.RootNodes.Select(r => r.Name == name ? r : r.FindDeep(name)).First(n => n != null)!;

    public List<MsgBox> Boxes() => SceneManager.ActiveScene.FindComponents<MsgBox>(false);
    public List<string> BoxTexts() => Boxes().Select(b => b.strMsg).ToList();

    public static Vector2 ScreenOf(Node n)
    {
        Canvas.ForceUpdateCanvases();
        return n.ScreenCenter;
    }

    public void Dispose()
    {
        Mgr.CleanUpSocketMgr();
        Host.Dispose();
        Peer.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
