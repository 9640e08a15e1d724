using System.Reflection;

namespace Purrlo.Bench;

/// <summary>A benchmark the harness can run by name: `dotnet run -c Release --project bench/Purrlo.Bench -- NAME`.</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    /// <summary>Runs the measurement and prints its figures; returns a process exit code.</summary>
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("usage: purrlo-bench NAME [args]   (or 'all')");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-24} {b.Description}");
            return 0;
        }
        var chosen = args[0] == "all" ? benches : benches.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0) { Console.Error.WriteLine($"no benchmark named '{args[0]}'"); return 2; }
        int rc = 0;
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            rc |= b.Run(args.Skip(1).ToArray());
        }
        return rc;
    }
}
