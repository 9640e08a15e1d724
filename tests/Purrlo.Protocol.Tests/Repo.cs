/*
 * Finds the repository root and runs node scripts for the tests that compare against generated or
 * JavaScript output. The root is found once and shared, and paths are built from it, so the tests
 * don't depend on the current directory.
 */
using System.Diagnostics;

namespace Purrlo.Protocol.Tests;

internal static class Repo
{
    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        // Climbs from the test output folder to the first parent holding the solution file;
        // `Parent` is null at the top of the drive, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Purrlo.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root (Purrlo.slnx) not found above " + AppContext.BaseDirectory);
    }

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>Runs node with a script of the repository; fails the test with a clear message when node or the npm packages are missing.</summary>
    public static (int Code, string Stdout, string Stderr) Node(string workDir, string script, params string[] args)
    {
        var modules = Path.Combine(workDir, "node_modules");
        Assert.True(Directory.Exists(modules),
            $"npm packages missing in {workDir}: run `npm install` there (scripts/test.sh does it through scripts/lib.sh).");
        var psi = new ProcessStartInfo("node") { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        // `ArgumentList` passes each item as one argument, so paths with spaces stay whole.
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"node is not installed or not on PATH ({e.Message}); install Node.js (scripts/lib.sh does it).");
            // `Assert.Fail` already throws, but the compiler needs this line to accept that `p` is
            // assigned below.
            throw;
        }
        using (p)
        {
            // Both streams are drained while the process runs. Otherwise a full pipe would block
            // node and the wait would end in the timeout.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // `Kill(true)` also ends any child processes that node started.
            if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail($"node {script} did not finish within 120 s"); }
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
    }
}
