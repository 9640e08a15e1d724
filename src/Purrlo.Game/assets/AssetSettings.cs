using Purrlo.Engine.Addressables;

namespace Purrlo.Game;

/// <summary>Where the cat's pictures come from: the remote catalogue's base address (a setting).</summary>
public static class AssetSettings
{
    /// <summary>The base address of the remote catalogue, ending in '/'; e.g. "http://127.0.0.1:6696/assets/".</summary>
    public static string? RemoteCatalogUrl
    {
        get => AddressableSettings.RemoteCatalogUrl;
        set => AddressableSettings.RemoteCatalogUrl = string.IsNullOrWhiteSpace(value) ? null : (value.EndsWith('/') ? value : value + "/");
    }
}
