/*
 * Starts the built server as a child process, logs one client in on the port it prints, then reads
 * the process's memory map to see which assemblies were loaded. The map is read after the login,
 * so that whatever a login pulls in is already there. It needs a Release build on disk and the
 * /proc file system of Linux.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Purrlo.Server.Tests.Cluster;

/// <summary>The single-process server never loads the cluster's assemblies (its start stays as it was).</summary>
public class DefaultModeTests
{
    [Fact]
    public async Task The_default_server_serves_a_login_without_loading_Orleans_or_Npgsql()
    {
        using var dir = new TempDir();
        var dll = Path.Combine(Repo.Root, "src", "Purrlo.Server", "bin", "Release", "net10.0", "Purrlo.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--port", "0", "--data-dir", Path.Combine(dir.Path, "data") }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            var port = new TaskCompletionSource<int>();
            // Attached before reading begins, so the line naming the port cannot be missed.
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && Regex.Match(line, @"listening on http://127\.0\.0\.1:(\d+)/") is { Success: true } m)
                    port.TrySetResult(int.Parse(m.Groups[1].Value));
            };
            // Standard error is drained so that the child cannot block on a full pipe.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // WhenAny gives the task that ends first, so a server that stays silent fails here
            // after 60 seconds.
            Assert.Same(port.Task, await Task.WhenAny(port.Task, Task.Delay(TimeSpan.FromSeconds(60))));
            await using (var c = await GameClient.ConnectAsync(await port.Task))
                await c.LoginAsync("default-mode-1");

            // Every loaded assembly is a mapped file of the process.
            var mapped = File.ReadAllLines($"/proc/{p.Id}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "")
                .Where(f => f.EndsWith(".dll", StringComparison.Ordinal)).Select(Path.GetFileName).Distinct().ToList();
            // Proves that the list was really read; an empty one would pass the next check too.
            Assert.Contains("Purrlo.Server.dll", mapped);
            Assert.DoesNotContain(mapped, f => f!.StartsWith("Orleans", StringComparison.Ordinal) || f.StartsWith("Npgsql", StringComparison.Ordinal));
        }
        finally
        {
            if (!p.HasExited) { p.Kill(true); p.WaitForExit(10_000); }
        }
    }
}
