/*
 * Drives the login protocol over real connections to a server that each test starts through
 * ServerFixture: the order of the events, refusals, replaced and dropped sessions, memory and
 * logging. Typically a client connects, sends its authentication and has the events it receives
 * compared with LoginSequence. Where a client cannot see the outcome, the tests read the server's
 * context, its store or its captured log. The server reaches some states in its own time, so
 * WaitFor polls for them, and ExpectSilenceAsync confirms that earlier messages brought no answer
 * before the next one is sent.
 */
using Purrlo.Protocol;
using Purrlo.Server.Rules;
using PurrloMsg;

namespace Purrlo.Server.Tests.Game;

public class LoginTests
{
    /// <summary>
    /// The order is part of the check, and tests also index into the reply by it: events[7] is
    /// playerInfo and events[8] is catMsgs. An event inserted here shifts those indexes.
    /// </summary>
    static readonly string[] LoginSequence =
    [
        "authenticated", "allBasicItems", "allShopItems", "allCureItems", "allLoveLevel", "allPlayerActions",
        "globalParam", "playerInfo", "catMsgs", "loginOk",
    ];

    [Fact]
    public async Task New_device_gets_the_whole_login_sequence_with_a_new_player()
    {
        await using var f = await ServerFixture.StartAsync();
        await using var c = await f.ConnectAsync();
        var events = await c.LoginAsync("device-new-1");
        Assert.Equal(LoginSequence, events.Select(e => e.Name));

        var items = events[1].Table<S2C_MSG_AllBasicItems>();
        var codes = Enumerable.Range(0, items.ItemsLength).Select(i => items.Items(i)!.Value.CodeName).ToHashSet();
        foreach (var code in new[] { "xiaofanpen", "dafanpen", "xiaoshuipen", "dashuipen", "xiaomaoshapen", "damaoshapen",
                     "pengruntumaosha", "doufumaosha", "tunnayumaoliang", "maoguantou", "baikaishui", "shumaoshua",
                     "shumaoshoutao", "laoshuwanju", "maozhuaban", "maoxianqiu", "maopajia" })
            Assert.Contains(code, codes);
        var bowl = Enumerable.Range(0, items.ItemsLength).Select(i => items.Items(i)!.Value).Single(i => i.CodeName == "xiaofanpen");
        Assert.Equal(("eDaily", "eBowl", "eFood"), (bowl.MainType, bowl.SubType, bowl.FillType));
        Assert.True(bowl.FillCapacity > 0 && bowl.GoldValue > 0 && bowl.Name.Length > 0);

        var shop = events[2].Table<S2C_MSG_AllShopItems>();
        Assert.True(shop.ItemsLength > 10);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Only factors strictly between 0 and 1 count as discounts, so shop entries at 0 or 1 are
        // not held to the window check below.
        var discounted = Enumerable.Range(0, shop.ItemsLength).Select(i => shop.Items(i)!.Value).Where(s => s.Discount is > 0 and < 1).ToList();
        Assert.NotEmpty(discounted);
        Assert.All(discounted, s => Assert.True(s.DtDisStart < s.DtDisEnd && now < s.DtDisEnd, "a discount window that is over"));

        var cures = events[3].Table<S2C_MSG_AllCureItems>();
        var cureNames = Enumerable.Range(0, cures.ItemsLength).Select(i => cures.Items(i)!.Value.StrName).ToList();
        Assert.Contains("挂号", cureNames);
        Assert.Contains("体检", cureNames);
        Assert.Equal(7, events[5].Table<S2C_MSG_AllPlayerActions>().ActionsLength);
        Assert.Equal(7, events[6].Table<MSG_GlobalParam>().CheckInGoldLength);

        var info = events[7].Table<S2C_MSG_PlayerInfo>();
        Assert.Equal(f.Server.Context.Catalogue.InitGold, info.Gold);
        // A new player has no cat yet, only the offers in TempCats, from which the first one is
        // adopted later.
        Assert.Null(info.Cat);
        Assert.False(info.FirstCatTutorial);
        Assert.NotNull(info.CheckIn);
        var offers = Enumerable.Range(0, info.TempCatsLength).Select(i => info.TempCats(i)!.Value).ToList();
        // Counting distinct values leaves the number of offers open: three types and three
        // different chances are enough, however many cats are on offer.
        Assert.True(offers.Select(o => o.BasicCat!.Value.CatTypeID).Distinct().Count() >= 3, "several cat types on offer");
        Assert.True(offers.Select(o => o.GetRand).Distinct().Count() >= 3, "each type has its own catch chance");
        Assert.All(offers, o => Assert.True(o.StrID.Length > 0 && o.BasicCat!.Value.Weight is not null && o.BasicCat.Value.Healthy is not null));
        Assert.Equal(0, events[8].Table<S2C_MSG_CatMsgs>().MsgsLength);
        Assert.Equal(1, f.Server.Context.Store.CountPlayers());
    }

