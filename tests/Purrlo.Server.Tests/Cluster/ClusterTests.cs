using Npgsql;
using Purrlo.Protocol;
using Purrlo.Server.Rules;
using PurrloMsg;

namespace Purrlo.Server.Tests.Cluster;

/// <summary>
/// The server as a cluster of stand-alone processes over one private PostgreSQL: a player's grain serves its
/// connection on any node, one session per device across nodes, a node killed loses no answered change, and the
/// cat lives on while its player is away.
/// </summary>
[Collection("postgres")]
public class ClusterTests(PrivatePostgres pg)
{
    static string NewClusterId() => "t" + Guid.NewGuid().ToString("N")[..10];

    static async Task<S2C_MSG_PlayerInfo> AdoptAsync(GameClient c, string device)
    {
        var info = (await c.LoginAsync(device, seconds: 60)).Single(e => e.Name == "playerInfo").Table<S2C_MSG_PlayerInfo>();
        await c.SendAsync("getCat", Requests.GetCat(info.TempCats(0)!.Value.StrID));
        await c.UntilAsync("svrRspOver", 20);
        return info;
    }

    static async Task<(int Gold, int Count)> BuyWaterAsync(GameClient c, int times)
    {
        S2C_MSG_BuyItemRsp rsp = default;
        for (int i = 0; i < times; i++)
        {
            await c.SendAsync("buyItem", Requests.BuyItem("s_baikaishui", 1));
            rsp = (await c.UntilAsync("buyItemRsp", 20)).Last().Table<S2C_MSG_BuyItemRsp>();
            Assert.True(rsp.BuyResult);
        }
        return (rsp.GoldLeft, times);
    }

    static int WaterCount(S2C_MSG_PlayerInfo info) =>
        Enumerable.Range(0, info.ItemsLength).Select(k => info.Items(k)!.Value)
            .Where(it => it.BasicItem!.Value.StrID == "bi_baikaishui").Sum(it => it.Count);

    /// <summary>Logs in on a node, connecting again until the cluster serves the device (a dead node's players wait for it to be declared dead).</summary>
    static async Task<(GameClient Client, S2C_MSG_PlayerInfo Info)> LoginRetryingAsync(int port, string device, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (true)
        {
            var c = await GameClient.ConnectAsync(port);
            try
            {
                var events = await c.LoginAsync(device, seconds: 15);
                return (c, events.Single(e => e.Name == "playerInfo").Table<S2C_MSG_PlayerInfo>());
            }
            catch (Exception) when (DateTime.UtcNow < until)
            {
                await c.DisposeAsync();
            }
        }
    }

    [PostgresFact]
    public async Task A_login_on_another_node_closes_the_first_and_finds_the_same_state()
    {
        var id = NewClusterId();
        using var a = await NodeProcess.StartAsync(pg.ConnectionString, id);
        using var b = await NodeProcess.StartAsync(pg.ConnectionString, id);

        await using var first = await GameClient.ConnectAsync(a.Port);
        await AdoptAsync(first, "cl-device-1");
        var (gold, bought) = await BuyWaterAsync(first, 3);

        await using var second = await GameClient.ConnectAsync(b.Port);
        var info = (await second.LoginAsync("cl-device-1", seconds: 30)).Single(e => e.Name == "playerInfo").Table<S2C_MSG_PlayerInfo>();
        Assert.Equal(gold, info.Gold);
        Assert.Equal(bought, WaterCount(info));
        Assert.NotNull(info.Cat);

        // The first connection, on the other node, gets the existing message and is closed.
        var closing = await first.UntilClosedAsync(15);
        var force = Assert.Single(closing, e => e.Name == "forceClose");
        Assert.Equal(LoginFlow.ReplacedMessage, TextArgs.MessageText(force.Args));
        Assert.True(first.ServerClosed);

        // A login naming no usable device is refused by the same rules, with the same message.
        await using (var bad = await GameClient.ConnectAsync(b.Port))
        {
            await bad.AuthenticateAsync("bad\u0001device");
            var refused = await bad.UntilClosedAsync(15);
            var failed = Assert.Single(refused, e => e.Name == "loginFailed");
            Assert.Equal(LoginFlow.BadDevice, TextArgs.MessageText(failed.Args));
        }

        // And the second plays on.
        var (gold2, _) = await BuyWaterAsync(second, 1);
        Assert.Equal(gold - 2, gold2);
        Assert.DoesNotContain("password", a.Log + b.Log, StringComparison.OrdinalIgnoreCase);
    }

