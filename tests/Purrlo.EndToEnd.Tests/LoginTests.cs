/*
 * Drives the login scene from the press of the button to the hand-over, checking what the player
 * sees, which server gets a connection and what is left afterwards. A GameHarness runs the game
 * against either a LocalServer, which answers, or a RawListener, which accepts connections and
 * stays silent but counts them. The tests read much of the outcome from singletons such as
 * PlayerProfile and MySceneManager, after building their harness. Waiting comes in two kinds: the
 * Pump calls let network traffic arrive, while RunSeconds and RunFrames move the engine's own
 * time.
 */
using System.Numerics;
using Purrlo.EndToEnd.Tests.Harness;
using Purrlo.Engine;
using Purrlo.Game;

namespace Purrlo.EndToEnd.Tests;

/// <summary>The login scene against the real local server (or a silent listener) over loopback.</summary>
public class LoginTests
{
    const string Login = "LoginScene";
    const string Park = "ParkScene";

    [Fact]
    public async Task New_device_logs_in_and_lands_in_the_park_with_the_catalogues_and_profile_filled()
    {
        await using var server = await LocalServer.StartAsync();
        using var game = new GameHarness(server);
        // Taken before the login so that Assert.Same can show that a first login fills the profile
        // the game already holds; after a lost connection the object is replaced instead.
        var fresh = PlayerProfile.getInst();

        game.LoginAndWaitForNextScene();

        Assert.Equal(Park, game.ActiveSceneName);
        Assert.Contains("Loading Scene: ParkScene", game.LogTexts);
        var p = PlayerProfile.getInst();
        Assert.Same(fresh, p);
        Assert.NotEmpty(BasicItem.allBasicItems);
        Assert.NotEmpty(ShopScene.allShopItems);
        Assert.NotEmpty(HospitalScene.allCureDetails);
        Assert.NotNull(p.allLoveLevels);
        Assert.NotNull(p.allPlayerActions);
        Assert.NotEmpty(p.tempCats);
        Assert.True(p.nGoldCoin > 0);
        Assert.Null(game.TopMsgBoxText);
        // The login scene's own handlers are gone once it handed over; the connection stays.
        var socket = MySceneManager.Inst.socketMgr!.Socket;
        Assert.Equal(0, socket.HandlerCount("loginOk"));
        Assert.Equal(SocketState.Open, MySceneManager.Inst.socketMgr.State);
    }

    [Fact]
    public void Login_without_consent_sends_nothing_and_flashes_the_warning()
    {
        using var listener = new RawListener();
        using var game = new GameHarness(listener.SocketIoUri);
        var warning = game.Login!.txtWarning!.Node;
        Assert.False(warning.ActiveSelf);

        game.Tap("btnLogin");
        // The condition is never true, so this pumps for the whole 300 ms, time enough for a
        // connection started by the tap to reach the listener before its count is read.
        game.Pump(() => false, TimeSpan.FromMilliseconds(300));

        Assert.True(warning.ActiveSelf);
        Assert.NotEqual(Vector3.One, warning.LocalScale); // the flash runs
        Assert.Null(MySceneManager.Inst.socketMgr);
        Assert.Equal(0, listener.Accepted);
        Assert.Null(game.TopMsgBoxText);
        game.RunSeconds(5);
        Assert.InRange(warning.LocalScale.X, 0.999f, 1.001f); // three pulses, then still
        // One reading near 1 could be a pulse passing through its rest size, so the exact scale is
        // taken and compared again ten frames later.
        var still = warning.LocalScale;
        game.RunFrames(10);
        Assert.Equal(still, warning.LocalScale);

        // With consent the same button connects, and the warning goes when the box is ticked.
        game.Tap("btnCheckUserPrivate");
        Assert.False(warning.ActiveSelf);
        game.Tap("btnLogin");
        game.PumpUntil(() => listener.Accepted > 0, "a connection");
        Assert.False(game.Login!.btnLogin!.Interactable);
    }

