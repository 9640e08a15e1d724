/*
 * Checks that the server completes many logins arriving together, that the SQLite store gives back
 * the state it was handed, and that command-line options and the scaled clock yield the expected
 * values. The load test talks to a running server from ServerFixture, while the store tests open
 * GameStore directly on a file in a temporary directory and the option tests call Program.Parse
 * with no server at all. Where a store test has to prove what reached the disk, it opens the file
 * again or reads it through a second connection.
 */
using Microsoft.Data.Sqlite;
using Purrlo.Server.Game;
using Purrlo.Server.Store;

namespace Purrlo.Server.Tests.Game;

public class LoadTests
{
    [Fact]
    public async Task Two_hundred_clients_logging_in_at_once_all_complete()
    {
        await using var f = await ServerFixture.StartAsync();
        const int n = 200;
        var clients = await Task.WhenAll(Enumerable.Range(0, n).Select(_ => f.ConnectAsync()));
        try
        {
            // Each client uses a device name of its own, load-0 to load-199, so no login replaces
            // another and the player count must come out as exactly n.
            var logins = await Task.WhenAll(clients.Select((c, i) => c.LoginAsync($"load-{i}")));
            Assert.All(logins, l => Assert.Equal("loginOk", l.Last().Name));
            Assert.Equal(n, f.Server.Context.Store.CountPlayers());
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }
}

public class StoreTests
{
    [Fact]
    public void Schema_version_is_recorded_and_a_newer_store_is_refused()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "s.db");
        // The using closes the store at the end of this statement, so the next line really opens
        // an existing file.
        using (var s = new GameStore(path)) Assert.Equal(2, s.SchemaVersion);
        using (var s = new GameStore(path)) Assert.Equal(2, s.SchemaVersion); // reopening runs nothing twice

        using (var c = new SqliteConnection($"Data Source={path}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // 99 lies above the version 2 checked earlier, which makes the file look as if a newer
            // program had written it.
            cmd.CommandText = "UPDATE schema_version SET version = 99";
            cmd.ExecuteNonQuery();
        }
        // Disposing a pooled connection keeps its handle open in the pool. Clearing the pools
        // drops it, so the store below opens a file that this test no longer holds.
        SqliteConnection.ClearAllPools();
        Assert.Throws<InvalidOperationException>(() => new GameStore(path));
    }

    /// <summary>
    /// The index goes into every id, so the states of many players can share one store.
    /// NewState(1), for instance, is found again through device-1 and holds offer n_1 and item i_1.
    /// </summary>
    static PlayerState NewState(int i) => new()
    {
        Player = new Player { Id = $"p_{i}", DeviceId = $"device-{i}", Gold = 0 },
        Offers = [new Cat { CatId = $"c_{i}", OfferId = $"n_{i}", TypeName = "橘猫" }],
        Items = [new OwnedItem { Id = $"i_{i}", BasicItemId = "1001", FillItems = ["a"] }],
    };

