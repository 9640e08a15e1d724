using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// Base of every scene controller: the scene's server handlers (registered when it starts, removed when it is
/// destroyed), the three send forms, the reaction to a lost connection and the touch marker. The handlers of
/// the events every scene shares are in MyNetSceneBase.Common.cs.
/// </summary>
public abstract partial class MyNetSceneBase : Behaviour
{
    public const string strTouchIconName = "touchIcon";
    public const string strTooFastMsg = "您操作的太快了，休息一下吧";
    public const string strNetClosedMsg = "网络已断开！";

    /// <summary>Sends closer together than this count as one burst.</summary>
    public const float fRapidSendT = 0.1f;

    /// <summary>The send of a burst that brings the count to this is dropped.</summary>
    public const int nMaxRapidSends = 5;

    /// <summary>The marker under the first finger; hidden until a finger goes down.</summary>
    public Image? touchImg;

    /// <summary>This scene's handlers by event name; created on first registration.</summary>
    public Dictionary<string, SocketEventHandler>? msgCallBacks;

    /// <summary>Real time since start-up of the last send that passed the throttle.</summary>
    public float fLastSendT;

    /// <summary>Consecutive rapid sends.</summary>
    public int nSendCount;

    // One delegate each, so that removing finds what was added.
    private SocketEventHandler? _acSocketConnect;
    private SocketEventHandler? _acSocketClose;
    private SocketEventHandler acSocketConnect => _acSocketConnect ??= onSocketConnect;
    private SocketEventHandler acSocketClose => _acSocketClose ??= onSocketClose;

    private static MySceneManager mgr => MySceneManager.Inst;

    // ---------------- hooks ----------------

    protected override void Start()
    {
        createTouchIcon();
        SndMgr.Inst?.regAllBtnsClickSnd(Node);
        if (regMsgCallBacksOnStart) RegAllMsgCallBack(getSceneMsgCallBacks(), true);
    }

    protected override void OnDestroy()
    {
        UnRegAllCallBacks();
    }

    protected override void Update()
    {
        if (Input.TouchCount <= 0) return;
        var t = Input.GetTouch(0);
        if (t.Phase == TouchPhase.Began) checkShowTouchIcon(true, t.Position);
        else if (t.Phase == TouchPhase.Ended) checkShowTouchIcon(false, t.Position);
    }

    /// <summary>
    /// Whether the start hook registers the handlers. The login scene registers its own when the player
    /// presses login, so it says no.
    /// </summary>
    protected virtual bool regMsgCallBacksOnStart => true;

    /// <summary>The scene's own handlers, added to the common ones by the start hook. None in the base.</summary>
    protected virtual Dictionary<string, SocketEventHandler>? getSceneMsgCallBacks() => null;

    // ---------------- connection and handlers ----------------

    /// <summary>Creates the connection manager when there is none and listens to its connect and disconnect.</summary>
    public SocketManager InitNetMgr(Uri uri)
    {
        var m = mgr.InitSocketMgr(uri, null, false);
        m.Socket.OffConnect(acSocketConnect);
        m.Socket.OnConnect(acSocketConnect);
        listenForClose(m);
        return m;
    }

    public SocketManager? StartConnect2Server()
    {
        var m = mgr.socketMgr;
        m?.Open();
        return m;
    }

    public SocketManager? RegMsgCallBack(string eventName, SocketEventHandler handler)
    {
        var m = mgr.socketMgr;
        if (m == null) return null;
        // A handler is never listed twice for one name, so a second registration cannot double a delivery.
        m.Socket.Off(eventName, handler);
        m.Socket.On(eventName, handler);
        return m;
    }

    public SocketManager? UnRegMsgCallBack(string eventName, SocketEventHandler handler)
    {
        var m = mgr.socketMgr;
        if (m == null) return null;
        m.Socket.Off(eventName, handler);
        return m;
    }

