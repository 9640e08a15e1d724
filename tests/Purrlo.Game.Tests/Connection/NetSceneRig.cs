/*
 * Runs a headless game whose scenes hold probe controllers, so a test can drive a real connection
 * and read back what reached the scene. The NetSceneRig constructor registers a builder per known
 * scene and loads the login scene; ConnectFromLogin then opens the socket, Switch changes scene
 * and WaitMarker synchronises with the peer. Both probes write to the static ProbeScene.calls,
 * which the waiting conditions read and the constructor clears, so two rigs must not be in use at
 * once.
 */
using Purrlo.Engine;
using Purrlo.Engine.Headless;
using Purrlo.Game;
using PurrloMsg;

namespace Purrlo.Game.Tests.Connection;

/// <summary>A scene controller that records what the base calls on it.</summary>
public class ProbeScene : MyNetSceneBase
{
    /// <summary>
    /// Static because the scene builders create the controllers, and entries must stay readable
    /// after the scene that made them has been left.
    /// </summary>
    public static readonly List<string> calls = [];
    public static bool bInteractive;
    /// <summary>
    /// Set this before a scene asks for its callbacks, as the table is merged at that moment. An
    /// entry named "marker" replaces the built-in one, and WaitMarker then times out unless the
    /// replacement records "marker" too.
    /// </summary>
    public static Dictionary<string, SocketEventHandler>? ownHandlers;

    protected override Dictionary<string, SocketEventHandler>? getSceneMsgCallBacks()
    {
        var d = new Dictionary<string, SocketEventHandler> { ["marker"] = (_, _, a) => calls.Add("marker") };
        if (ownHandlers != null) foreach (var (k, v) in ownHandlers) d[k] = v;
        return d;
    }

    public override bool isInteractiveScene() => bInteractive;
    public override void onForceExitInteractive() => calls.Add("exit");
    protected override void onPlusLoveTip(int nPlus) => calls.Add("tip:" + nPlus);
    protected override void refreshDailyContainer(BasicItem.eItemSubType t) => calls.Add("refresh:" + t);
    public override void onFindCatBackMsg(S2C_MSG_FindCatBackRsp msg) => calls.Add("findBack");
    public override void onNewCatTime(MSG_CatTime msg) => calls.Add("newCatTime");
}

/// <summary>The login scene's part of the connection: opens it on request and goes on after "loginOk".</summary>
public sealed class ProbeLogin : MyNetSceneBase
{
    public static byte[]? authBuf;

    /// <summary>
    /// Registration is left to connect(), which first fills msgCallBacks and sets up the manager.
    /// </summary>
    protected override bool regMsgCallBacksOnStart => false;

    public override byte[]? getAuthMsgBuf() => authBuf;

    public override void onSocketConnect(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        ProbeScene.calls.Add("connect");
        base.onSocketConnect(socket, packet, args);
    }

    public void connect(Uri uri)
    {
        msgCallBacks = new Dictionary<string, SocketEventHandler>
        {
            ["marker"] = (_, _, _) => ProbeScene.calls.Add("marker"),
            ["playerInfo"] = (_, p, _) =>
            {
                if (Purrlo.Protocol.Wire.TryReadFirstAttachment(p.Attachments, out S2C_MSG_PlayerInfo info)) PlayerProfile.getInst().setValue(info);
            },
            ["loginOk"] = (_, _, _) =>
            {
                ProbeScene.calls.Add("loginOk");
                // The socket outlives the login scene, so its handlers come off before the next
                // scene loads; otherwise they would go on answering events beside the new scene's
                // handlers.
                UnRegAllCallBacks();
                afterLoginLoadNexScene();
            },
        };
        // A missing or unopened manager is set up and given the handlers before the connection
        // starts, so no early event is missed. In any other state this method goes straight to
        // StartConnect2Server.
        if (MySceneManager.Inst.socketMgr == null || MySceneManager.Inst.socketMgr.State == SocketState.Created)
        {
            InitNetMgr(uri);
            RegAllMsgCallBack(null, false);
        }
        StartConnect2Server();
    }
}

/// <summary>A headless game whose scenes each carry a probe controller.</summary>
public sealed class NetSceneRig : IDisposable
{
    public HeadlessHost Host { get; }
    private readonly string dataDir;

