/*
 * Measures the player store through a cycle of saves and loads, printing wall time, CPU time and
 * the writer's counters for each step. Run gives each round a new database file in one temporary
 * folder, and its steps depend on their order: the loads read what the first save wrote, and the
 * later saves reuse the loaded states. Timed wraps each step and reports the difference between
 * two counter readings.
 */
using System.Diagnostics;
using Purrlo.Server.Game;
using Purrlo.Server.Store;

namespace Purrlo.Bench;

/// <summary>
/// The player store alone, as a wave of logins uses it: new players saved at once, then loaded again (one thread and
/// all cores), their player rows written (a returning login) and their whole states saved unchanged (a logout).
/// usage: store [players=1000] [rounds=3]
/// </summary>
public sealed class StoreBench : IBench
{
    public string Name => "store";
    public string Description => "the SQLite player store under a login wave: save, load (1 thread / all cores), player-row and unchanged saves";

    public int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0]) : 1000;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 3;
        var dir = Path.Combine(Path.GetTempPath(), "purrlo-store-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int r = 0; r < rounds; r++)
            {
                using var store = new GameStore(Path.Combine(dir, $"r{r}.db"));
                var states = Enumerable.Range(0, n).Select(i => NewState($"dev-{i}")).ToArray();
                Console.WriteLine($"round {r + 1} ({n} players, {Environment.ProcessorCount} cores)" + (r == 0 ? " (warm-up)" : ""));
                // Task.Run unwraps the inner task, so Wait returns only once the saves themselves
                // have finished; a failed save surfaces here as an AggregateException and ends the
                // run.
                Timed("new players saved at once", store, () => Task.WhenAll(states.Select(s => Task.Run(() => store.SaveAsync(s)))).Wait());
                var loaded = new PlayerState?[n];
                Timed("loaded, one thread", store, () => { for (int i = 0; i < n; i++) loaded[i] = store.LoadByDevice($"dev-{i}"); });
                Timed("loaded, all cores", store, () => Parallel.For(0, n, i => loaded[i] = store.LoadByDevice($"dev-{i}")));
                // The 4 matches the offers NewState adds. The parallel load has overwritten the
                // first one's results, so it is the one checked.
                if (loaded.Any(s => s is null || s.Offers.Count != 4)) throw new InvalidOperationException("a state did not load back");
                foreach (var s in loaded) s!.Player.TotalGameCount++;
                Timed("player rows saved at once", store, () => Task.WhenAll(loaded.Select(s => Task.Run(() => store.SavePlayerAsync(s!.Player)))).Wait());
                // Changing one player field leaves the offers as they were loaded, so the next
                // step times a whole-state save in which only the player differs.
                foreach (var s in loaded) s!.Player.TotalGameMs += 1000;
                Timed("whole states saved at once (one row changed)", store, () => Task.WhenAll(loaded.Select(s => Task.Run(() => store.SaveAsync(s!)))).Wait());
            }
        }
        finally
        {
            // The last round's store is already disposed here, because its using ends with the
            // loop body.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    static void Timed(string what, GameStore store, Action a)
    {
        var w0 = store.WriterStats;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        a();
        sw.Stop();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        var w1 = store.WriterStats;
        long writes = w1.Writes - w0.Writes;
        // A step that adds no writes gets no writer part, which also avoids dividing by zero. A
        // Busy rise of 50 ms over 1000 writes prints as 50 us a write.
        Console.WriteLine($"  {what,-46} {sw.Elapsed.TotalMilliseconds,7:F0} ms wall, CPU {cpu.TotalMilliseconds,6:F0} ms" +
                          (writes > 0 ? $"; writer {(w1.Busy - w0.Busy).TotalMilliseconds * 1000 / writes,5:F0} us a write, {writes / (double)Math.Max(1, w1.Commits - w0.Commits),5:F1} writes a commit" : ""));
    }

    static PlayerState NewState(string device)
    {
        var p = new Player { Id = GameContext.NewId("p_"), DeviceId = device, CreatedMs = 1, Gold = 500, Love = 0, CurLoveLevel = 1, OnceMaxLoveLevel = 1 };
        var s = new PlayerState { Player = p };
        for (int t = 0; t < 4; t++)
            s.Offers.Add(new Cat
            {
                CatId = GameContext.NewId("c_"), OfferId = GameContext.NewId("n_"), Gender = "eMale", BirthdayMs = 123456789,
                TypeName = "type" + t, TypeId = t, Weight = new(3.2f, 0), Length = new(0.45f, 0), Happy = new(100, 0), Healthy = new(100, 0),
                GoldValue = 100, GetRand = 50,
            });
        return s;
    }
}
