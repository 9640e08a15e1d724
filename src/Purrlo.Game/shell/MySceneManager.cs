using System.Collections;
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The process-wide scene manager: every scene by name, scene switches with a screen picture
/// that fades out over the new scene, and template placement on the current scene's canvas.
/// Dialogs and blockers are in MySceneManager.Dialogs.cs; the server connection is another part
/// of this class.
/// </summary>
public partial class MySceneManager
{
    public enum eScenes
    {
        eNone = 0,
        eHome = 1,
        eDoor = 2,
        eHospital = 3,
        eEarnMoney = 4,
        eShop = 5,
        eEmail = 6,
        eDiary = 7,
        ePark = 8,
        ePetShop = 9,
        eShelter = 10,
        eLogin = 11,
        eFirstCatT = 12,
        eRealPerson = 13,
        eCatPlay = 14,
        eCatTouch = 15,
        eCatCarding = 16,
        eFeedCat = 17,
        eMsgCenter = 18,
        eCatTime = 19,
    }

    private static MySceneManager? _inst;

    /// <summary>
    /// The single instance, created on first use. It lives as long as the engine it was made for:
    /// a new engine (a new headless host in tests) gets a fresh manager.
    /// </summary>
    public static MySceneManager Inst
    {
        get
        {
            var rt = EngineRuntime.CurrentOrNull;
            if (_inst == null || !ReferenceEquals(_inst._runtime, rt))
            {
                _inst?.destroy();
                _inst = new MySceneManager(rt);
            }
            return _inst;
        }
    }

    public static MySceneManager getInst() => Inst;

    /// <summary>
    /// Step 6 of a switch: called with the target scene and the continuation that loads it.
    /// The asset side fills it to preload the target's cat atlas; when empty the switch goes on at once.
    /// </summary>
    public static Action<eScenes, Action>? afterCaptureScreenHook;

    public IReadOnlyDictionary<eScenes, string> allSceneNames { get; }
    public eScenes eCurLoadSceneType { get; private set; } = eScenes.eNone;
    public Texture2D? lastCapture { get; private set; }
    public Action? acNextSceneLoadedCallBack { get; private set; }

    private readonly EngineRuntime? _runtime;
    private readonly Action<Scene, LoadSceneMode> _onSceneLoad;
    // Name of the scene whose engine load has been started and not yet reported loaded.
    private string? _strPendingLoad;
    // A switch asked for by loadScene whose target has not loaded yet.
    private bool _bSwitching;

    private MySceneManager(EngineRuntime? runtime)
    {
        _runtime = runtime;
        allSceneNames = new Dictionary<eScenes, string>
        {
            [eScenes.eHome] = "HomeScene",
            [eScenes.eDoor] = "DoorScene",
            [eScenes.eHospital] = "HospitalScene",
            [eScenes.eEarnMoney] = "EarnMoneyScene",
            [eScenes.eShop] = "ShopScene",
            [eScenes.eEmail] = "EmailScene",
            [eScenes.eDiary] = "DiaryScene",
            [eScenes.ePark] = "ParkScene",
            [eScenes.ePetShop] = "PetShopScene",
            [eScenes.eShelter] = "ShelterScene",
            [eScenes.eLogin] = "LoginScene",
            [eScenes.eFirstCatT] = "FirstCatScene",
            [eScenes.eRealPerson] = "RealPersonScene",
            [eScenes.eCatPlay] = "CatPlayScene",
            [eScenes.eCatTouch] = "CatTouchScene",
            [eScenes.eCatCarding] = "CatCardingScene",
            [eScenes.eFeedCat] = "FeedCatScene",
            [eScenes.eMsgCenter] = "MsgCenterScene",
            [eScenes.eCatTime] = "CatTimeScene",
        };
        _onSceneLoad = onSceneLoad;
        if (_runtime != null)
        {
            _runtime.Scenes.SceneLoaded -= _onSceneLoad;
            _runtime.Scenes.SceneLoaded += _onSceneLoad;
        }
    }

    private void destroy()
    {
        if (_runtime != null && !_runtime.IsDisposed) _runtime.Scenes.SceneLoaded -= _onSceneLoad;
        onDestroyInst();
    }

    /// <summary>Lets the connection part clean up when the instance goes away.</summary>
    partial void onDestroyInst();

    // ---------------- scene switching ----------------

    public void loadScene(eScenes v, Action? onSceneLoadedCallBack = null)
    {
        // 1. cat voice and action effects stop; the music keeps playing
        SndMgr.Inst?.stopEffectsForSceneSwitch();
        // 2. nothing reaches the old scene any more
        ShowBlockAllOnMainCanvas(null);
        // 3.
        lastCapture = null;
        acNextSceneLoadedCallBack = onSceneLoadedCallBack;
        eCurLoadSceneType = v;
        _bSwitching = true;
        // 4./5. the blocker takes the picture at the end of this frame
        var block = findTopBlockAll();
        if (block == null)
        {
            afterCaptureScreen();
            return;
        }
        block.waitCaptureScreen(tex =>
        {
            lastCapture = tex;
            afterCaptureScreen();
        });
    }

