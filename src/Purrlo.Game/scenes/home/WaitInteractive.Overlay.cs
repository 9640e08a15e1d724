using Purrlo.Engine;

namespace Purrlo.Game;

// The overlay's own life: the waiting cat, its sounds, the four buttons and the tap outside them. The home
// room opens it, times it out and closes it.
public partial class WaitInteractive
{
    /// <summary>Binds the waiting cat from the player's main atlas (set by the asset code).</summary>
    public static Action<MyAniImage>? acBindAniFromMainAtlas;

    /// <summary>Where each button leads once the gate lets the player through.</summary>
    public static MySceneManager.eScenes sceneFor(PlayerActionInfo.eActionType action) => action switch
    {
        PlayerActionInfo.eActionType.eWeiLingshi => MySceneManager.eScenes.eFeedCat,
        PlayerActionInfo.eActionType.eDouMao => MySceneManager.eScenes.eCatPlay,
        PlayerActionInfo.eActionType.eShuMao => MySceneManager.eScenes.eCatCarding,
        _ => MySceneManager.eScenes.eCatTouch,
    };

    public IGameRandom rnd = GameRandom.Shared;

    protected override void Start()
    {
        SndMgr.Inst?.bgMusic?.Stop();
        if (ani != null)
        {
            ani.startRunningCallBack = onCatAniStart;
            var atlas = PlayerProfile.getInst().myCatMainSpriteAtlasCache;
            if (acBindAniFromMainAtlas != null) acBindAniFromMainAtlas(ani);
            else if (atlas != null) MyNetSceneBase.loadAllAnisFromAtlas([ani], false, atlas);
        }
    }

    public void onCatAniStart(MyAniImage a) => SndMgr.Inst?.playCatEffect(startMiao);

    public void onClickCat()
    {
        var ch = SndMgr.Inst?.catEffect;
        if (ch == null || ch.IsPlaying || sndMiao.Length == 0) return;
        SndMgr.Inst!.playCatEffect(sndMiao[rnd.Range(0, sndMiao.Length)]);
    }

    public void onClickEmpty() => emptyClickCallBack?.Invoke();

    /// <summary>
    /// Set by the home room: closes the overlay after a refused button. The gate has already told the server that
    /// the interaction is over, so the overlay must not stay to offer it, nor tell the server a second time when
    /// it times out.
    /// </summary>
    public Action? refusedCallBack;

    private void go(PlayerActionInfo.eActionType action)
    {
        if (checkActionUnLock(action)) MySceneManager.Inst.loadScene(sceneFor(action));
        else refusedCallBack?.Invoke();
    }

    public void onBtnFood() => go(PlayerActionInfo.eActionType.eWeiLingshi);
    public void onBtnPlay() => go(PlayerActionInfo.eActionType.eDouMao);
    public void onBtnCarding() => go(PlayerActionInfo.eActionType.eShuMao);
    public void onBtnTouch() => go(PlayerActionInfo.eActionType.eFuMo);

    protected override void OnDestroy()
    {
        var s = SndMgr.Inst;
        if (s == null) return;
        s.catEffect?.Stop();
        if (s.bgMusic != null && !s.bgMusic.IsPlaying) s.bgMusic.Play();
    }
}

/// <summary>The hospital button's notice while the cat is well: it only closes itself.</summary>
public class CatIsGood : Behaviour
{
    public const string strPrefabPath = "Prefabs/CatIsGood";

    public void onBtnExit() => Node.Destroy(Node);
}