    /// <summary>
    /// The rows are a different text, an empty one and the accepted password without its last
    /// character, so a comparison that stopped at the shorter length would be noticed.
    /// </summary>
    [Theory]
    [InlineData("wrong-pw")]
    [InlineData("")]
    [InlineData("*918270")]
    public async Task Wrong_password_is_unauthorized_and_closed(string password)
    {
        await using var f = await ServerFixture.StartAsync();
        await using var c = await f.ConnectAsync();
        await c.AuthenticateAsync("device-x", password);
        var events = await c.UntilClosedAsync();
        // UntilClosedAsync hands back what arrived before the close, so comparing the whole list
        // also proves that no "authenticated" went out first.
        Assert.Equal(["unauthorized"], events.Select(e => e.Name));
        Assert.True(c.ServerClosed);
        // A refused login must not leave a player row behind.
        Assert.Equal(0, f.Server.Context.Store.CountPlayers());
    }

    [Fact]
    public async Task The_password_is_a_setting()
    {
        await using var f = await ServerFixture.StartAsync(o => o.Password = "other-secret");
        await using var bad = await f.ConnectAsync();
        // No password is given, so the client sends its default one, which the changed setting
        // must not accept.
        await bad.AuthenticateAsync("d1");
        Assert.Equal(["unauthorized"], (await bad.UntilClosedAsync()).Select(e => e.Name));
        await using var good = await f.ConnectAsync();
        Assert.Equal("loginOk", (await good.LoginAsync("d1", "other-secret")).Last().Name);
    }

    [Fact]
    public async Task Events_before_authentication_and_malformed_logins_are_ignored()
    {
        await using var f = await ServerFixture.StartAsync();
        await using var c = await f.ConnectAsync();
        // Game events come first, then authentication with text, with bytes that are no login, and
        // with no argument, then an unknown name. None of them may answer, close the connection or
        // create a player.
        await c.SendAsync("getCat", Requests.GetCat("n_x"));
        await c.SendAsync("tutorial", "park");
        await c.SendAsync("authentication", "not a buffer");
        await c.SendAsync("authentication", new byte[] { 1, 2, 3, 4, 5 });
        await c.SendAsync("authentication");
        await c.SendAsync("nonsense", 1, 2);
        await c.ExpectSilenceAsync();
        Assert.Equal(0, f.Server.Context.Store.CountPlayers());

        var events = await c.LoginAsync("device-late");
        Assert.Equal(LoginSequence, events.Select(e => e.Name));
        // A value of 0 shows that the early tutorial event for the park was dropped, not kept and
        // applied once the player existed.
        Assert.Equal(0, events[7].Table<S2C_MSG_PlayerInfo>().ParkTutorial);
    }

    [Fact]
    public async Task Bad_input_after_login_is_dropped_and_the_connection_stays_usable()
    {
        await using var f = await ServerFixture.StartAsync();
        await using var c = await f.ConnectAsync();
        await c.LoginAsync("device-bad");
        await c.SendAsync("getCat", "text instead of a buffer");
        await c.SendAsync("getCat", new byte[] { 9, 9, 9 });
        await c.SendAsync("firstCatT");
        await c.SendAsync("checkSensitiveWords", 42);
        await c.SendAsync("tutorial", "nosuchtutorial");
        // This login is well formed and has the right password. On a connection that is already
        // logged in it must neither start the sequence again nor close the connection as a
        // replaced one.
        await c.SendAsync("authentication", Requests.Login("device-bad", "*918270*"));
        await c.SendAsync("noSuchEvent", "x");
        // Silence is confirmed before the next send, or a late answer to one of the bad events
        // could be taken for the reply to the good one.
        await c.ExpectSilenceAsync();

        await c.SendAsync("checkSensitiveWords", "咪咪");
        var rsp = await c.UntilAsync("svrRspOver");
        Assert.Equal(["checkSensitiveWordsRsp", "svrRspOver"], rsp.Select(e => e.Name));
        Assert.Equal(false, rsp[0].Args[0]);
        Assert.Contains("unknown event noSuchEvent", f.Log.All);
    }

