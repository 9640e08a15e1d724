using System.Collections;
using Purrlo.Engine;
using Purrlo.Engine.Addressables;

namespace Purrlo.Game;

/// <summary>
/// The cat's pictures: the asset check after login (catalogue update, download of the six atlases of the
/// cat type with the loading panel, the shared atlas), loading one atlas by name, and binding animations
/// and placeholder images to an atlas sprite by sprite name. The scene controller exposes these as its own
/// operations; they live here so that they depend on nothing but the engine, the shell and the profile.
/// </summary>
public static class CatAtlasBinding
{
    public const string strDataError = "数据错误！";
    public const string strNetError = "数据错误！\n请检查网络，稍后重试\n或者安装最新版本的程序\n抱歉给您带来不便";
    public const string strLoadingAssetPath = "Prefabs/LoadingAsset";
    public const string strCloneSuffix = "(Clone)";
    public const string strReadyText = "100%      稍等";

    // ---------------- the asset check ----------------

    public const string strRetry = "重试";
    public const string strBackToLogin = "返回登录";

    /// <summary>
    /// The asset check, one step per frame while waiting; <paramref name="callBack"/> runs when all is ready.
    /// A failed lookup or download takes the loading panel down and asks the player: try again, or go back
    /// to the login scene. Without either the player would sit under the panel for ever.
    /// </summary>
    public static IEnumerator checkLoadCatAssetBundle(Action? callBack)
    {
        while (true)
        {
            var attempt = new Attempt();
            yield return checkOnce(callBack, attempt);
            if (!attempt.bFailed) yield break;

            if (attempt.panel != null && !attempt.panel.IsDestroyed) Node.Destroy(attempt.panel.Node);
            bool? bRetry = null;
            var box = MySceneManager.ShowMsgBoxOkCancelOnMainCanvas(strNetError, () => bRetry = true, () => bRetry = false);
            if (box == null)
            {
                MySceneManager.Inst.loadScene(MySceneManager.eScenes.eLogin);
                yield break;
            }
            box.strBtnOkTxt = strRetry;
            box.strBtnCancelTxt = strBackToLogin;
            while (bRetry == null && !box.IsDestroyed) yield return null;
            if (bRetry == null) yield break;
            if (bRetry == false)
            {
                MySceneManager.Inst.loadScene(MySceneManager.eScenes.eLogin);
                yield break;
            }
            Log.Info("checkLoadCatAssetBundle retry");
        }
    }

    private sealed class Attempt
    {
        public bool bFailed;
        public LoadingAsset? panel;
    }

    private static IEnumerator checkOnce(Action? callBack, Attempt attempt)
    {
        Log.Info("checkLoadCatAssetBundle");
        var init = AddressableAssets.InitializeAsync();
        while (!init.IsDone) yield return null;

        var profile = PlayerProfile.getInst();
        if (profile.myCat == null)
        {
            MySceneManager.ShowMsgBoxOkOnMainCanvas(strDataError);
            yield break;
        }

        MySceneManager.CloseAllBlockAlls();
        var panel = MySceneManager.LoadPrefabToMainCanvas<LoadingAsset>(strLoadingAssetPath);
        attempt.panel = panel;

        var init2 = AddressableAssets.InitializeAsync();
        while (!init2.IsDone) yield return null;

        yield return updateChangedCatalogs();

        string[] names =
        {
            profile.getCatDailySpriteAtlasName(),
            profile.getCatCardingSpriteAtlasName(),
            profile.getCatFeedSpriteAtlasName(),
            profile.getCatTouchSpriteAtlasName(),
            profile.getCatTimeSpriteAtlasName(),
            profile.getCatShareSpriteAtlasName(),
        };
        var lookups = names.Select(n => AddressableAssets.LoadResourceLocationsAsync(n)).ToList();
        for (int i = 0; i < lookups.Count;)
        {
            var lookup = lookups[i];
            if (lookup.Status == AsyncOperationStatus.Failed)
            {
                attempt.bFailed = true;
                yield break;
            }
            if (!lookup.IsDone)
            {
                yield return null;
                continue;
            }
            i++;
        }

        var all = new List<ResourceLocation>();
        foreach (var l in lookups)
            if (l.Result != null) all.AddRange(l.Result);
        var download = AddressableAssets.DownloadDependenciesAsync(all, false);
        var progress = new DownloadProgress(Time.RealtimeSinceStartupAsDouble);

        while (true)
        {
            if (download.IsDone && download.Status == AsyncOperationStatus.Succeeded)
            {
                download.Release();
                bool bArrived = false;
                SpriteAtlas? shared = null;
                loadCatAniAtlas(profile.getCatShareSpriteAtlasName(), a =>
                {
                    shared = a;
                    bArrived = true;
                });
                while (!bArrived) yield return null;
                if (shared == null)
                {
                    // A shared atlas that cannot be loaded is as bad as a failed download.
                    attempt.bFailed = true;
                    yield break;
                }
                panel?.setPercent(strReadyText, 1f);
                profile.myCatSharedSpriteAtlasCache = shared;
                callBack?.Invoke();
                yield break;
            }
            if (download.IsDone)
            {
                download.Release();
                attempt.bFailed = true;
                yield break;
            }
            var status = download.GetDownloadStatus();
            if (status.TotalBytes > 0)
            {
                var text = progress.update(Time.RealtimeSinceStartupAsDouble, status.DownloadedBytes, status.TotalBytes, out var fraction);
                panel?.setPercent(text, fraction);
            }
            yield return null;
        }
    }

