using Microsoft.Data.Sqlite;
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
        using (var s = new GameStore(path)) Assert.Equal(2, s.SchemaVersion);
        using (var s = new GameStore(path)) Assert.Equal(2, s.SchemaVersion); // reopening runs nothing twice

        using (var c = new SqliteConnection($"Data Source={path}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE schema_version SET version = 99";
            cmd.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
        Assert.Throws<InvalidOperationException>(() => new GameStore(path));
    }
}

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_from_the_command_line()
    {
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
        Assert.Equal(inner.GetUtcNow(), scaled.GetUtcNow());
        inner.Advance(TimeSpan.FromSeconds(90));
        Assert.Equal(new DateTimeOffset(2026, 1, 1, 1, 30, 0, TimeSpan.Zero), scaled.GetUtcNow());
    }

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