    /// <summary>A login whose device identifier carries the given bytes in place of "##".</summary>
    static byte[] LoginWithDeviceBytes(byte a, byte b)
    {
        // The bytes are patched into the finished buffer because encoding a string would yield
        // only valid UTF-8. Two bytes replace two, so the lengths and offsets inside the buffer
        // stay right. With 0xC3 and 0xA9 the identifier reads "dev-é".
        var buf = Requests.Login("dev-##", "*918270*");
        for (int i = 0; i + 1 < buf.Length; i++)
            if (buf[i] == '#' && buf[i + 1] == '#') { buf[i] = a; buf[i + 1] = b; }
        return buf;
    }

    [Fact]
    public async Task A_device_identifier_that_is_not_utf8_is_refused()
    {
        await using var f = await ServerFixture.StartAsync();
        // Two ids that differ only in their invalid bytes: neither becomes a player (they were once the same one).
        foreach (var (a, b) in new (byte, byte)[] { (0xFF, 0xFE), (0xC0, 0x80) })
        {
            await using var c = await f.ConnectAsync();
            // 0xFF and 0xFE never occur in UTF-8, and 0xC0 0x80 is an overlong form that the
            // encoding forbids. A lenient decoder could turn both pairs into replacement
            // characters, which would make the two identifiers equal.
            await c.SendAsync("authentication", LoginWithDeviceBytes(a, b));
            var events = await c.UntilClosedAsync();
            Assert.Equal(["loginFailed"], events.Select(e => e.Name));
            Assert.Equal(LoginFlow.BadDevice, events[0].Args[0]);
        }
        Assert.Equal(0, f.Server.Context.Store.CountPlayers());

        // The same layout with valid UTF-8 logs in.
        await using var ok = await f.ConnectAsync();
        await ok.SendAsync("authentication", LoginWithDeviceBytes(0xC3, 0xA9));
        Assert.Equal("loginOk", (await ok.UntilAsync("loginOk")).Last().Name);
    }

    [Fact]
    public async Task Second_login_of_a_device_closes_the_first_with_forceClose()
    {
        await using var f = await ServerFixture.StartAsync();
        await using var first = await f.ConnectAsync();
        await first.LoginAsync("device-twice");
        await using var second = await f.ConnectAsync();
        // The newcomer wins: it gets the full sequence, while the earlier connection is told why
        // and then closed by the server.
        var events = await second.LoginAsync("device-twice");
        Assert.Equal(LoginSequence, events.Select(e => e.Name));

        var kicked = await first.UntilClosedAsync();
        // Assert.Single also proves that the replaced client received nothing else between its own
        // loginOk and the close.
        var force = Assert.Single(kicked);
        Assert.Equal("forceClose", force.Name);
        Assert.Equal(LoginFlow.ReplacedMessage, force.Args[0]);
        Assert.True(first.ServerClosed);

        // The surviving connection still works and the store holds one player.
        await second.SendAsync("checkSensitiveWords", "小白");
        Assert.Equal("checkSensitiveWordsRsp", (await second.NextAsync())!.Name);
        Assert.Equal(1, f.Server.Context.Store.CountPlayers());
    }

    [Fact]
    public async Task Official_dotnet_client_logs_in_over_websocket()
    {
        await using var f = await ServerFixture.StartAsync();
        using var client = new SocketIOClient.SocketIO(new Uri(f.Server.BaseUri, "/"), new SocketIOClient.SocketIOOptions
        {
            Transport = SocketIOClient.Common.TransportProtocol.WebSocket, Reconnection = false,
        });
        var names = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Running continuations asynchronously keeps the rest of this test from executing inside
        // the client's receive callback, where it would hold up the events that follow.
        var info = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        var ok = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnAny((name, ctx) => { names.Enqueue(name); return Task.CompletedTask; });
        client.On("playerInfo", ctx => { info.TrySetResult(ctx.GetValue<byte[]>(0)!); return Task.CompletedTask; });
        client.On("loginOk", _ => { ok.TrySetResult(); return Task.CompletedTask; });
        // The login is sent once the connection is up, and the handlers above are registered
        // before ConnectAsync, so no event of the answer is missed. The task is discarded because
        // the event handler returns nothing.
        client.OnConnected += (_, _) => _ = client.EmitAsync("authentication", [Requests.Login("dotnet-dev", "*918270*")]);
        await client.ConnectAsync();
        // The time limit turns a missing loginOk into a failed test instead of one that hangs.
        await ok.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(Wire.TryRead<S2C_MSG_PlayerInfo>(await info.Task, out var p));
        Assert.Equal("dotnet-dev", p.Username);
        // Checks only that each event arrived, not the order, which the first test in this class
        // compares in full.
        foreach (var n in LoginSequence) Assert.Contains(n, names);
        await client.DisconnectAsync();
    }