    [PostgresFact]
    public async Task A_node_killed_with_players_on_it_loses_no_answered_change()
    {
        var id = NewClusterId();
        using var a = await NodeProcess.StartAsync(pg.ConnectionString, id);
        using var b = await NodeProcess.StartAsync(pg.ConnectionString, id);
        const int players = 3;
        var answered = new int[players];
        var clients = new List<GameClient>();
        for (int i = 0; i < players; i++)
        {
            var c = await GameClient.ConnectAsync(a.Port);
            await AdoptAsync(c, $"{id}-kill-{i}");
            clients.Add(c);
        }
        // Players on the node that survives: some of their grains live on the other one.
        var stay = new List<(GameClient Client, int Gold)>();
        for (int i = 0; i < 6; i++)
        {
            var c = await GameClient.ConnectAsync(b.Port);
            await AdoptAsync(c, $"{id}-stay-{i}");
            stay.Add((c, (await BuyWaterAsync(c, 1)).Gold));
        }
        using var stop = new CancellationTokenSource();
        var bursts = clients.Select((c, i) => Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await c.SendAsync("buyItem", Requests.BuyItem("s_baikaishui", 1));
                    var rsp = (await c.UntilAsync("buyItemRsp", 10)).Last().Table<S2C_MSG_BuyItemRsp>();
                    if (!rsp.BuyResult) break;
                    answered[i]++;
                }
            }
            catch (Exception) { } // the connection dies with the node
        })).ToArray();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (answered.Any(n => n < 5) && DateTime.UtcNow < until) await Task.Delay(10);
        a.KillHard();
        stop.Cancel();
        await Task.WhenAll(bursts);
        foreach (var c in clients) await c.DisposeAsync();
        Assert.All(answered, n => Assert.InRange(n, 5, 249));

        // A player whose grain was on the dead node is never left without an answer: the next request is
        // answered, or its connection closed and the next login finds the state as answered.
        for (int i = 0; i < stay.Count; i++)
        {
            var (c, gold) = stay[i];
            await c.SendAsync("buyItem", Requests.BuyItem("s_baikaishui", 1));
            List<Received> got = [];
            try
            {
                while (true)
                {
                    var e = await c.NextAsync(40);
                    if (e is null) break;
                    got.Add(e);
                    if (e.Name == "buyItemRsp") break;
                }
            }
            catch (OperationCanceledException) { Assert.Fail($"player stay-{i}: neither an answer nor a close"); }
            await c.DisposeAsync();
            var answer = got.LastOrDefault(e => e.Name == "buyItemRsp");
            var (again, info) = await LoginRetryingAsync(b.Port, $"{id}-stay-{i}", TimeSpan.FromSeconds(90));
            await using (again)
            {
                if (answer is not null) Assert.Equal(answer.Table<S2C_MSG_BuyItemRsp>().GoldLeft, info.Gold);
                else Assert.InRange(info.Gold, gold - 2, gold);
                Assert.Equal(500 - 2 * WaterCount(info), info.Gold);
            }
        }

        for (int i = 0; i < players; i++)
        {
            var (c, info) = await LoginRetryingAsync(b.Port, $"{id}-kill-{i}", TimeSpan.FromSeconds(90));
            await using (c)
            {
                Assert.True(WaterCount(info) >= answered[i], $"player {i}: {WaterCount(info)} stored, {answered[i]} answered");
                Assert.Equal(500 - 2 * WaterCount(info), info.Gold);
            }
        }
    }

    /// <summary>The cat's last lived moment as the player's stored document says (read from the database itself).</summary>
    async Task<long> StoredLastTickAsync(string clusterId, string device)
    {
        await using var db = new NpgsqlConnection(pg.ConnectionString);
        await db.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT payloadbinary FROM orleansstorage WHERE serviceid = @s AND grainidextensionstring = @d", db);
        cmd.Parameters.AddWithValue("s", clusterId);
        cmd.Parameters.AddWithValue("d", device);
        long best = -1;
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            if (r.IsDBNull(0)) continue;
            // The grain's document as the storage wrote it, and in it the player's state.
            using var outer = System.Text.Json.JsonDocument.Parse((byte[])r[0]);
            var state = outer.RootElement.GetProperty("Json").GetString()!;
            using var inner = System.Text.Json.JsonDocument.Parse(state);
            best = inner.RootElement.GetProperty("Life").GetProperty("Meters").GetProperty("LastTickMs").GetInt64();
        }
        return best;
    }

    [PostgresFact]
    public async Task The_cat_lives_on_while_its_player_is_away_and_pushes_reach_the_next_node()
    {
        var id = NewClusterId();
        // A game hour every real second; the reminder lives a logged-out cat every second.
        string[] fast = ["--time-scale", "3600", "--life-period", "1"];
        using var a = await NodeProcess.StartAsync(pg.ConnectionString, id, fast);
        using var b = await NodeProcess.StartAsync(pg.ConnectionString, id, fast);
        const string device = "cl-away-1";
        await using (var c = await GameClient.ConnectAsync(a.Port))
        {
            await AdoptAsync(c, device);
            await BuyWaterAsync(c, 2);
        }
        // Logged out: the stored cat keeps moving on.
        await Task.Delay(1500);
        long t1 = await StoredLastTickAsync(id, device);
        Assert.True(t1 > 0, "the player's document holds the cat's last tick");
        long t2 = t1;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (t2 <= t1 && DateTime.UtcNow < until)
        {
            await Task.Delay(500);
            t2 = await StoredLastTickAsync(id, device);
        }
        Assert.True(t2 > t1, $"the cat did not live while its player was away ({t1} -> {t2})");

        // The next login is on the other node: the grain's timer pushes reach it there.
        await using var again = await GameClient.ConnectAsync(b.Port);
        await again.LoginAsync(device, seconds: 30);
        var pushes = new List<string>();
        var deadline = DateTime.UtcNow.AddSeconds(40);
        try
        {
            while (!pushes.Contains("oneCatMsg") && DateTime.UtcNow < deadline)
                if (await again.NextAsync(40) is { } e) pushes.Add(e.Name);
                else break;
        }
        catch (OperationCanceledException) { }
        Assert.Contains("oneCatMsg", pushes);
    }
}
