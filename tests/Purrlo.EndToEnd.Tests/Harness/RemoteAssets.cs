namespace Purrlo.EndToEnd.Tests.Harness;

/// <summary>
/// The Remote folder the test servers host: the baked one (artifacts/art/Remote) when the art has been baked,
/// else none (the asset check then has nothing to download; tests that need the atlases require the bake).
/// </summary>
public static class RemoteAssets
{
    public static string? Folder
    {
        get
        {
            var art = Repo.BakedArt;
            if (art == null) return null;
            string remote = Path.Combine(art, "Remote");
            return File.Exists(Path.Combine(remote, "catalog.json")) ? remote : null;
        }
    }
}
