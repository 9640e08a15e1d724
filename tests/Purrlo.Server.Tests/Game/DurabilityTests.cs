/*
 * Runs the built server as a child process on a data directory, lets several clients buy at once,
 * kills it, then checks the SQLite store directly and through a second server on the same
 * directory. What each client was answered is the lower bound for what must be stored; the store
 * may be ahead, because a purchase can be saved while its answer is lost. It needs a Release build
 * and the system's kill command.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Server.Tests.Game;

/// <summary>The stand-alone server killed with SIGKILL in the middle of a burst of play keeps every answered change.</summary>
public class DurabilityTests
{
    /// <summary>
    /// Owns one child server, so that a using block ends the process even when an assertion fails.
    /// </summary>
    sealed class ServerProcess : IDisposable
    {
        public Process Proc { get; }
        public int Port { get; }

        ServerProcess(Process p, int port) { Proc = p; Port = port; }

        /// <summary>
        /// Returns once the server has printed its listening line, so callers can connect at once.
        /// Port 0 lets the system pick a free port, which is why the number has to be read from the
        /// output.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string dataDir)
        {
            var dll = Path.Combine(Repo.Root, "src", "Purrlo.Server", "bin", "Release", "net10.0", "Purrlo.Server.dll");
            Assert.True(File.Exists(dll), "build the server first: " + dll);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { dll, "--port", "0", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var port = new TaskCompletionSource<int>();
            // Called for each line of output, with null Data at the end of the stream;
            // TrySetResult does not throw if a second line matches.
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && Regex.Match(line, @"listening on http://127\.0\.0\.1:(\d+)/") is { Success: true } m)
                    port.TrySetResult(int.Parse(m.Groups[1].Value));
            };
            // Unread error output could fill the pipe and stall the server, so it is read and
            // dropped.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var done = await Task.WhenAny(port.Task, Task.Delay(TimeSpan.FromSeconds(60)));
            // No ServerProcess exists yet to dispose of the child, so it is killed here before the
            // test fails.
            if (done != port.Task) { p.Kill(); Assert.Fail("the server did not start"); }
            return new ServerProcess(p, port.Task.Result);
        }

        public void KillHard()
        {
            // SIGKILL: no shutdown code of the server runs.
            Process.Start("kill", ["-KILL", Proc.Id.ToString()])!.WaitForExit();
            // Waits for the process to be gone before the store is opened by others.
            Proc.WaitForExit(10_000);
        }

        public void Dispose()
        {
            if (!Proc.HasExited) { Proc.Kill(); Proc.WaitForExit(10_000); }
            Proc.Dispose();
        }
    }

    /// <summary>
    /// Logs in and adopts the first cat offered. Waiting for svrRspOver makes sure the adoption is
    /// handled before the burst begins.
    /// </summary>
    static async Task<string> AdoptAsync(GameClient c, string device)
    {
        var info = (await c.LoginAsync(device)).Single(e => e.Name == "playerInfo").Table<S2C_MSG_PlayerInfo>();
        await c.SendAsync("getCat", Requests.GetCat(info.TempCats(0)!.Value.StrID));
        await c.UntilAsync("svrRspOver");
        return device;
    }

    [Fact]
    public async Task Every_answered_change_survives_a_kill_in_the_middle_of_a_burst()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        const int players = 4;
        // Each task writes only its own index, and the final values are compared after all tasks
        // have ended.
        var answered = new int[players];
        var gold = new int[players];
        using (var server = await ServerProcess.StartAsync(data))
        {
            var clients = new List<GameClient>();
            for (int i = 0; i < players; i++)
            {
                var c = await GameClient.ConnectAsync(server.Port);
                await AdoptAsync(c, "burst-" + i);
                clients.Add(c);
            }
            using var stop = new CancellationTokenSource();
            var bursts = clients.Select((c, i) => Task.Run(async () =>
            {
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        // The next purchase is sent only after the last one was answered, so a
                        // client has at most one unanswered purchase when the server dies.
                        await c.SendAsync("buyItem", Requests.BuyItem("s_baikaishui", 1));
                        var rsp = (await c.UntilAsync("buyItemRsp", 10)).Last().Table<S2C_MSG_BuyItemRsp>();
                        // A refusal ends the burst, so only successful purchases are counted.
                        if (!rsp.BuyResult) break;
                        answered[i]++;
                        gold[i] = rsp.GoldLeft;
                    }
                }
                catch (Exception) { } // the connection dies with the server
            })).ToArray();
            // Kill once every player has had a good share of answers, while they are still buying.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (answered.Any(n => n < 10) && DateTime.UtcNow < until) await Task.Delay(10);
            // The kill comes before the stop signal; the other way round, the clients could fall
            // idle and nothing would be interrupted.
            server.KillHard();
            stop.Cancel();
            await Task.WhenAll(bursts);
            foreach (var c in clients) await c.DisposeAsync();
        }
        // Also fails if the 30-second wait ran out with a player still below ten answers.
        Assert.All(answered, n => Assert.InRange(n, 10, 99));
        Assert.Contains(answered, n => n < 99); // killed while buying, not after

        // The store is intact…
        using (var db = new SqliteConnection($"Data Source={Path.Combine(data, GameServer.StoreFileName)}"))
        {
            // Checked before a new server opens the store, so that no start-up work of the server
            // comes between the kill and the check.
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", cmd.ExecuteScalar());
        }
        // Pooled connections keep the file open after Dispose, so they are closed before the next
        // server starts.
        SqliteConnection.ClearAllPools();

        // …and every answered purchase is in it, gold and count together.
        using var again = await ServerProcess.StartAsync(data);
        for (int i = 0; i < players; i++)
        {
            await using var c = await GameClient.ConnectAsync(again.Port);
            var info = (await c.LoginAsync("burst-" + i)).Single(e => e.Name == "playerInfo").Table<S2C_MSG_PlayerInfo>();
            var water = Enumerable.Range(0, info.ItemsLength).Select(k => info.Items(k)!.Value).Single(it => it.BasicItem!.Value.StrID == "bi_baikaishui");
            // With 37 answers, 38 stored is right if the kill fell between saving and answering;
            // 36 would be a lost change.
            Assert.True(water.Count >= answered[i], $"player {i}: {water.Count} stored, {answered[i]} answered");
            // Players start with 500 gold and a water costs 2, so 38 stored must leave 424. A
            // count saved without its gold, or the reverse, breaks this sum.
            Assert.Equal(500 - 2 * water.Count, info.Gold);
            // Gold only falls during the burst, so the stored amount cannot be above the last
            // answered one: 424 against 426 in the same example.
            Assert.True(info.Gold <= gold[i]);
        }
    }
}