    [Fact]
    public async Task A_client_that_never_authenticates_is_closed_while_a_logged_in_one_stays()
    {
        await using var f = await ServerFixture.StartAsync(o => o.AuthenticationTimeout = TimeSpan.FromMilliseconds(300));
        await using var player = await f.ConnectAsync();
        await player.LoginAsync("device-prompt");
        await using var idle = await f.ConnectAsync();
        await idle.SendAsync("authentication", "not a buffer"); // unreadable: does not count as authenticating

        // The idle client gets no event at all, just the end of its connection.
        Assert.Empty(await idle.UntilClosedAsync());
        Assert.True(idle.ServerClosed);
        // The player's connection was opened before the idle one, so it is already older than the
        // 300 ms limit. The extra delay gives a watch that was wrongly left running time to close
        // it before it is tried.
        await Task.Delay(200);
        await player.SendAsync("checkSensitiveWords", "小白");
        Assert.Equal("checkSensitiveWordsRsp", (await player.NextAsync())!.Name);
    }

    [Fact]
    public async Task A_login_whose_connection_drops_while_it_waits_for_the_store_leaves_no_session_behind()
    {
        await using var f = await ServerFixture.StartAsync();
        await using var first = await f.ConnectAsync();
        await first.LoginAsync("device-race");

        // Hold the store's write lock, so that the second login stops while it closes the first session's books.
        var db = Path.Combine(f.DataDir, "data", GameServer.StoreFileName);
        // Kept out of the pool, so that disposing it really closes the handle on the store file.
        using var blocker = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=False");
        blocker.Open();
        // BEGIN IMMEDIATE takes SQLite's write lock at once without changing any data. Writes from
        // other connections cannot go ahead until the ROLLBACK below.
        using (var begin = blocker.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE"; begin.ExecuteNonQuery(); }

        // Has no await using, because dropping this connection in the middle of its login is a
        // step of the test.
        var second = await f.ConnectAsync();
        await second.AuthenticateAsync("device-race");
        // This log text shows that the second login has found the first session. A drop before
        // that point would test only an ordinary disconnect.
        await WaitFor(() => f.Log.All.Contains("logged in again"), "the second login to reach the first session");
        await second.DisposeAsync(); // the second connection drops in the middle of its login
        await WaitFor(() => f.Log.Lines.Any(l => l.Contains(" closed: ")), "the server to see the drop");

        // The lock is released only after the server has logged the drop, which fixes the order
        // under test: connection gone first, login resumed afterwards.
        using (var end = blocker.CreateCommand()) { end.CommandText = "ROLLBACK"; end.ExecuteNonQuery(); }
        Assert.Equal("forceClose", Assert.Single(await first.UntilClosedAsync()).Name);
        // The first session has been replaced and the second has no connection left, so the
        // resumed login must not leave an entry in the map.
        await WaitFor(() => f.Server.Context.SessionsByDevice.IsEmpty, "no session left for the device");
    }

    [Fact]
    public async Task An_ended_session_is_let_go_at_once_not_when_its_timers_would_fire()
    {
        // The authentication watch (45 s) and the cat's tick (30 s) must not keep a session that has ended: after a
        // burst of logins every one of them would stay in memory that long.
        await using var f = await ServerFixture.StartAsync();
        var c = await f.ConnectAsync();
        await c.LoginAsync("device-gone");
        var session = WeakSession(f, "device-gone");
        await c.DisposeAsync();
        await WaitFor(() => f.Server.Context.SessionsByDevice.IsEmpty, "the session to end");

        // Fifteen seconds is shorter than both the 30 s tick and the 45 s watch, so a session that
        // either timer keeps alive still fails the test. The loop collects repeatedly because the
        // last references may go only when pending work has finished.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (session.IsAlive && DateTime.UtcNow < deadline)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            await Task.Delay(50);
        }
        Assert.False(session.IsAlive, "the ended session is still reachable");
    }

