using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>The scene controller's asset operations (the asset check itself, <c>checkLoadCatAssetBundle</c>, sits
/// with the after-login code): loading an atlas by name, and binding the animations and placeholder images below the controller to a cat atlas.</summary>
public abstract partial class MyNetSceneBase
{
    /// <summary>Installs the atlas preload of scene switches and the welcome panel's binding (called by the game's set-up).</summary>
    public static void installAssetHooks()
    {
        MySceneManager.afterCaptureScreenHook = (v, goOn) =>
            CatAtlasBinding.preloadForScene(v, Node.FindComponent<MyNetSceneBase>(true) != null, goOn);
        // Before any cat atlas has been loaded (no cat yet) the welcome cat keeps its placeholders.
        Wellcome.acBindAniFromMainAtlas = ani =>
        {
            var atlas = PlayerProfile.getInst().myCatMainSpriteAtlasCache;
            if (atlas != null) loadAniFromAtlas(ani, false, atlas);
        };
    }

    public void loadCatAniAtlas(string strName, Action<SpriteAtlas?>? callBack) => CatAtlasBinding.loadCatAniAtlas(strName, callBack);

    public static void loadAniFromAtlas(MyAniImage? ani, bool bReleasePlayerCache, SpriteAtlas? fromSpriteAtlasCache) =>
        CatAtlasBinding.loadAniFromAtlas(ani, bReleasePlayerCache, fromSpriteAtlasCache);

    public static void loadAllAnisFromAtlas(IEnumerable<MyAniImage?>? allAnis, bool bReleasePlayerCache, SpriteAtlas? fromSpriteAtlasCache) =>
        CatAtlasBinding.loadAllAnisFromAtlas(allAnis, bReleasePlayerCache, fromSpriteAtlasCache);

    /// <summary>Binds the animations <see cref="getAutoSetMyAniImgFromAtlasCache"/> gives.</summary>
    public void loadAllAnisFromAtlas(bool bReleasePlayerCache, SpriteAtlas? fromSpriteAtlasCache) =>
        CatAtlasBinding.loadAllAnisFromAtlas(getAutoSetMyAniImgFromAtlasCache(), bReleasePlayerCache, fromSpriteAtlasCache);

    public static void loadAllMyDyLoadImgFromAtlas(IEnumerable<MyDynamicLoadImg?>? allImgs, bool bReleasePlayerCache, SpriteAtlas? fromSpriteAtlasCache) =>
        CatAtlasBinding.loadAllMyDyLoadImgFromAtlas(allImgs, bReleasePlayerCache, fromSpriteAtlasCache);

    /// <summary>Binds every atlas-bound image below this controller, inactive ones included.</summary>
    public void loadAllMyDyLoadImgFromAtlas(bool bReleasePlayerCache, SpriteAtlas? fromSpriteAtlasCache) =>
        CatAtlasBinding.loadAllMyDyLoadImgFromAtlas(Node.GetComponentsInChildren<MyDynamicLoadImg>(true), bReleasePlayerCache, fromSpriteAtlasCache);

    /// <summary>The animations bound from the scene's atlas: all below this controller, inactive ones included.</summary>
    public virtual List<MyAniImage> getAutoSetMyAniImgFromAtlasCache() => Node.GetComponentsInChildren<MyAniImage>(true);
}