    /// <summary>
    /// Brings the local catalogues up to date: asks which changed and updates those. A failed check
    /// changes nothing. Run it nested in a routine (it waits a frame at a time).
    /// </summary>
    public static IEnumerator updateChangedCatalogs()
    {
        var check = AddressableAssets.CheckForCatalogUpdates(false);
        while (!check.IsDone) yield return null;
        var changed = check.Status == AsyncOperationStatus.Succeeded && check.Result != null ? new List<string>(check.Result) : null;
        check.Release();
        if (changed is not { Count: > 0 }) yield break;

        var update = AddressableAssets.UpdateCatalogs(changed, true);
        while (!update.IsDone) yield return null;
    }

    /// <summary>The panel's percentage and speed: the speed is smoothed and refreshed at most every half second.</summary>
    public sealed class DownloadProgress
    {
        public double lastT;
        public long lastDownloadedBytes;
        public double speed;

        public DownloadProgress(double now)
        {
            lastT = now;
            lastDownloadedBytes = 0;
            speed = 0;
        }

        public string update(double now, long downloaded, long total, out float fraction)
        {
            double dt = now - lastT;
            // Not on a frame of zero length: that would make the speed infinite.
            if ((dt > 0.5 || speed < 0.001) && dt > 0)
            {
                speed = (speed + (downloaded - lastDownloadedBytes) / 1024.0 / dt) / 2;
                lastDownloadedBytes = downloaded;
                lastT = now;
            }
            fraction = total > 0 ? Math.Clamp((float)((double)downloaded / total), 0f, 1f) : 0f;
            return string.Format("{0}%       ", (int)(fraction * 100)) + speed.ToString("F0") + "kB/s";
        }
    }

    // ---------------- one atlas ----------------

    /// <summary>Loads the atlas with that name; <paramref name="callBack"/> gets it, or null when it cannot be had.</summary>
    public static void loadCatAniAtlas(string strName, Action<SpriteAtlas?>? callBack)
    {
        Log.Info("pre loadCatAniAtlas");
        var h = AddressableAssets.LoadAssetAsync(strName ?? "");
        h.Completed += r =>
        {
            Log.Info("loadCatAniAtlas over");
            callBack?.Invoke(r.Status == AsyncOperationStatus.Succeeded ? r.Result : null);
        };
    }

    /// <summary>The atlas preload of a scene switch: the target's cat atlas becomes the profile's main atlas
    /// before the scene loads. Without a scene controller, for the login scene or a scene without a cat atlas,
    /// the switch goes on at once.</summary>
    public static void preloadForScene(MySceneManager.eScenes v, bool bHasSceneController, Action goOn)
    {
        if (v != MySceneManager.eScenes.eLogin && bHasSceneController)
        {
            var strName = PlayerProfile.getInst().getLoadingSceneSpriteAtalsName(v);
            if (!string.IsNullOrEmpty(strName))
            {
                Log.Info("check loadCatAniAtlas");
                loadCatAniAtlas(strName, atlas =>
                {
                    var profile = PlayerProfile.getInst();
                    var previous = profile.myCatMainSpriteAtlasCache;
                    profile.myCatMainSpriteAtlasCache = atlas;
                    // The scene before drew from the previous main atlas: let go of the reference its switch took
                    // (after the new one is held, so coming back to the same atlas keeps it loaded). Once the old
                    // scene is gone nothing holds it and its picture is freed; a later scene loads it again.
                    if (previous != null && atlas != null) releaseIfLoaded(previous);
                    goOn();
                });
                return;
            }
        }
        goOn();
    }

