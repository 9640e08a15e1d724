/*
 * Holds one data folder with a running server and checks how a second one is turned away, once
 * inside the test process and once as a child process. In process, the refusal arrives as an
 * exception from GameServer.StartAsync; the child reports it through stderr and its exit code.
 * Both tests need the first server to be up before the second starts, and a fresh TempDir keeps
 * them apart from other runs.
 */
using System.Diagnostics;

namespace Purrlo.Server.Tests.Game;

/// <summary>One server per store folder: a second one refuses to start, in one line, and the folder is free again once the first stops.</summary>
public class StoreLockTests
{
    static ServerOptions Options(string data, LogSink log) => new() { Port = 0, DataDir = data, LogProvider = log };

    [Fact]
    public async Task A_second_server_on_the_same_folder_refuses_and_the_folder_is_free_once_the_first_stops()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        var log = new LogSink();
        var first = await GameServer.StartAsync(Options(data, log));
        // The start gets its own LogSink, so its output does not mix with that of the server still
        // running.
        var e = await Assert.ThrowsAsync<Purrlo.Server.Store.StoreInUseException>(() => GameServer.StartAsync(Options(data, new LogSink())));
        Assert.Contains(Path.GetFullPath(data), e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The first one plays on, untouched.
        await using (var c = await GameClient.ConnectAsync(first.Port))
            Assert.Contains((await c.LoginAsync("lock-dev")), ev => ev.Name == "loginOk");

        // Another folder is no problem meanwhile.
        await using (var other = await GameServer.StartAsync(Options(Path.Combine(dir.Path, "other"), new LogSink()))) { }

        // The stop has to be awaited before the next start, or that start would meet the held
        // folder again.
        await first.StopAsync();
        await using var again = await GameServer.StartAsync(Options(data, new LogSink()));
        await using var c2 = await GameClient.ConnectAsync(again.Port);
        Assert.Contains((await c2.LoginAsync("lock-dev")), ev => ev.Name == "loginOk");
    }

    [Fact]
    public async Task The_stand_alone_server_says_so_in_one_line_and_exits_when_its_folder_is_held()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        await using var first = await GameServer.StartAsync(Options(data, new LogSink()));
        // The path names the Release output, so a Debug build alone does not satisfy the check
        // below.
        var dll = Path.Combine(Repo.Root, "src", "Purrlo.Server", "bin", "Release", "net10.0", "Purrlo.Server.dll");
        Assert.True(File.Exists(dll), "build the server first: " + dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--port", "0", "--data-dir", data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; a child blocked on a full pipe would not
        // exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); Assert.Fail("the second server kept running"); }
        Assert.Equal(3, p.ExitCode);
        // Dropping empty entries removes the piece after the final newline, so one printed line
        // gives one entry.
        var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("purrlo-server: the store folder " + Path.GetFullPath(data) + " is in use by another Purrlo server", line);
        Assert.DoesNotContain("listening", await stdout);
    }
}
