/*
 * Exercises the network scene base with a headless game host and a Socket.IO server on the same
 * machine: handler registration, the send forms, the throttle, lost connections and the touch
 * marker. Connect logs in through the login scene and takes the authentication event off the
 * server's record, so a later NextReceived starts with the test's own sends. Scene sends exist as
 * an instance method, which is throttled, and as static ones, which these tests use where no send
 * may be dropped. Time for the throttle is advanced by hand, while network events are awaited by
 * pumping frames.
 */
using System.Text.Json;
using Purrlo.Engine;
using Purrlo.Game;
using Purrlo.Protocol;

namespace Purrlo.Game.Tests.Connection;

/// <summary>The scene controller base against the official Socket.IO server over loopback.</summary>
public sealed class NetSceneBaseTests : IDisposable
{
    private readonly NetSceneRig rig = new();
    private NodeSocketIoServer? server;

    private NodeSocketIoServer Connect(int pingInterval = 25000, int pingTimeout = 20000)
    {
        server = new NodeSocketIoServer(pingInterval, pingTimeout);
        rig.ConnectFromLogin(server.Uri);
        // The connect handler authenticates at once: with no login buffer the instance send puts "" on the wire.
        var auth = server.NextReceived();
        Assert.Equal("authentication", auth.Event);
        Assert.Equal([""], auth.Args.EnumerateArray().Select(a => a.GetString()));
        return server;
    }

    [Fact]
    public void Exactly_one_scenes_handlers_are_registered_after_each_change()
    {
        Connect();
        // The marker handler belongs to the rig and is registered next to the seventeen common
        // ones, which makes 18 names. Both sides are sorted because the order of registration is
        // not part of the check.
        var expected = Events.Common.Append("marker").Order(StringComparer.Ordinal).ToArray();
        foreach (var v in new[] { MySceneManager.eScenes.eShop, MySceneManager.eScenes.eHome, MySceneManager.eScenes.eCatTouch, MySceneManager.eScenes.eHome })
        {
            rig.Switch(v);
            var s = rig.Socket;
            Assert.Equal(expected, s.EventNames.Order(StringComparer.Ordinal));
            // A count of 2 would mean that the previous scene had left its handlers behind; eHome
            // is entered twice to catch this on a return as well.
            Assert.All(expected, n => Assert.Equal(1, s.HandlerCount(n)));
            Assert.Equal(1, s.DisconnectHandlerCount);
            Assert.Equal(0, s.ConnectHandlerCount);
        }
        Assert.Equal(17, Events.Common.Count);
    }

    [Fact]
    public void A_scenes_own_handler_named_like_a_common_event_is_ignored()
    {
        var s = Connect();
        // Set before the switch, so the handler is there when the new scene registers its events.
        ProbeScene.ownHandlers = new() { ["svrRspOver"] = (_, _, _) => ProbeScene.calls.Add("own svrRspOver") };
        rig.Switch(MySceneManager.eScenes.eShop);
        MyNetSceneBase.EmitMsg2Server("buyItem", [1, 2], true);
        // Two blocking sends share one blocker, so a single "svrRspOver" is enough to remove it.
        MyNetSceneBase.EmitMsg2Server("buyItem", [1, 2], true);
        Assert.Equal(1, rig.Blockers());
        s.Emit("svrRspOver");
        rig.WaitMarker(s);
        rig.Host.RunFrame();
        Assert.Equal(0, rig.Blockers());
        Assert.DoesNotContain("own svrRspOver", ProbeScene.calls);
    }

    [Fact]
    public void The_three_send_forms_arrive_as_the_peer_sees_them()
    {
        var s = Connect();
        rig.Switch(MySceneManager.eScenes.eShop);
        var scene = rig.Controller<ProbeScene>();
        // The same null means different things on the wire: the instance method sends one empty
        // text, the static one sends one JSON null, and the string form sends no argument at all.
        scene.emitMsg2Server("reqRndPlay", null, false);
        MyNetSceneBase.EmitMsg2Server("checkInReq", null, false);
        MyNetSceneBase.EmitMsg2Server("useItem", [4, 0, 0, 0], false);
        MyNetSceneBase.EmitMsg2ServerStr("catInteractiveOver", null, false);
        MyNetSceneBase.EmitMsg2ServerStr("feedCatOk", [""], false);
        MyNetSceneBase.EmitMsg2ServerStr("texts", ["a", "猫"], false);

        var got = Enumerable.Range(0, 6).Select(_ => s.NextReceived()).ToList();
        Assert.Equal(["reqRndPlay", "checkInReq", "useItem", "catInteractiveOver", "feedCatOk", "texts"], got.Select(g => g.Event));
        Assert.Equal(JsonValueKind.String, Assert.Single(got[0].Args.EnumerateArray()).ValueKind);
        Assert.Equal("", got[0].Args[0].GetString());
        Assert.Equal(JsonValueKind.Null, Assert.Single(got[1].Args.EnumerateArray()).ValueKind);
        // Base64 of the four bytes 4, 0, 0, 0 passed to "useItem".
        Assert.Equal("BAAAAA==", Assert.Single(got[2].Args.EnumerateArray()).GetProperty("$bin").GetString());
        Assert.Equal(0, got[3].Args.GetArrayLength());
        Assert.Equal([""], got[4].Args.EnumerateArray().Select(a => a.GetString()));
        Assert.Equal(["a", "猫"], got[5].Args.EnumerateArray().Select(a => a.GetString()));
        // Six sends without a pause would trip the throttle if they counted alike, but five of
        // them use the static forms.
        Assert.Empty(rig.Boxes());
    }