    public NetSceneRig()
    {
        // The GUID gives each rig its own data directory, so saved data cannot pass from one test
        // to another.
        dataDir = Path.Combine(Path.GetTempPath(), "purrlo-net-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Host = new HeadlessHost(new HeadlessOptions { DataDirectory = dataDir });
        // These static fields may still hold values from an earlier test, so they are reset before
        // the login scene loads and its controller can read them.
        MySceneManager.afterCaptureScreenHook = null;
        ProbeScene.calls.Clear();
        ProbeScene.bInteractive = false;
        ProbeScene.ownHandlers = null;
        ProbeLogin.authBuf = null;
        PurrloGame.Init();
        foreach (var v in MySceneManager.Inst.allSceneNames.Keys)
        {
            var scene = v;
            // The builder decides on the controller: login gets ProbeLogin, any other scene gets
            // ProbeScene.
            SceneRegistry.Register(scene, _ =>
            {
                var canvas = new Node("Canvas");
                canvas.AddComponent<Canvas>();
                if (scene == MySceneManager.eScenes.eLogin) canvas.AddComponent<ProbeLogin>();
                else canvas.AddComponent<ProbeScene>();
            });
        }
        PlayerProfile.ResetNewInst();
        SceneManager.LoadSceneAsync(SceneRegistry.sceneName(MySceneManager.eScenes.eLogin));
        Host.RunFrames(2);
    }

    public MySceneManager Mgr => MySceneManager.Inst;
    /// <summary>
    /// Needs a socket manager, which ProbeLogin.connect sets up; before that, reading this fails on
    /// null.
    /// </summary>
    public GameSocket Socket => Mgr.socketMgr!.Socket;
    public string SceneName => SceneManager.ActiveScene.Name;

    /// <summary>
    /// Single() throws unless exactly one such controller is found, so asking for ProbeScene while
    /// the login scene is active fails at once.
    /// </summary>
    public T Controller<T>() where T : MyNetSceneBase => SceneManager.ActiveScene.FindComponents<T>(false).Single();

    /// <summary>Runs frames until the condition holds, yielding to the network between frames.</summary>
    public void Pump(Func<bool> condition, double seconds = 15, string? what = null)
    {
        // The limit is wall-clock time, not game time, because the peer answers from its own
        // process. A condition that already holds runs no frame.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException((what ?? "condition") + " not reached; calls: " + string.Join(", ", ProbeScene.calls) + "; scene " + SceneName);
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Opens the connection from the login scene and waits until it is open.</summary>
    public void ConnectFromLogin(Uri uri)
    {
        Controller<ProbeLogin>().connect(uri);
        Pump(() => ProbeScene.calls.Contains("connect"), what: "connect handler");
    }

    public void Switch(MySceneManager.eScenes v)
    {
        Mgr.loadScene(v);
        var name = SceneRegistry.sceneName(v);
        // The scene name alone is not enough: a controller that registers its handlers on start
        // would still miss events if the test went on before HasStarted.
        Pump(() => SceneName == name && SceneManager.ActiveScene.FindComponents<MyNetSceneBase>(false).All(c => c.HasStarted), what: "scene " + name);
    }

    /// <summary>Waits until every event the peer pushed before the marker has been handled.</summary>
    public void WaitMarker(NodeSocketIoServer server)
    {
        // Earlier markers stay in the list, so the wait is for the count to rise, for example from
        // 1 to 2. This relies on events arriving in the order in which they were sent.
        int before = ProbeScene.calls.Count(c => c == "marker");
        server.Emit("marker");
        Pump(() => ProbeScene.calls.Count(c => c == "marker") > before, what: "marker");
    }

    public List<MsgBox> Boxes() => SceneManager.ActiveScene.FindComponents<MsgBox>(false);
    public List<string> BoxTexts() => Boxes().Select(b => b.strMsg).ToList();
    public int Blockers() => SceneManager.ActiveScene.FindComponents<BlockAll>(false).Count;

    public void Dispose()
    {
        // The connection is cleaned up while the host still exists, and the directory goes last,
        // once the host has been disposed. An IOException from the deletion is ignored so that
        // leftover files do not fail a test.
        Mgr.CleanUpSocketMgr();
        Host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
