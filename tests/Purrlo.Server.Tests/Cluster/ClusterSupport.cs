/*
 * Supplies the cluster tests with a private PostgreSQL and with server nodes running as separate
 * processes. PrivatePostgres drives a shell script to start and stop the database, and
 * PostgresFact skips a test where the database is not installed. A test passes the connection
 * string to NodeProcess.StartAsync, which returns once the node has logged its port. Nodes can
 * then be killed abruptly and their collected output read through Log.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Purrlo.Server.Tests.Cluster;

/// <summary>
/// The private PostgreSQL of scripts/private-postgres.sh, once for all cluster tests. Without Debian's
/// postgresql package (scripts/test.sh installs it) the cluster tests are skipped, saying so.
/// </summary>
public sealed class PrivatePostgres : IDisposable
{
    public const string Missing = "PostgreSQL is not installed and could not be installed (Debian package postgresql): cluster tests skipped";

    /// <summary>
    /// The directory is tested first because enumerating a missing one throws.
    /// </summary>
    public static bool Installed => Directory.Exists("/usr/lib/postgresql")
        && Directory.EnumerateDirectories("/usr/lib/postgresql").Any(d => File.Exists(Path.Combine(d, "bin", "initdb")));

    /// <summary>
    /// The random part keeps test runs on one machine out of each other's data.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "purrlo-pg-" + Guid.NewGuid().ToString("N")[..12]);

    public PrivatePostgres()
    {
        // Returning instead of throwing lets the tests be reported as skipped rather than failed.
        if (!Installed) return;
        Run("start");
        ConnectionString = Run("url").Trim();
    }

    public string ConnectionString { get; } = "";

    string Run(string cmd)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(Repo.Root, "scripts", "private-postgres.sh"), cmd, _dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the script runs; otherwise a full pipe could block it
        // until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("private-postgres.sh " + cmd); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"private-postgres.sh {cmd} failed: {error.Result}");
        return output.Result;
    }

    public void Dispose()
    {
        if (!Installed) return;
        // Stopping and deleting are tried separately, so a failed stop does not prevent the
        // deletion, and neither can fail the test run.
        try { Run("stop"); } catch { }
        try { Directory.Delete(_dir, true); } catch { }
    }
}

/// <summary>
/// Test classes in this collection share one database and do not run in parallel with each other.
/// </summary>
[CollectionDefinition("postgres")]
public sealed class PostgresCollection : ICollectionFixture<PrivatePostgres>;

/// <summary>A test that needs the private PostgreSQL.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!PrivatePostgres.Installed) Skip = PrivatePostgres.Missing;
    }
}

/// <summary>One node of a test cluster: the stand-alone server in cluster mode, in its own process.</summary>
sealed class NodeProcess : IDisposable
{
    public Process Proc { get; }
    public int Port { get; }
    public List<string> Output { get; }

    NodeProcess(Process p, int port, List<string> output) { Proc = p; Port = port; Output = output; }

    public static async Task<NodeProcess> StartAsync(string postgres, string clusterId, params string[] extra)
    {
        var dll = Path.Combine(Repo.Root, "src", "Purrlo.Server", "bin", "Release", "net10.0", "Purrlo.Server.dll");
        Assert.True(File.Exists(dll), "build the server first: " + dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system choose a free port, so several nodes can run together; the real
        // number is read from the log line below.
        foreach (var a in new[] { dll, "--cluster", "--cluster-id", clusterId, "--port", "0" }.Concat(extra)) psi.ArgumentList.Add(a);
        // The connection string (with its password) goes by the environment, not the command line.
        psi.Environment["PURRLO_POSTGRES"] = postgres;
        var p = Process.Start(psi)!;
        var lines = new List<string>();
        var port = new TaskCompletionSource<int>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            // The two output handlers can run on different threads, so each access to the list
            // takes this lock.
            lock (lines) lines.Add(line);
            if (Regex.Match(line, @"listening on http://127\.0\.0\.1:(\d+)/") is { Success: true } m)
                port.TrySetResult(int.Parse(m.Groups[1].Value));
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (lines) lines.Add(line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Whichever comes first decides: the logged port, or 90 seconds, after which the node is
        // killed and its output becomes the failure message.
        var done = await Task.WhenAny(port.Task, Task.Delay(TimeSpan.FromSeconds(90)));
        if (done != port.Task)
        {
            p.Kill(true);
            Assert.Fail("the node did not start:\n" + string.Join("\n", lines));
        }
        return new NodeProcess(p, port.Task.Result, lines);
    }

    public string Log { get { lock (Output) return string.Join("\n", Output); } }

    public void KillHard()
    {
        // SIGKILL: no shutdown code of the node runs.
        Process.Start("kill", ["-KILL", Proc.Id.ToString()])!.WaitForExit();
        // The kill command returns once the signal is sent, so the end of the node is awaited
        // separately.
        Proc.WaitForExit(10_000);
    }

    public void Dispose()
    {
        // A node already ended by KillHard only has its process handle released.
        if (!Proc.HasExited) { Proc.Kill(true); Proc.WaitForExit(10_000); }
        Proc.Dispose();
    }
}