    /// <summary>
    /// Registers the common handlers plus this scene's own: a scene's handler named like a common event is
    /// ignored, the common one stays.
    /// </summary>
    public void RegAllMsgCallBack(Dictionary<string, SocketEventHandler>? dic, bool bRegNetCloseDefultCallBack)
    {
        msgCallBacks ??= new Dictionary<string, SocketEventHandler>(StringComparer.Ordinal);
        foreach (var (name, handler) in commonMsgCallBacks()) msgCallBacks[name] = handler;
        if (dic is { Count: > 0 })
        {
            foreach (var (name, handler) in dic) msgCallBacks.TryAdd(name, handler);
        }
        foreach (var (name, handler) in msgCallBacks) RegMsgCallBack(name, handler);
        if (bRegNetCloseDefultCallBack) RegNetCloseDefaultCallBack();
    }

    public void RegNetCloseDefaultCallBack()
    {
        var m = mgr.socketMgr;
        if (m == null) return;
        listenForClose(m);
    }

    private void listenForClose(SocketManager m)
    {
        m.Socket.OffDisconnect(acSocketClose);
        m.Socket.OnDisconnect(acSocketClose);
        // A connection that was lost while no scene listened (between two scenes) still reaches this one,
        // instead of leaving the player on a dead connection.
        if (m.Socket.ClosedRaised)
        {
            MainThread.Post(() =>
            {
                if (!IsDestroyed && ReferenceEquals(mgr.socketMgr, m) && m.Socket.HasDisconnectHandler(acSocketClose))
                    onSocketClose(m.Socket, SocketPacket.Empty, ["transport close"]);
            });
        }
    }

    /// <summary>Removes this scene's handlers (the map itself is kept) and its connect and disconnect listeners.</summary>
    public virtual SocketManager? UnRegAllCallBacks()
    {
        if (msgCallBacks != null)
        {
            foreach (var (name, handler) in msgCallBacks) UnRegMsgCallBack(name, handler);
        }
        var m = mgr.socketMgr;
        if (m != null)
        {
            m.Socket.OffConnect(acSocketConnect);
            m.Socket.OffDisconnect(acSocketClose);
        }
        return m;
    }

    /// <summary>The connection is open: authenticate, without a blocker.</summary>
    public virtual void onSocketConnect(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        emitMsg2Server(socket, "authentication", getAuthMsgBuf(), false);
    }

