/*
 * Runs the generator script into a temporary folder and compares its output with the committed
 * code, first by the set of file names and then by content. It goes through `Repo.Node`, so it
 * needs node and the npm packages of tools/flatc. The temporary folder is deleted whether or not
 * the comparison succeeds.
 */
namespace Purrlo.Protocol.Tests;

/// <summary>The committed generated code is what the generator makes from the committed schema today.</summary>
public class GeneratedCodeTests
{
    /// <summary>
    /// Each path is used under both the temporary folder and the repository root, so the generator
    /// must write the same folder tree as the repository.
    /// </summary>
    private static readonly string[] GeneratedDirs =
    [
        Path.Combine("src", "Purrlo.Protocol", "Generated"),
        Path.Combine("tests", "interop", "flatbuffers", "generated"),
    ];

    [Fact]
    public void Committed_generated_code_matches_a_fresh_generation_byte_for_byte()
    {
        var tmp = Directory.CreateTempSubdirectory("purrlo-flatc-");
        try
        {
            var tools = Repo.PathOf("tools", "flatc");
            var (code, stdout, stderr) = Repo.Node(tools, "generate.mjs", "--out", tmp.FullName);
            Assert.True(code == 0, $"generator failed ({code}):\n{stdout}\n{stderr}");
            foreach (var rel in GeneratedDirs)
            {
                var fresh = Files(Path.Combine(tmp.FullName, rel));
                var committed = Files(Repo.PathOf(rel));
                // A missing folder counts as empty, so without this check two empty sides would
                // compare as equal.
                Assert.True(fresh.Count > 0, $"generator wrote nothing into {rel}");
                // Catches stale committed files as well as missing ones, and guarantees that the
                // lookup by name below finds its entry.
                Assert.Equal(fresh.Keys.Order(StringComparer.Ordinal), committed.Keys.Order(StringComparer.Ordinal));
                foreach (var (name, path) in fresh)
                    Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(committed[name])),
                        $"{rel}/{name} differs from the schema's code: run tools/flatc/generate.sh and commit the result");
            }
        }
        finally
        {
            tmp.Delete(true);
        }
    }

    /// <summary>
    /// Keys are relative paths with forward slashes, so both sides match on any platform; values
    /// are the full paths.
    /// </summary>
    private static Dictionary<string, string> Files(string dir) =>
        Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), f => f)
            : [];
}
