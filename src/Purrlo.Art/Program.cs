/*
 * Runs the bake from the command line: Main fills a BakeOptions from the arguments and passes it
 * to Baker.Run, and returns 0 after a bake or help, 1 when the bake throws and 2 for an unknown
 * argument.
 */
namespace Purrlo.Art;

public static class Program
{
    public static int Main(string[] args)
    {
        var o = new BakeOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Matches only when a value follows, so a trailing "--out" falls through to the
                // unknown-argument case.
                case "--out" when i + 1 < args.Length: o.OutDir = args[++i]; break;
                case "--force": o.Force = true; break;
                case "--no-sheets": o.NoContactSheets = true; break;
                // A count that is not a positive integer, such as 0, also ends as an unknown
                // argument.
                case "--jobs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var jobs) && jobs > 0:
                    o.Parallelism = jobs; i++;
                    break;
                case "--cats" when i + 1 < args.Length:
                    o.CatTypes = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
                    break;
                case "-h" or "--help":
                    Console.WriteLine("usage: Purrlo.Art [--out DIR] [--force] [--cats 1,2,3,4] [--no-sheets] [--jobs N]");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown argument: {args[i]}");
                    return 2;
            }
        }
        try
        {
            Baker.Run(o);
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("art: bake failed: " + e);
            return 1;
        }
    }
}