    [Fact]
    public void Consent_is_kept_in_the_device_settings_for_the_next_start()
    {
        using var listener = new RawListener();
        // The three harnesses share this directory as one device's storage, and each is disposed
        // before the next starts. The GUID keeps runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "purrlo-e2e-consent-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new GameHarness(listener.SocketIoUri, dataDir: dir))
            {
                Assert.False(first.Login!.imgCheckUserPrivate!.Node.ActiveSelf);
                first.Tap("btnCheckUserPrivate");
                Assert.True(first.Login!.imgCheckUserPrivate!.Node.ActiveSelf);
            }
            using (var second = new GameHarness(listener.SocketIoUri, dataDir: dir))
            {
                Assert.True(second.Login!.imgCheckUserPrivate!.Node.ActiveSelf);
                // Unticking here lets the third start show that a withdrawn consent is stored too,
                // not just a given one.
                second.Tap("btnCheckUserPrivate");
                Assert.False(GameConfig.getInst().bUserPrivate);
            }
            using (var third = new GameHarness(listener.SocketIoUri, dataDir: dir))
                Assert.False(third.Login!.imgCheckUserPrivate!.Node.ActiveSelf);
        }
        finally
        {
            // An IOException from a file still in use is swallowed, since throwing from finally
            // would hide the assertion that failed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_wrong_password_setting_gives_login_failed_and_OK_starts_the_scene_afresh()
    {
        await using var server = await LocalServer.StartAsync();
        using var game = new GameHarness(server, configure: s => s.clientPassword = "not-the-password");

        game.PressLogin();
        Assert.Equal("登录失败", game.WaitForMsgBox());
        Assert.Null(MySceneManager.Inst.socketMgr);
        Assert.Empty(Node.FindComponents<BlockAll>());
        Assert.True(game.Login!.btnLogin!.Interactable);
        // The log already holds the load from the start of the game, so the count is taken before
        // the box is answered, and the wait asks for exactly one more load, finished.
        int loads = game.LogTexts.Count(t => t == "Loading Scene: LoginScene");

        game.AnswerTopMsgBox();
        game.PumpUntil(() => game.LogTexts.Count(t => t == "Loading Scene: LoginScene") == loads + 1 && !game.Engine.Scenes.IsLoading, "the login scene again");
        game.RunFrames(3);
        Assert.Equal(Login, game.ActiveSceneName);
        Assert.Null(game.TopMsgBoxText);
    }

    [Fact]
    public async Task A_stopped_server_gives_connect_failed()
    {
        // Starting and disposing a server yields an address where nothing listens any more, so the
        // connection attempt fails instead of hanging.
        var server = await LocalServer.StartAsync();
        var uri = server.SocketIoUri;
        await server.DisposeAsync();
        using var game = new GameHarness(uri);

        game.PressLogin();

        Assert.Equal("连接失败", game.WaitForMsgBox());
        Assert.Null(MySceneManager.Inst.socketMgr);
        // Zero means that no login attempt is being timed; while one is pending, the field holds
        // the clock reading of the press.
        Assert.Equal(0f, game.Login!.fLoginStartT);
        Assert.DoesNotContain(game.MsgBoxes, b => b.strMsg == "网络已断开！");
    }

    [Fact]
    public void A_connection_that_opens_but_never_answers_times_out_after_30_seconds_of_the_engine_clock()
    {
        using var listener = new RawListener();
        using var game = new GameHarness(listener.SocketIoUri);
        game.PressLogin();
        game.PumpUntil(() => listener.Accepted > 0, "the connection to be accepted");
        float started = game.Login!.fLoginStartT;
        Assert.True(started > 0);

        // Just short of 30 s since the press: still waiting, behind the blocker.
        float now = Time.RealtimeSinceStartup;
        // The pumping above has used up part of the 30 s, so that part is subtracted. With a press
        // at 2.0 and now at 2.4 this runs 29.5 s, to 31.9, which is 0.1 short of the limit at
        // 32.0; the 0.2 s further down then crosses it.
        game.RunSeconds(30f - (now - started) - 0.1f);
        Assert.Null(game.TopMsgBoxText);
        Assert.NotEmpty(Node.FindComponents<BlockAll>());
        Assert.Equal(SocketState.Opening, MySceneManager.Inst.socketMgr!.State);

        game.RunSeconds(0.2f);
        Assert.Equal("网络超时", game.TopMsgBoxText);
        Assert.Null(MySceneManager.Inst.socketMgr);
        Assert.Empty(Node.FindComponents<BlockAll>());
        Assert.Contains("CleanUpSocketMgr", game.LogTexts);
    }

    [Fact]
    public async Task The_server_going_away_after_login_gives_network_lost_then_a_fresh_login_scene_and_profile()
    {
        await using var server = await LocalServer.StartAsync();
        using var game = new GameHarness(server);
        game.LoginAndWaitForNextScene();
        var before = PlayerProfile.getInst();
        Assert.NotEmpty(before.tempCats);

        // The park is the active scene by now, so the loss has to be noticed after the login
        // scene's own handlers are gone.
        await server.StopAsync();

        Assert.Equal("网络已断开！", game.WaitForMsgBox());
        Assert.Null(MySceneManager.Inst.socketMgr);
        game.AnswerTopMsgBox();
        game.WaitForScene(Login);
        game.RunFrames(3);
        var after = PlayerProfile.getInst();
        Assert.NotSame(before, after);
        Assert.Empty(after.tempCats);
        Assert.Equal(0, after.nGoldCoin);
        Assert.True(game.Login!.btnLogin!.Interactable);
        Assert.Null(game.TopMsgBoxText);
    }

    /// <summary>
    /// The rows pin both lower limits: a name needs two characters and a card number five, as 1101
    /// is refused and 11010 is sent. Blanks around the text do not count: untrimmed, the fourth row
    /// would have four and eleven characters and would pass.
    /// </summary>
    public static TheoryData<string, string, bool> RealNameInputs => new()
    {
        // name, card number, refused on the device
        { "张", "110101199003071234", true },
        { "\U00020000", "110101199003071234", true }, // one character outside the basic plane is still one
        { "张三", "1101", true },
        { "  张 ", "   11010   ", true },
        { "", "", true },
        { "张三", "11010", false }, // long enough to send: the server refuses it
    };

    [Theory]
    [MemberData(nameof(RealNameInputs))]
    public async Task The_real_name_form_refuses_short_input_on_the_device(string name, string card, bool refusedLocally)
    {
        await using var server = await LocalServer.StartAsync(o => o.RealNameRequired = true);
        using var game = new GameHarness(server);
        game.PressLogin();
        game.PumpUntil(() => game.Login!.realPersonPanel!.ActiveSelf, "the real-name panel");
        Assert.True(game.Login!.rpBtnsPanel!.ActiveSelf);
        Assert.False(game.Login.rpRealPanel!.ActiveSelf);
        Assert.Empty(Node.FindComponents<BlockAll>());

        game.Tap("btnShowRLogin");
        Assert.False(game.Login.rpBtnsPanel.ActiveSelf);
        Assert.True(game.Login.rpRealPanel.ActiveSelf);
        if (name.Length > 0) game.TypeInto("rpInputName", name);
        if (card.Length > 0) game.TypeInto("rpInputCardID", card);
        game.Tap("btnCheckRealName");

        if (refusedLocally)
        {
            Assert.Equal("请输入正确的数据！", game.TopMsgBoxText);
            Assert.Empty(Node.FindComponents<BlockAll>()); // nothing was sent
        }
        else
        {
            Assert.Equal("实名认证失败！", game.WaitForMsgBox());
        }
        Assert.True(game.Login.rpRealPanel.ActiveSelf); // the form stays open
        Assert.Equal(Login, game.ActiveSceneName);
    }

    /// <summary>
    /// The clock stands at half past the given hour on 2025-03-01, when a player born on 2015-03-07
    /// is 9 and one born on 1990-03-07 is 34. The last two rows bracket the end of the ban: 07:30
    /// is refused, 08:30 admitted.
    /// </summary>
    [Theory]
    [InlineData("19900307", 10, true)]   // an adult in the daytime
    [InlineData("19900307", 23, true)]   // an adult at night
    [InlineData("20150307", 10, true)]   // a minor in the daytime
    [InlineData("20150307", 23, false)]  // a minor at 23:00: refused
    [InlineData("20150307", 7, false)]   // … and at 07:00
    [InlineData("20150307", 8, true)]    // 08:00 is morning again
    public async Task A_verified_player_logs_in_unless_a_minor_at_night(string birth, int localHour, bool admitted)
    {
        await using var server = await LocalServer.StartAsync(o => o.RealNameRequired = true);
        // Local time UTC+8 on 2025-03-01.
        var clock = new DateTimeOffset(2025, 3, 1, localHour, 30, 0, TimeSpan.FromHours(8));
        using var game = new GameHarness(server, wallClock: clock);
        game.PressLogin();
        game.PumpUntil(() => game.Login!.realPersonPanel!.ActiveSelf, "the real-name panel");
        game.Tap("btnShowRLogin");
        game.TypeInto("rpInputName", "王小明");
        game.TypeInto("rpInputCardID", IdCard("110101", birth, "123"));
        game.Tap("btnCheckRealName");

        // Waiting for either outcome keeps a wrong result from running into a timeout; the
        // assertions below then tell which one came.
        game.PumpUntil(() => game.TopMsgBoxText != null || game.LogTexts.Contains("Loading Scene: ParkScene"), "the end of the login");
        Assert.True(PlayerProfile.getInst().isRealPerson());
        if (admitted)
        {
            game.WaitForScene(Park);
            Assert.Null(game.TopMsgBoxText);
        }
        else
        {
            Assert.Equal("晚22点 - 早8点间，未成年人不能登陆本游戏！", game.TopMsgBoxText);
            Assert.Null(MySceneManager.Inst.socketMgr);
            Assert.DoesNotContain("Loading Scene: ParkScene", game.LogTexts);
        }
    }

    [Fact]
    public async Task The_tourist_login_asks_first_and_Cancel_sends_nothing()
    {
        await using var server = await LocalServer.StartAsync(o => o.RealNameRequired = true);
        using var game = new GameHarness(server);
        game.PressLogin();
        game.PumpUntil(() => game.Login!.realPersonPanel!.ActiveSelf, "the real-name panel");
        game.Tap("btnShowRLogin");

        game.Tap("btnBack"); // the form's way back to the choices
        game.Tap("btnShowTlogin");
        Assert.Equal("游客游戏总时间累计不能超过1小时，同一设备15天内不能重复体验游戏内容", game.TopMsgBoxText);
        Assert.True(game.Login!.rpBtnsPanel!.ActiveSelf);
        game.AnswerTopMsgBox(ok: false);
        game.Pump(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Equal(Login, game.ActiveSceneName);
        Assert.Null(game.TopMsgBoxText);

        game.Tap("btnShowTlogin");
        game.AnswerTopMsgBox(ok: true);
        game.WaitForScene(Park);
        Assert.False(PlayerProfile.getInst().isRealPerson());
    }

    /// <summary>
    /// A device that is not in the mapping gets no question and uses the main server, while for a
    /// listed one the answer decides. The last row repeats the Cancel case with a catalogue address
    /// whose scheme cannot be used, so the fallback is covered too.
    /// </summary>
    public static TheoryData<bool, bool?, bool, string?> DevDeviceCases => new()
    {
        // listed in the mapping, answer to the endpoint question (null: no question expected), goes to the debug server,
        // the remote catalogue setting
        { false, null, false, null },
        { true, true, false, null },  // OK: the default endpoint
        { true, false, true, null },  // Cancel: this device's debug endpoint
        { true, false, true, "ftp://unusable/" }, // an unusable catalogue setting: the pictures still come from the debug server
    };

    [Theory]
    [MemberData(nameof(DevDeviceCases))]
    public void Developer_devices_choose_their_endpoint(bool listed, bool? answerOk, bool toDebug, string? remoteCatalog)
    {
        using var main = new RawListener();
        using var debug = new RawListener();
        const string device = "dev-device-0001";
        using var game = new GameHarness(main.SocketIoUri, deviceId: device,
            configure: s =>
            {
                if (listed) s.devDevices[device] = $"127.0.0.1:{debug.Port}";
                // A foreign entry keeps the mapping from being empty in the unlisted case, so a
                // question asked for just any non-empty mapping would be caught.
                s.devDevices["someone-else"] = "127.0.0.1:1";
                s.remoteCatalogUrl = remoteCatalog;
            });

        game.PressLogin();
        if (answerOk is { } ok)
        {
            Assert.Equal("外网 '确定'\n\n本机DEBUG '取消'", game.TopMsgBoxText);
            Assert.Null(MySceneManager.Inst.socketMgr);
            game.AnswerTopMsgBox(ok);
        }
        else
        {
            Assert.Null(game.TopMsgBoxText);
        }
        // The sum ends the wait whichever side is dialled, so a connection to the wrong endpoint
        // fails the counts below instead of timing out.
        game.PumpUntil(() => main.Accepted + debug.Accepted > 0, "a connection");
        Assert.Equal(toDebug ? 0 : 1, main.Accepted);
        Assert.Equal(toDebug ? 1 : 0, debug.Accepted);
        // Without a usable setting the catalogue address follows the chosen endpoint's host and
        // port, with /assets/ as its path: a debug listener on port 5000 gives port 5000 here too.
        Assert.Equal($"http://127.0.0.1:{(toDebug ? debug.Port : main.Port)}/assets/", AssetSettings.RemoteCatalogUrl);
    }

    [Theory]
    [InlineData("userprotocol", 0)]
    [InlineData("privacy", 1)]
    public void The_agreement_links_open_the_agreement_on_its_page(string link, int page)
    {
        using var listener = new RawListener();
        using var game = new GameHarness(listener.SocketIoUri);
        var label = game.Login!.txtProtocol!;
        Canvas.ForceUpdateCanvases();
        var at = FindLink(label, link);

        game.TapAt(at);
        game.RunFrames(120);

        var up = game.FindComponent<UserPrivate>();
        Assert.NotNull(up);
        Assert.Single(Node.FindComponents<UserPrivate>());
        float x = up!.moveH!.rectTrans!.LocalPosition.X;
        // The pages lie side by side, one screen width apart, and the strip moves left to show the
        // wanted one: page 0 is at x 0, page 1 at minus one screen width, give or take 1.
        Assert.Equal(-page * UiKit.ScreenSize.X, x, 1f);
        Assert.Equal(0, listener.Accepted);

        // A tap on the sentence outside the links opens nothing more.
        up.onBtnClose();
        game.RunFrames(2);
        game.TapAt(new Vector2(label.Node.ScreenRect.X + 4, label.Node.ScreenCenter.Y));
        game.RunFrames(2);
        Assert.Null(game.FindComponent<UserPrivate>());
    }

    [Fact]
    public void The_phone_panel_counts_down_the_code_button_and_sends_nothing()
    {
        using var listener = new RawListener();
        using var game = new GameHarness(listener.SocketIoUri);
        var ls = game.Login!;
        Assert.False(ls.loginPanel!.ActiveSelf);
        ls.loginPanel.SetActive(true);
        game.RunFrames(2);
        var caption = ls.btnGetValidNum!.Node.Find("Text")!.GetComponent<Label>()!;

        game.TypeInto("inPhoneNumber", "1380013800a"); // digits only: ten digits stay
        Assert.Equal("1380013800", ls.inPhoneNumber!.Text);
        game.Tap("btnGetValidNum");
        Assert.True(ls.btnGetValidNum.Interactable); // ten digits: nothing

        // TypeInto adds to the text in the field: of 05, the 0 becomes the eleventh digit and the
        // 5 is dropped.
        game.TypeInto("inPhoneNumber", "05");           // at most 11 characters
        Assert.Equal("13800138000", ls.inPhoneNumber.Text);
        game.Tap("btnGetValidNum");                     // the first request is always allowed
        Assert.False(ls.btnGetValidNum.Interactable);
        Assert.False(ls.inPhoneNumber.Interactable);
        // The caption counts whole seconds down from 60, and the pattern allows two neighbouring
        // values because frames need not end exactly on a second. After 1.05 s that is 59 or 58,
        // after 31.05 s 29 or 28, and after 61.05 s the plain caption is back.
        game.RunSeconds(1.05f);
        Assert.Matches(@"^获取验证码\(5[89]\)$", caption.Text);
        game.RunSeconds(30);
        Assert.Matches(@"^获取验证码\(2[89]\)$", caption.Text);
        game.RunSeconds(30);
        Assert.Equal("获取验证码", caption.Text);
        Assert.True(ls.btnGetValidNum.Interactable);
        Assert.True(ls.inPhoneNumber.Interactable);

        game.Tap("btnGetValidNum");                     // 60 s later: allowed again
        Assert.False(ls.btnGetValidNum.Interactable);
        Assert.Null(MySceneManager.Inst.socketMgr);
        Assert.Equal(0, listener.Accepted);
    }

    [Fact]
    public void The_login_music_starts_once_and_a_reload_keeps_it_playing()
    {
        if (Repo.BakedArt == null) return; // the clip comes from the baked art
        using var listener = new RawListener();
        using var game = new GameHarness(listener.SocketIoUri);
        var music = SndMgr.Inst!.bgMusic!;
        Assert.True(music.IsPlaying);
        Assert.Same(Resources.LoadClip(LoginSceneLayout.strMusicClip), music.Clip);
        var clip = music.Clip;

        MySceneManager.Inst.loadScene(MySceneManager.eScenes.eLogin);
        game.WaitForScene(Login);
        game.RunFrames(3);
        Assert.Same(SndMgr.Inst, Node.FindComponent<SndMgr>());
        // The sound manager outlives the scene load, and the reloaded scene must use it instead of
        // adding a second one, which could play the music twice.
        Assert.Single(Node.FindComponents<SndMgr>());
        Assert.Same(clip, SndMgr.Inst!.bgMusic!.Clip);
        Assert.True(SndMgr.Inst.bgMusic.IsPlaying);
    }

    /// <summary>A point of the label where the link is found (scanned along its middle lines).</summary>
    static Vector2 FindLink(Label label, string link)
    {
        var r = label.Node.ScreenRect;
        for (float y = r.Y + 4; y < r.Y + r.Height; y += 6)
            for (float x = r.X + 2; x < r.X + r.Width; x += 6)
                if (label.FindLinkAt(new Vector2(x, y)) == link) return new Vector2(x + 6, y);
        throw new Xunit.Sdk.XunitException($"link '{link}' not found in '{label.Text}'");
    }

    /// <summary>An 18-character identity card number with its check character.</summary>
    static string IdCard(string region, string birth, string seq)
    {
        string body = region + birth + seq;
        int[] w = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
        int sum = 0;
        // Each of the 17 digits is multiplied by its weight, and the sum modulo 11 picks the check
        // character. For 110101, 19900307 and 123 the sum is 174, the remainder 9 and the
        // character 3; with birth 20150307 they are 134, 2 and X, so the minor's card covers the
        // letter as well.
        for (int i = 0; i < 17; i++) sum += (body[i] - '0') * w[i];
        return body + "10X98765432"[sum % 11];
    }
}