    private void afterCaptureScreen()
    {
        var hook = afterCaptureScreenHook;
        if (hook == null)
        {
            doLoadSceneAsync();
            return;
        }
        bool done = false;
        hook(eCurLoadSceneType, () =>
        {
            if (done) return;
            done = true;
            doLoadSceneAsync();
        });
    }

    private void doLoadSceneAsync()
    {
        // A switch requested during a switch goes to the newest target: both end here with the same
        // eCurLoadSceneType, and the scene is loaded once.
        if (!allSceneNames.TryGetValue(eCurLoadSceneType, out var strName))
        {
            Log.Error("loadScene: no scene for " + eCurLoadSceneType);
            return;
        }
        if (strName == _strPendingLoad) return;
        Log.Info("Loading Scene: " + strName);
        _strPendingLoad = SceneManager.LoadSceneAsync(strName) != null ? strName : null;
    }

    private void onSceneLoad(Scene scene, LoadSceneMode mode)
    {
        // A load that an even newer switch has overtaken: wait for the newest target.
        if (_strPendingLoad != null && scene.Name != _strPendingLoad) return;
        _strPendingLoad = null;
        // The engine was already loading the old target when a newer switch came, and the newer one has
        // not reached its load yet (its atlas preload is still under way): it loads the newest target
        // itself when ready. Until then this interim scene takes no input.
        if (_bSwitching && allSceneNames.TryGetValue(eCurLoadSceneType, out var strTarget) && strTarget != scene.Name)
        {
            ShowBlockAllOnMainCanvas(null);
            return;
        }
        _bSwitching = false;

        var capture = lastCapture;
        lastCapture = null;
        if (capture != null)
        {
            var canvas = scene.RootNodes.FirstOrDefault(n => n.Name == "Canvas" && n.GetComponent<Canvas>() != null);
            if (canvas != null)
            {
                var sp = Sprite.Create(capture, new Rect(0, 0, capture.Width, capture.Height), new Vector2(0.5f, 0.5f), 100f);
                SwitchSceneFadeOutPanel.ShowPanel(canvas, sp, true);
            }
        }
        var cb = acNextSceneLoadedCallBack;
        if (cb != null)
        {
            acNextSceneLoadedCallBack = null;
            cb();
        }
    }

    // ---------------- template placement ----------------

    /// <summary>The first canvas of the current scene, or none.</summary>
    public static Node? getMainCanvas()
    {
        var rt = EngineRuntime.CurrentOrNull;
        var scene = rt?.Scenes.ActiveScene;
        if (scene == null) return null;
        foreach (var root in scene.RootNodes)
        {
            if (root.IsDestroyed) continue;
            var c = root.GetComponentInChildren<Canvas>(true);
            if (c != null) return c.Node;
        }
        return null;
    }

    public static Node? LoadPrefabToMainCanvas(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return LoadPrefabToMainCanvas(Resources.LoadTemplate(path));
    }

    public static Node? LoadPrefabToMainCanvas(Template? template)
    {
        if (template == null) return null;
        var canvas = getMainCanvas();
        if (canvas == null) return null;
        var obj = LoadPrefabTo(template, canvas);
        obj?.SetAsLastSibling();
        return obj;
    }

    public static Node? LoadPrefabTo(string? path, Node parent)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return LoadPrefabTo(Resources.LoadTemplate(path), parent);
    }

    public static Node? LoadPrefabTo(Template? template, Node? parent)
    {
        if (template == null || parent == null) return null;
        var obj = template.Instantiate(parent);
        if (obj == null) return null;
        SndMgr.Inst?.regAllBtnsClickSnd(obj);
        return obj;
    }

    public static T? LoadPrefabToMainCanvas<T>(string? path) where T : Component => LoadPrefabToMainCanvas(path)?.GetComponent<T>();
    public static T? LoadPrefabToMainCanvas<T>(Template? template) where T : Component => LoadPrefabToMainCanvas(template)?.GetComponent<T>();
    public static T? LoadPrefabTo<T>(string? path, Node parent) where T : Component => LoadPrefabTo(path, parent)?.GetComponent<T>();
    public static T? LoadPrefabTo<T>(Template? template, Node? parent) where T : Component => LoadPrefabTo(template, parent)?.GetComponent<T>();

    // ---------------- helpers ----------------

    /// <summary>A timed sequence: waits <paramref name="fT"/> seconds of game time, then runs the callback.</summary>
    public static IEnumerator waitForT(float fT, Action? callBack)
    {
        yield return new WaitForSeconds(fT);
        callBack?.Invoke();
    }

    public static void CheckSetSwitchSceneFadeOutPanelLastSibling()
    {
        foreach (var p in findAllInScene<SwitchSceneFadeOutPanel>())
        {
            if (p.Node.ActiveInHierarchy) p.Node.SetAsLastSibling();
            return;
        }
    }

    /// <summary>Every active component of a type in the current scene, in tree order.</summary>
    internal static List<T> findAllInScene<T>() where T : Component
    {
        var list = new List<T>();
        var scene = EngineRuntime.CurrentOrNull?.Scenes.ActiveScene;
        if (scene == null) return list;
        foreach (var root in scene.RootNodes)
        {
            if (root.IsDestroyed) continue;
            list.AddRange(root.GetComponentsInChildren<T>(false));
        }
        return list;
    }
}
