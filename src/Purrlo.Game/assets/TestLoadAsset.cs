using System.Collections;
using Purrlo.Engine;
using Purrlo.Engine.Addressables;

namespace Purrlo.Game;

/// <summary>Brings the local copy of the asset catalogues up to date as soon as its scene starts.
/// Failures are not reported: the routine simply ends.</summary>
public class TestLoadAsset : Behaviour
{
    /// <summary>A catalogue location set in the scene; not used by the start-up update.</summary>
    public string catalogPath = "";
    /// <summary>Resource locations set in the scene; not used by the start-up update.</summary>
    public List<ResourceLocation> locations = new();

    /// <summary>True once the routine has ended (for whoever waits on it).</summary>
    public bool bDone { get; private set; }

    protected override void Start() => StartRoutine(updateCatalogs());

    private IEnumerator updateCatalogs()
    {
        var init = AddressableAssets.InitializeAsync();
        while (!init.IsDone) yield return null;

        var check = AddressableAssets.CheckForCatalogUpdates(false);
        while (!check.IsDone) yield return null;
        var changed = check.Status == AsyncOperationStatus.Succeeded && check.Result != null ? new List<string>(check.Result) : new List<string>();
        check.Release();
        if (changed.Count == 0)
        {
            bDone = true;
            yield break;
        }

        var update = AddressableAssets.UpdateCatalogs(changed, true);
        while (!update.IsDone) yield return null;
        bDone = true;
    }
}
