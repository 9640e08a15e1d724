using Purrlo.Engine;

namespace Purrlo.Game;

// The connection part of the scene manager: the one connection to the game server lives here, so it
// survives every scene change.
public partial class MySceneManager
{
    /// <summary>The single connection; none before login and after every clean-up.</summary>
    public SocketManager? socketMgr { get; private set; }

    /// <summary>
    /// Returns the connection manager, creating it for <paramref name="uri"/> when there is none. An existing
    /// manager is returned as it is (endpoint and options unchanged). The connection is not opened here.
    /// </summary>
    public SocketManager InitSocketMgr(Uri uri, SocketManagerOptions? so, bool bCleanUp)
    {
        if (bCleanUp) CleanUpSocketMgr();
        if (socketMgr != null) return socketMgr;
        so ??= new SocketManagerOptions { AutoConnect = false, Reconnection = false };
        // Capture this engine's queue: callbacks that arrive after the engine is gone are dropped with it.
        var queue = MainThread.Queue;
        socketMgr = new SocketManager(uri, so, queue.Post);
        return socketMgr;
    }

    /// <summary>
    /// Closes and forgets the connection. Every handler is removed first, so a close made here never reaches
    /// a disconnect handler.
    /// </summary>
    public void CleanUpSocketMgr()
    {
        var m = socketMgr;
        if (m == null) return;
        Log.Info("CleanUpSocketMgr");
        m.Socket.OffAll();
        m.Close();
        socketMgr = null;
    }

    // The manager goes away with its engine (a new headless host in tests): its connection goes too.
    partial void onDestroyInst()
    {
        var m = socketMgr;
        if (m == null) return;
        m.Socket.OffAll();
        m.Close();
        socketMgr = null;
    }
}
