namespace Purrlo.EndToEnd.Tests.Harness;

/// <summary>Where the repository and its baked art are, seen from the test assembly.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    /// <summary>artifacts/art of the repository, when the art has been baked (it holds Resources/ and Remote/).</summary>
    public static string? BakedArt
    {
        get
        {
            string art = Path.Combine(Root, "artifacts", "art");
            return Directory.Exists(Path.Combine(art, "Resources")) ? art : null;
        }
    }

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Purrlo.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