    /// <summary>The connection is lost: clean up, tell the player, and go back to the login scene.</summary>
    public virtual void onSocketClose(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        mgr.CleanUpSocketMgr();
        var box = MySceneManager.ShowMsgBoxOkOnMainCanvas(strNetClosedMsg, () => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eLogin));
        // Without a box the player could never confirm: go back at once.
        if (box == null) mgr.loadScene(MySceneManager.eScenes.eLogin);
    }

    /// <summary>
    /// The throttled send on <paramref name="socket"/>: in a burst of sends less than 0.1 s apart the sixth is
    /// dropped with a message. A missing buffer goes as the empty text.
    /// </summary>
    public virtual void emitMsg2Server(GameSocket? socket, string strMsgName, byte[]? msgBuffer, bool bShowBlockAllOnMainCanvas)
    {
        float now = Time.RealtimeSinceStartup;
        if (now - fLastSendT < fRapidSendT)
        {
            nSendCount++;
            fLastSendT = now;
            if (nSendCount >= nMaxRapidSends)
            {
                fLastSendT = 0;
                nSendCount = 0;
                MySceneManager.ShowMsgBoxOkOnMainCanvas(strTooFastMsg);
                return;
            }
        }
        else
        {
            nSendCount = 0;
            fLastSendT = now;
        }
        if (bShowBlockAllOnMainCanvas && !showBlockAllForSend()) return;
        if (socket == null) return;
        if (msgBuffer != null) socket.EmitBuffer(strMsgName, msgBuffer);
        else socket.Emit(strMsgName, "");
    }

    /// <summary>The throttled send on the current connection (nothing goes out without one).</summary>
    public void emitMsg2Server(string strMsgName, byte[]? msgBuffer, bool bShowBlockAllOnMainCanvas) =>
        emitMsg2Server(mgr.socketMgr?.Socket, strMsgName, msgBuffer, bShowBlockAllOnMainCanvas);

    /// <summary>The login request sent on connect; none in the base.</summary>
    public virtual byte[]? getAuthMsgBuf() => null;

    /// <summary>True in the scenes where the player interacts with the cat.</summary>
    public virtual bool isInteractiveScene() => false;

    /// <summary>Leaves the interaction (interaction scenes only).</summary>
    public virtual void onForceExitInteractive() { }

    // ---------------- static sends ----------------

    /// <summary>Sends one argument, the buffer as given (a missing buffer goes as null). No throttle.</summary>
    public static void EmitMsg2Server(string strMsgName, byte[]? msgBuffer, bool bShowBlockAllOnMainCanvas)
    {
        if (bShowBlockAllOnMainCanvas && !showBlockAllForSend()) return;
        var socket = MySceneManager.Inst.socketMgr?.Socket;
        if (socket == null) return;
        if (msgBuffer != null) socket.EmitBuffer(strMsgName, msgBuffer);
        else socket.EmitNull(strMsgName);
    }

    /// <summary>Sends each text as one argument; with no list the event goes alone. No throttle.</summary>
    public static void EmitMsg2ServerStr(string strMsgName, IReadOnlyList<string>? strMsgs, bool bShowBlockAllOnMainCanvas)
    {
        if (bShowBlockAllOnMainCanvas && !showBlockAllForSend()) return;
        var socket = MySceneManager.Inst.socketMgr?.Socket;
        socket?.EmitStrings(strMsgName, strMsgs);
    }

    /// <summary>
    /// Puts the blocker up for a request that waits for its answer, when there is a connection to send on.
    /// Without one no answer can ever take the blocker down again: the player gets the lost-connection
    /// message instead (once, however many requests follow) and goes back to the login scene from it.
    /// </summary>
    private static bool showBlockAllForSend()
    {
        var m = MySceneManager.Inst.socketMgr;
        if (m != null && m.State is SocketState.Open or SocketState.Opening)
        {
            MySceneManager.ShowBlockAllOnMainCanvas(null);
            return true;
        }
        Log.Info("No connection: request not sent");
        foreach (var b in Node.FindComponents<MsgBox>())
        {
            if (!b.IsDestroyed && b.strMsg == strNetClosedMsg) return false;
        }
        var box = MySceneManager.ShowMsgBoxOkOnMainCanvas(strNetClosedMsg, () => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eLogin));
        if (box == null) mgr.loadScene(MySceneManager.eScenes.eLogin);
        return false;
    }

    // ---------------- touch marker ----------------

    private void createTouchIcon()
    {
        var canvas = findSceneCanvas();
        if (canvas == null) return;
        var obj = new Node(strTouchIconName, canvas) { LocalPosition = Vector3.Zero };
        var img = obj.AddComponent<Image>();
        var sp = Resources.LoadSprite(strTouchIconName);
        if (sp != null)
        {
            img.Sprite = sp;
            img.SetNativeSize();
        }
        else
        {
            // No art for the marker: a soft round spot instead of a square.
            obj.Size = new Vector2(96, 96);
            img.Sprite = UiKit.RoundedSprite(48);
            img.Type = ImageType.Sliced;
            img.Color = new Color(1f, 1f, 1f, 0.45f);
        }
        img.RaycastTarget = false;
        obj.SetActive(false);
        touchImg = img;
    }

    private Node? findSceneCanvas()
    {
        var scene = Node.Scene;
        if (scene == null) return MySceneManager.getMainCanvas();
        foreach (var root in scene.RootNodes)
        {
            if (root.IsDestroyed) continue;
            var c = root.GetComponentInChildren<Canvas>(true);
            if (c != null) return c.Node;
        }
        return null;
    }

    public void checkShowTouchIcon(bool bShow, Vector2 vPos)
    {
        if (touchImg == null || touchImg.IsDestroyed) return;
        var obj = touchImg.Node;
        if (!bShow)
        {
            obj.SetActive(false);
            return;
        }
        obj.Position = new Vector3(vPos.X, vPos.Y, 0);
        obj.SetAsLastSibling();
        obj.SetActive(true);
    }
}