    /// <summary>One reference less, if the atlas is still loaded (a scene may already have released its own).</summary>
    static void releaseIfLoaded(SpriteAtlas atlas)
    {
        if (AddressableAssets.System.IsLoaded(atlas)) AddressableAssets.Release(atlas);
    }

    // ---------------- binding ----------------

    private static Sprite? findWithClone(SpriteAtlas atlas, string name) =>
        atlas.GetSprite(name) ?? atlas.GetSprite(name + strCloneSuffix);

    /// <summary>Binds one animation's current sprite and every frame to the atlas sprites of the same names.</summary>
    public static void loadAniFromAtlas(MyAniImage? ani, bool bReleasePlayerCache, SpriteAtlas? fromSpriteAtlasCache)
    {
        if (ani == null || ani.Sprite == null) return;
        var atlas = fromSpriteAtlasCache;
        string strAniName = ani.Node.Name;
        if (atlas == null)
        {
            // Nothing to bind from: keep the placeholders rather than blank every frame.
            Log.Error("No sprite atlas to bind aniName:" + strAniName);
            return;
        }
        var name = ani.Sprite.Name;
        var sp = atlas.GetSprite(name);
        ani.Sprite = sp;
        if (sp == null)
        {
            Log.Error("Sprite is null:" + name + "aniName:" + strAniName);
            name += strCloneSuffix;
            sp = atlas.GetSprite(name);
            ani.Sprite = sp;
            if (sp == null) Log.Info("Sprite(Clone) is null:" + name + "aniName:" + strAniName);
        }
        if (sp == null) Log.Info("Sprite not found:" + name + " (include clone)aniName:" + strAniName);
        if (sp != null) ani.SetNativeSize();

        var frames = ani.allFrames;
        for (int i = 0; i < frames.Length; i++)
        {
            var frame = frames[i];
            if (frame == null) continue;
            var found = findWithClone(atlas, frame.Name);
            if (found == null) Log.Info("Sprite not found:" + frame.Name + strCloneSuffix + " (include clone)aniName:" + strAniName);
            frames[i] = found;
        }
        if (bReleasePlayerCache) AddressableAssets.Release(atlas);
    }

    /// <summary>Binds many animations, then releases the atlas once if asked.</summary>
    public static void loadAllAnisFromAtlas(IEnumerable<MyAniImage?>? allAnis, bool bReleasePlayerCache, SpriteAtlas? fromSpriteAtlasCache)
    {
        Log.Info("loadAllAnisFromAtlas");
        if (allAnis != null)
            foreach (var ani in allAnis) loadAniFromAtlas(ani, false, fromSpriteAtlasCache);
        if (bReleasePlayerCache && fromSpriteAtlasCache != null) AddressableAssets.Release(fromSpriteAtlasCache);
    }

    /// <summary>Binds every placeholder image (a sprite without a texture) by name; images with a real sprite stay.</summary>
    public static void loadAllMyDyLoadImgFromAtlas(IEnumerable<MyDynamicLoadImg?>? allImgs, bool bReleasePlayerCache, SpriteAtlas? fromSpriteAtlasCache)
    {
        Log.Info("loadAllDynamicImgsFromAtlas");
        if (allImgs != null && fromSpriteAtlasCache != null)
        {
            foreach (var img in allImgs)
            {
                if (img?.Sprite == null || img.Sprite.Texture != null) continue;
                img.Sprite = findWithClone(fromSpriteAtlasCache, img.Sprite.Name);
            }
        }
        else if (fromSpriteAtlasCache == null)
        {
            Log.Error("No sprite atlas to bind images from");
        }
        if (bReleasePlayerCache && fromSpriteAtlasCache != null) AddressableAssets.Release(fromSpriteAtlasCache);
    }
}