    [Fact]
    public async Task Saves_of_a_loaded_state_write_what_changed_and_keep_what_did_not()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "s.db");
        using var store = new GameStore(path);
        var first = NewState(1);
        first.Offers.Add(new Cat { CatId = "c_other", OfferId = "n_other", TypeName = "狸花猫" });
        first.Items.Add(new OwnedItem { Id = "i_old", BasicItemId = "3001", Count = 2 });
        await store.SaveAsync(first);

        // A returning player adopts an offer (it moves to the owned cat), loses one item and gains another of the
        // same catalogue item under a new id, and the cat gets hungrier.
        var s = store.LoadByDevice("device-1")!;
        // Relies on offers coming back in the order they were saved: index 1 is c_other, the one
        // added second.
        var adopted = s.Offers[1];
        s.Offers.Clear();
        s.Cat = adopted;
        adopted.Name = "小白";
        s.Items.RemoveAll(i => i.Id == "i_old");
        s.Items.Add(new OwnedItem { Id = "i_new", BasicItemId = "3001", Count = 5 });
        s.Life.Meters.Hunger = 71.5;
        await store.SaveAsync(s);
        var back = store.LoadByDevice("device-1")!;
        Assert.Equal(("c_other", "小白"), (back.Cat!.CatId, back.Cat.Name));
        Assert.Empty(back.Offers);
        // i_old and i_new are both catalogue item 3001, so a save that matched rows by BasicItemId
        // instead of Id would show up here as a wrong id or below as a wrong count.
        Assert.Equal(["i_1", "i_new"], back.Items.Select(i => i.Id));
        Assert.Equal(5, back.Items[1].Count);
        Assert.Equal(71.5, back.Life.Meters.Hunger);

        // Two saves of one state queued at once: the second puts a value back to what was last committed; it
        // must still be written, or the first one's value would stay in the file.
        back.Cat.Name = "大白";
        // Left unawaited so that the name can change again while this save may still be pending.
        // Awaiting it here would commit the first name before the second save is queued, and the
        // case would not arise.
        var one = store.SaveAsync(back);
        back.Cat.Name = "小白";
        var two = store.SaveAsync(back);
        await Task.WhenAll(one, two);
        Assert.Equal("小白", store.LoadByDevice("device-1")!.Cat!.Name);

        // A fresh store (no record of what was loaded) writes the whole state.
        using var other = new GameStore(path);
        back.Items.Clear();
        // This instance has loaded nothing, so a save limited to known differences would find
        // nothing to delete. The empty list must still remove i_1 and i_new from the file.
        await other.SaveAsync(back);
        Assert.Empty(other.LoadByDevice("device-1")!.Items);
    }

    [Fact]
    public async Task Concurrent_saves_and_loads_lose_no_write_and_each_save_is_committed_when_it_completes()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "s.db");
        const int players = 48, rounds = 8;
        using (var store = new GameStore(path))
        {
            var states = Enumerable.Range(0, players).Select(NewState).ToArray();
            await Task.WhenAll(states.Select(store.SaveAsync));
            // Task.Run puts each player on the thread pool so that their saves overlap. A task
            // changes only its own state, so the test needs no lock.
            await Task.WhenAll(states.Select(s => Task.Run(async () =>
            {
                // A connection of its own, outside the store: what it sees is on disk, not in the store's hands.
                using var probe = new SqliteConnection($"Data Source={path};Pooling=False");
                probe.Open();
                for (int r = 1; r <= rounds; r++)
                {
                    s.Player.Gold = r;
                    s.Items[0].Count = r;
                    // Memory gains an item in every round, but the file receives it only with the
                    // next whole save. Round 1 adds catalogue id 2001, as r is padded to two
                    // digits.
                    s.Items.Add(new OwnedItem { Id = $"{s.Player.Id}_{r}", BasicItemId = $"20{r:00}", Count = r });
                    if (r % 2 == 0) await store.SavePlayerAsync(s.Player);
                    else await store.SaveAsync(s);
                    using (var q = probe.CreateCommand())
                    {
                        q.CommandText = "SELECT gold FROM players WHERE id = $p";
                        q.Parameters.AddWithValue("$p", s.Player.Id);
                        // Read straight after the awaited save: if the task completed before its
                        // commit, the probe would still see the gold of the round before.
                        Assert.Equal(r, Convert.ToInt32(q.ExecuteScalar()));
                    }
                    var loaded = store.LoadByDevice(s.Player.DeviceId)!;
                    Assert.Equal(r, loaded.Player.Gold);
                    // A player-row save leaves the items as the last whole save wrote them.
                    int whole = r % 2 == 0 ? r - 1 : r;
                    // In round 4 only the player row is saved, so whole is 3: gold reads 4, while
                    // the first item counts 3 and the file holds 1 + 3 items.
                    Assert.Equal(whole, loaded.Items[0].Count);
                    Assert.Equal(1 + whole, loaded.Items.Count);
                    Assert.Equal(s.Offers[0].CatId, Assert.Single(loaded.Offers).CatId);
                }
                // Round 8 is even and saves the player row alone, leaving the items at round 7.
                // This save brings them up to date, so the reopened store must show gold 8, count
                // 8 and 1 + 8 items.
                await store.SaveAsync(s);
            })));
        }
        // Reopened: every player's last write is there.
        using (var again = new GameStore(path))
        {
            Assert.Equal(players, again.CountPlayers());
            for (int i = 0; i < players; i++)
            {
                var s = again.LoadByDevice($"device-{i}")!;
                Assert.Equal((rounds, rounds, 1 + rounds), (s.Player.Gold, s.Items[0].Count, s.Items.Count));
                Assert.Equal(["a"], s.Items[0].FillItems);
            }
        }
    }
}

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_from_the_command_line()
    {
        // --real-name takes no value: its presence sets the flag, and the word after it is read as
        // the next option.
        var o = Program.Parse(["--port", "7001", "--data-dir", "/tmp/d", "--password", "pw", "--real-name", "--assets", "/tmp/a", "--bind", "0.0.0.0"]);
        Assert.Equal((7001, "/tmp/d", "pw", true, "/tmp/a", "0.0.0.0"), (o.Port, o.DataDir, o.Password, o.RealNameRequired, o.AssetsDir, o.BindAddress));
        var d = Program.Parse([]);
        Assert.Equal((6696, "*918270*", false, "127.0.0.1", 1.0), (d.Port, d.Password, d.RealNameRequired, d.BindAddress, d.TimeScale));
        Assert.Equal(60.0, Program.Parse(["--time-scale", "60"]).TimeScale);
    }

    [Fact]
    public void A_scaled_clock_runs_faster_from_the_moment_it_starts()
    {
        var inner = new ManualClock(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var scaled = new Purrlo.Server.Game.ScaledClock(inner, 60);
        // Both clocks agree at construction, as only the time after it is stretched. The 90
        // seconds below become 90 x 60 = 5400 seconds, which is 01:30.
        Assert.Equal(inner.GetUtcNow(), scaled.GetUtcNow());
        inner.Advance(TimeSpan.FromSeconds(90));
        Assert.Equal(new DateTimeOffset(2026, 1, 1, 1, 30, 0, TimeSpan.Zero), scaled.GetUtcNow());
    }

    /// <summary>
    /// The rows cover a missing value, text in place of a number, a port above 65535, an unreadable
    /// address, an unknown option and unusable scales. NaN needs its own row because ordered
    /// comparisons with it are false, so a plain "less than 1" check would let it pass.
    /// </summary>
    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--bind", "not-an-ip")]
    [InlineData("--frobnicate")]
    [InlineData("--time-scale", "0.5")]
    [InlineData("--time-scale", "NaN")]
    [InlineData("--time-scale", "x")]
    public void Bad_options_are_refused(params string[] args) => Assert.Throws<ArgumentException>(() => Program.Parse(args));
}