    [Fact]
    public async Task A_quiet_server_gives_the_memory_of_a_burst_back_once_the_quiet_time_is_up()
    {
        // A threshold of zero bytes takes memory size out of the question, so the trim depends on
        // the quiet time alone, shortened here to two seconds.
        await using var f = await ServerFixture.StartAsync(o => { o.IdleTrimAfter = TimeSpan.FromSeconds(2); o.IdleTrimAboveBytes = 0; });
        await Task.Delay(2500);
        Assert.DoesNotContain("memory trimmed", f.Log.All); // nothing to give back before the first connection
        var quiet = System.Diagnostics.Stopwatch.StartNew(); // the quiet time runs from the connection's opening
        await using (var c = await f.ConnectAsync()) await c.LoginAsync("device-burst");
        for (int i = 0; i < 1000 && !f.Log.All.Contains("memory trimmed"); i++) await Task.Delay(10);
        Assert.Contains("memory trimmed", f.Log.All);
        // The stopwatch started before the connection was opened, so it reads at least as much as
        // the quiet time on the server. Less than two seconds here means the trim came too early.
        Assert.True(quiet.Elapsed >= TimeSpan.FromSeconds(2), "trimmed before the quiet time was up");
        // Waits longer than another whole quiet time, so a trim that repeated itself would be in
        // the log by now.
        await Task.Delay(2500);
        Assert.Single(f.Log.Lines, l => l.Contains("memory trimmed")); // once per quiet spell
    }

    /// <summary>
    /// Looks the session up in a method that may not be inlined, so that no local or temporary of
    /// the async test holds a strong reference to it. With one left, the collector could not free
    /// the session and the test would fail for the wrong reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference WeakSession(ServerFixture f, string device) => new(f.Server.Context.SessionsByDevice[device]);

    /// <summary>
    /// Polls up to 500 times with 10 ms between tries, so for about five seconds or somewhat more.
    /// The condition is checked once more at the end, and a failure names what was awaited.
    /// </summary>
    static async Task WaitFor(Func<bool> condition, string what)
    {
        for (int i = 0; i < 500 && !condition(); i++) await Task.Delay(10);
        Assert.True(condition(), "timed out waiting for " + what);
    }

    [Fact]
    public async Task Event_names_are_logged_on_one_bounded_line()
    {
        await using var f = await ServerFixture.StartAsync();
        await using var c = await f.ConnectAsync();
        // Both names carry a line break followed by text that would pass for a log line of its
        // own, and this one is also over 5000 characters long.
        await c.SendAsync("evil\nevent forged-line " + new string('x', 5000));
        await c.SendAsync("checkSensitiveWords\r\nforged-too", "咪咪");
        await c.LoginAsync("device-names");
        var lines = f.Log.Lines.Where(l => l.Contains("forged")).ToList();
        Assert.NotEmpty(lines);
        // Lines that mention the names must be under 300 characters and free of CR and LF, so the
        // long name has to be cut and the breaks taken out.
        Assert.All(lines, l => Assert.True(!l.Contains('\n') && !l.Contains('\r') && l.Length < 300, l));
    }

    [Fact]
    public async Task A_flood_of_bad_packets_fills_only_a_few_log_lines_and_the_connection_stays_usable()
    {
        await using var f = await ServerFixture.StartAsync();
        await using var c = await f.ConnectAsync();
        // Even rounds send a message with no valid packet type, odd ones an event whose JSON array
        // is cut off. In "42" the 4 marks an Engine.IO message and the 2 a Socket.IO event.
        for (int i = 0; i < 300; i++) await c.SendRawAsync(i % 2 == 0 ? "4garbage" : "42[\"broken\",");
        Assert.Equal(LoginSequence, (await c.LoginAsync("device-flood")).Select(e => e.Name));
        int lines = f.Log.Lines.Count(l => l.Contains("malformed packet dropped"));
        // Of 300 bad packets at least one must be logged, so the flood is visible, and at most 20,
        // so it cannot fill the log.
        Assert.InRange(lines, 1, 20);
    }

    [Fact]
    public async Task Logs_name_events_but_never_the_password()
    {
        await using var f = await ServerFixture.StartAsync();
        await using var c = await f.ConnectAsync();
        await c.LoginAsync("device-log");
        await using var bad = await f.ConnectAsync();
        await bad.AuthenticateAsync("device-log2", "guess-123");
        await bad.UntilClosedAsync();
        var log = f.Log.All;
        Assert.Contains("event authentication from", log);
        Assert.Contains("connection", log);
        Assert.DoesNotContain("*918270*", log);
        Assert.DoesNotContain("guess-123", log);
        // Covers both clients, as "device-log2" begins with the same text. Device identifiers stay
        // out of the log like the passwords, right or wrong.
        Assert.DoesNotContain("device-log", log);
    }
}
