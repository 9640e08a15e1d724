using System.Runtime.CompilerServices;

namespace Purrlo.Engine.Addressables;

/// <summary>Process-wide settings of the asset system; the desktop app and tests set them before use.</summary>
public static class AddressableSettings
{
    /// <summary>Base address of the remote catalogue, e.g. "http://127.0.0.1:6696/assets/".</summary>
    public static string? RemoteCatalogUrl { get; set; }
    /// <summary>Folder of the cache under the persistent data directory.</summary>
    public const string CacheFolderName = "asset-cache";
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);
}

/// <summary>
/// The current engine's asset system, in the shape game code expects: <c>AddressableAssets.InitializeAsync()</c>,
/// <c>CheckForCatalogUpdates</c>, <c>UpdateCatalogs</c>, <c>LoadResourceLocationsAsync</c>,
/// <c>DownloadDependenciesAsync</c>, <c>LoadAssetAsync</c>, <c>Release</c>. One system per engine, made on first use.
/// </summary>
public static class AddressableAssets
{
    private static readonly ConditionalWeakTable<EngineRuntime, AddressableSystem> Systems = new();

    public static AddressableSystem System
    {
        get
        {
            var rt = EngineRuntime.Current;
            return Systems.GetValue(rt, r => new AddressableSystem(r));
        }
    }

    /// <summary>Replaces the current engine's system (tests: another cache folder or address); the old one is disposed.</summary>
    public static AddressableSystem Use(AddressableSystem system)
    {
        var rt = EngineRuntime.Current;
        if (Systems.TryGetValue(rt, out var old) && !ReferenceEquals(old, system))
        {
            Systems.Remove(rt);
            old.Dispose();
        }
        Systems.AddOrUpdate(rt, system);
        return system;
    }

    public static AsyncOperationHandle<AssetCatalog> InitializeAsync(bool autoReleaseHandle = true) => System.InitializeAsync(autoReleaseHandle);
    public static AsyncOperationHandle<List<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true) => System.CheckForCatalogUpdates(autoReleaseHandle);
    public static AsyncOperationHandle<List<AssetCatalog>> UpdateCatalogs(IEnumerable<string>? catalogs = null, bool autoReleaseHandle = true) => System.UpdateCatalogs(catalogs, autoReleaseHandle);
    public static AsyncOperationHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(object key, Type? type = null) => System.LoadResourceLocationsAsync(key, type);
    public static AsyncOperationHandle<long> DownloadDependenciesAsync(IList<ResourceLocation> locations, bool autoReleaseHandle = false) => System.DownloadDependenciesAsync(locations, autoReleaseHandle);
    public static AsyncOperationHandle<long> DownloadDependenciesAsync(string key, bool autoReleaseHandle = false) => System.DownloadDependenciesAsync(key, autoReleaseHandle);
    public static AsyncOperationHandle<long> GetDownloadSizeAsync(IEnumerable<ResourceLocation> locations) => System.GetDownloadSizeAsync(locations);
    public static AsyncOperationHandle<SpriteAtlas> LoadAssetAsync(string key) => System.LoadAssetAsync(key);
    public static bool Release(SpriteAtlas atlas) => System.Release(atlas);
    public static void Release(AsyncOperationHandle handle) => handle.Release();
}
