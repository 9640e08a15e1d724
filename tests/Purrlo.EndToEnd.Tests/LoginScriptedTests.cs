/*
 * Drives the login scene with a server that sends just what each test tells it to. A test presses
 * login, waits for the client's authentication event, emits replies by hand and then checks
 * message boxes, scene and player profile. Replies go out only after that wait, so the client is
 * already connected and listening for the outcome.
 */
using System.Text.Json;
using Purrlo.EndToEnd.Tests.Harness;
using Purrlo.Engine;
using Purrlo.Game;
using Purrlo.Game.Tests.Connection;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.EndToEnd.Tests;

/// <summary>The login scene against a scripted Socket.IO server: answers the local server never gives.</summary>
public class LoginScriptedTests
{
    /// <summary>Runs the game until the scripted server has received the event; returns its arguments.</summary>
    static JsonElement WaitReceived(GameHarness game, NodeSocketIoServer srv, string eventName)
    {
        JsonElement found = default;
        bool got = false;
        // The condition runs between frames, so the game keeps moving while the server is polled.
        // Running out of time throws, so a normal return means the event was found.
        game.PumpUntil(() =>
        {
            try
            {
                // The wait is 1 ms so that polling hardly delays the frames; a time-out just means
                // nothing has arrived yet. Events with another name are taken off and dropped, so
                // successive waits must follow the order of arrival.
                var (ev, args) = srv.NextReceived(TimeSpan.FromMilliseconds(1));
                if (ev == eventName) { found = args; got = true; }
            }
            catch (TimeoutException) { }
            return got;
        }, $"'{eventName}' at the server");
        return found;
    }

    [Fact]
    public void Authentication_carries_the_device_id_twice_and_the_client_password_setting()
    {
        using var srv = new NodeSocketIoServer();
        using var game = new GameHarness(srv.Uri, deviceId: "device-abc-123", configure: s => s.clientPassword = "pw-from-settings");
        game.PressLogin();

        var args = WaitReceived(game, srv, "authentication");
        Assert.Equal(1, args.GetArrayLength());
        // The scripted server shows a binary argument as an object whose "$bin" field holds the
        // bytes in base64.
        var bytes = Convert.FromBase64String(args[0].GetProperty("$bin").GetString()!);
        Assert.True(Wire.TryRead(bytes, out C2S_MSG_Login login));
        Assert.Equal("device-abc-123", login.Username);
        Assert.Equal("pw-from-settings", login.Password);
        Assert.Equal("device-abc-123", login.DevID);
        // Connected and authenticating: the time-out no longer applies.
        game.RunSeconds(40);
        Assert.Null(game.TopMsgBoxText);
    }

    public static TheoryData<string, string?, string> Refusals => new()
    {
        { "loginFailed", null, "登录失败" },
        { "loginFailed", "服务器维护中，请稍后再来", "登录失败\n服务器维护中，请稍后再来" },
        { "unauthorized", null, "登录失败" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_login_shows_login_failed_with_the_servers_text(string eventName, string? text, string expected)
    {
        using var srv = new NodeSocketIoServer();
        using var game = new GameHarness(srv.Uri);
        game.PressLogin();
        WaitReceived(game, srv, "authentication");

        // A null text emits the event with no argument at all, and the expected box then has no
        // second line.
        if (text == null) srv.Emit(eventName); else srv.Emit(eventName, text);

        Assert.Equal(expected, game.WaitForMsgBox());
        Assert.Null(MySceneManager.Inst.socketMgr);
        Assert.Empty(Node.FindComponents<BlockAll>());
        srv.Next(TimeSpan.FromSeconds(10), l => l.StartsWith("DISCONNECT ", StringComparison.Ordinal));
    }

    [Fact]
    public void Unreadable_catalogues_and_player_info_change_nothing_and_login_still_goes_on()
    {
        using var srv = new NodeSocketIoServer();
        using var game = new GameHarness(srv.Uri);
        // This list is static and outlives a game, so it is emptied first; otherwise entries from
        // an earlier test would fail the emptiness check below.
        BasicItem.allBasicItems.Clear();
        game.PressLogin();
        WaitReceived(game, srv, "authentication");
        var junk = NodeSocketIoServer.Bin([1, 2, 3, 4, 5, 6, 7, 8, 9]);

        srv.Emit("authenticated");
        srv.Emit("allBasicItems", junk);
        srv.Emit("playerInfo", junk);
        // These two cover other bad shapes: a string where bytes are expected, and no argument.
        srv.Emit("allLoveLevel", "not a buffer");
        srv.Emit("allPlayerActions");
        srv.Emit("checkRealPersonRsp", junk);
        // The condition never holds, so this runs frames for the full 300 ms, giving the client
        // time to handle the events.
        game.Pump(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Null(game.TopMsgBoxText);
        Assert.Equal("LoginScene", game.ActiveSceneName);
        // Only now may the scene change; the check above showed that the earlier events alone
        // leave the login scene up.
        srv.Emit("loginOk");

        game.WaitForScene("ParkScene");
        var p = PlayerProfile.getInst();
        Assert.Empty(BasicItem.allBasicItems);
        Assert.Null(p.allLoveLevels);
        Assert.Null(p.allPlayerActions);
        Assert.Null(p.myCat);
        Assert.False(p.isRealPerson());
        Assert.Empty(game.Host.Exceptions);
    }
}
