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

        yield return CatAtlasBinding.updateChangedCatalogs();
        bDone = true;
    }
}