    /// <summary>
    /// A burst is a run of sends 0.05 s apart. Five pass, the sixth is dropped, and the drop ends
    /// the burst, so the seventh passes again. In the fourth row the gap of 0.5 s before index 4
    /// starts a new burst: 4 to 8 pass and 9 is the sixth. In the last row indexes 5 and 11 are
    /// dropped.
    /// </summary>
    public static TheoryData<string, double[], int[]> Bursts => new()
    {
        // name, gap before each send (s), indexes of the sends that go out
        { "six quick sends after a pause, then a seventh", [1, .05, .05, .05, .05, .05, .05], [0, 1, 2, 3, 4, 6] },
        { "five quick sends all pass", [1, .05, .05, .05, .05], [0, 1, 2, 3, 4] },
        { "sends 0.125 s apart never throttle", [1, .125, .125, .125, .125, .125, .125, .125, .125], [0, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "a pause inside a burst starts a new one", [1, .05, .05, .05, .5, .05, .05, .05, .05, .05], [0, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "two bursts, each loses its sixth", [1, .05, .05, .05, .05, .05, 1, .05, .05, .05, .05, .05], [0, 1, 2, 3, 4, 6, 7, 8, 9, 10] },
    };

    [Theory, MemberData(nameof(Bursts))]
    public void The_throttle_drops_the_sixth_send_of_a_burst(string name, double[] gaps, int[] sent)
    {
        _ = name;
        var s = Connect();
        rig.Switch(MySceneManager.eScenes.eShop);
        var scene = rig.Controller<ProbeScene>();
        for (int i = 0; i < gaps.Length; i++)
        {
            // Moves the host's own clock forward, so the gaps are exact and the test does not
            // really wait.
            rig.Host.AdvanceRealtime(gaps[i]);
            // Each send carries its index as text, so the server's record tells which ones got
            // through.
            scene.emitMsg2Server("n", System.Text.Encoding.UTF8.GetBytes(i.ToString()), false);
        }
        // Uses the static form because the throttle could drop an instance send here, for example
        // after five quick ones, and the loop below would then miss its end.
        MyNetSceneBase.EmitMsg2ServerStr("end", null, false);
        var got = new List<int>();
        while (true)
        {
            var (ev, args) = s.NextReceived();
            if (ev == "end") break;
            got.Add(int.Parse(System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(args[0].GetProperty("$bin").GetString()!))));
        }
        Assert.Equal(sent, got);
        int dropped = gaps.Length - sent.Length;
        // Each dropped send shows one box, and nothing else may show any.
        Assert.Equal(Enumerable.Repeat(MyNetSceneBase.strTooFastMsg, dropped), rig.BoxTexts());
        Assert.Equal(0, rig.Blockers());
    }

    [Fact]
    public void A_dropped_send_shows_no_blocker()
    {
        var s = Connect();
        rig.Switch(MySceneManager.eScenes.eShop);
        var scene = rig.Controller<ProbeScene>();
        rig.Host.AdvanceRealtime(1);
        for (int i = 0; i < 5; i++) { scene.emitMsg2Server("n", null, false); rig.Host.AdvanceRealtime(.05); }
        // The sixth send of the burst asks for a blocker but is dropped. No answer will come to
        // remove one, so none may appear. The next send passes and does show it.
        scene.emitMsg2Server("n", null, true);
        Assert.Equal(0, rig.Blockers());
        scene.emitMsg2Server("n", null, true);
        Assert.Equal(1, rig.Blockers());
        _ = s;
    }

    [Fact]
    public void Cleaning_up_never_shows_the_lost_connection_box()
    {
        var s = Connect();
        rig.Switch(MySceneManager.eScenes.eHome);
        rig.Mgr.CleanUpSocketMgr();
        Assert.Null(rig.Mgr.socketMgr);
        Assert.Contains("CleanUpSocketMgr", Log.Memory.Lines.Select(l => l.Text));
        // Waits until the server has seen the disconnect, then runs 30 frames, so a late
        // disconnect callback would still have time to show its box.
        s.Next(TimeSpan.FromSeconds(10), l => l.StartsWith("DISCONNECT", StringComparison.Ordinal));
        rig.Host.RunFrames(30);
        Assert.Empty(rig.Boxes());
        Assert.Equal("HomeScene", rig.SceneName);
        rig.Mgr.CleanUpSocketMgr(); // nothing left: nothing happens
    }

    [Fact]
    public void InitSocketMgr_keeps_an_existing_manager_as_it_is()
    {
        var s = Connect();
        var m = rig.Mgr.socketMgr!;
        // Address and options differ from the first call on purpose; both must be ignored while a
        // manager exists.
        var again = rig.Mgr.InitSocketMgr(new Uri("http://127.0.0.1:1/socket.io/"), new SocketManagerOptions { Reconnection = true }, false);
        Assert.Same(m, again);
        Assert.Equal(s.Uri, again.Uri);
        Assert.False(again.Options.Reconnection);
    }

    [Fact]
    public void A_server_side_close_shows_the_box_and_goes_back_to_login()
    {
        var s = Connect();
        rig.Switch(MySceneManager.eScenes.eHome);
        s.Command(new { cmd = "disconnect" });
        rig.Pump(() => rig.BoxTexts().Contains(MyNetSceneBase.strNetClosedMsg), what: "lost connection box");
        // The manager is released as soon as the loss is noticed, while the login scene waits for
        // the click on OK.
        Assert.Null(rig.Mgr.socketMgr);
        rig.Host.Click(rig.Boxes().Single().btnOk!.Node);
        rig.Pump(() => rig.SceneName == "LoginScene", what: "login scene");
    }

    [Fact]
    public void A_frozen_server_counts_as_lost()
    {
        server = new NodeSocketIoServer(400, 600);
        // Creates the manager before the login, which then reuses it, since InitSocketMgr keeps an
        // existing one. This is how the short ping times reach the connection.
        rig.Mgr.InitSocketMgr(server.Uri, new SocketManagerOptions { PingInterval = TimeSpan.FromMilliseconds(400), PingTimeout = TimeSpan.FromMilliseconds(600) }, false);
        rig.ConnectFromLogin(server.Uri);
        rig.Switch(MySceneManager.eScenes.eHome);
        server.Freeze();
        rig.Pump(() => rig.BoxTexts().Contains(MyNetSceneBase.strNetClosedMsg), 10, "lost connection box");
        rig.Host.Click(rig.Boxes().Single().btnOk!.Node);
        rig.Pump(() => rig.SceneName == "LoginScene", what: "login scene");
    }

    [Fact]
    public void A_connection_lost_between_two_scenes_reaches_the_next_one()
    {
        var s = Connect();
        // Between the login and the next scene nobody listens to the disconnect.
        rig.Controller<ProbeLogin>().UnRegAllCallBacks();
        s.Command(new { cmd = "disconnect" });
        // Closed alone is not enough: ClosedRaised shows that the disconnect event has already
        // gone by without a listener.
        rig.Pump(() => rig.Mgr.socketMgr!.State == SocketState.Closed && rig.Mgr.socketMgr.Socket.ClosedRaised, what: "closed");
        rig.Host.RunFrames(3);
        Assert.Empty(rig.Boxes());
        // The new scene registers too late for the event, so it has to notice the closed state by
        // itself.
        rig.Switch(MySceneManager.eScenes.eHome);
        rig.Pump(() => rig.BoxTexts().Contains(MyNetSceneBase.strNetClosedMsg), what: "lost connection box");
    }

    [Fact]
    public void The_touch_marker_follows_the_first_finger_only()
    {
        rig.Switch(MySceneManager.eScenes.eHome);
        var scene = rig.Controller<ProbeScene>();
        var marker = Assert.IsType<Image>(scene.touchImg).Node;
        Assert.Equal("touchIcon", marker.Name);
        Assert.False(marker.ActiveSelf);
        // The marker lies under the finger, so it must not catch touches meant for the controls
        // below it.
        Assert.False(scene.touchImg!.RaycastTarget);
        rig.Host.TouchDown(0, new(100, 200));
        rig.Host.RunFrame();
        Assert.True(marker.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(100, 200, 0), marker.Position);
        // Being the last child puts the marker after its siblings in the drawing order.
        Assert.Same(marker, marker.Parent!.Children[^1]);
        // A second finger and a move of the first come in the same frame; neither may shift the
        // marker from where the first finger went down.
        rig.Host.TouchDown(1, new(500, 600));
        rig.Host.TouchMove(0, new(120, 220));
        rig.Host.RunFrame();
        Assert.Equal(new System.Numerics.Vector3(100, 200, 0), marker.Position);
        // Lifting the first finger hides the marker although the second is still down.
        rig.Host.TouchUp(0);
        rig.Host.RunFrame();
        Assert.False(marker.ActiveSelf);
    }

    public void Dispose()
    {
        rig.Dispose();
        // Null in the touch test, which needs no connection.
        server?.Dispose();
    }
}
