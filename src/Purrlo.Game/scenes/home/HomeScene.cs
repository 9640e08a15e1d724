using System.Globalization;
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The home room. This first version shows the room, the player's cat asleep (its animation bound from the
/// cat's daily atlas), the gold and love labels and the way to the shop, the mail and the cat time.
/// </summary>
public partial class HomeScene : MyNetSceneBase
{
    /// <summary>Animations whose widget carries this tag keep their own sprites (no atlas binding).</summary>
    public const string strStaticAniTag = "aniSpriteIsStatic";

    public MyAniImage? aniCatSleep;
    public MoveHImage? mainBKImg;
    public Vector3[] catSleepPos = [];
    public float fLastSleep;
    public Label? txtCatName;

    /// <summary>The run-away question was shown in this login (0/1).</summary>
    public static int nShowRanaway;

    /// <summary>The check-in panel was opened automatically in this login (0/1).</summary>
    public static int nShowCheckIn;

    /// <summary>The welcome panel was handled in this process.</summary>
    public static bool bWellcomeDone;

    /// <summary>Where the room picture stood when it last stopped scrolling; survives scene changes.</summary>
    public static Vector3? vBkImgLastPos;

    private static Vector3? _vScreenCenter;

    /// <summary>The screen centre, taken once.</summary>
    public static Vector3 vScreenCenter => _vScreenCenter ??= new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 1);

    /// <summary>Where the sleeping cat is placed; tests put in a scripted source.</summary>
    public IGameRandom rnd = GameRandom.Shared;

    protected override void Start()
    {
        Log.Info("Screen: " + Screen.Width.ToString(CultureInfo.InvariantCulture) + "/" + Screen.Height.ToString(CultureInfo.InvariantCulture));
        var ss = UiKit.ScreenSize;
        Log.Info("Resolution: " + ((int)ss.X).ToString(CultureInfo.InvariantCulture) + "/" + ((int)ss.Y).ToString(CultureInfo.InvariantCulture));
        base.Start();
        MySceneManager.CloseAllBlockAlls();
        var profile = PlayerProfile.getInst();
        // The main atlas stays loaded: the room keeps its cat.
        loadAllAnisFromAtlas(false, profile.myCatMainSpriteAtlasCache);
        profile.updatePlayerGoldAndLove();
        if (txtCatName != null) txtCatName.Text = profile.myCat?.strName ?? "";

        if (mainBKImg != null)
        {
            mainBKImg.stopMoveCallBack = onBkImgStopMove;
            if (vBkImgLastPos is { } p)
            {
                var n = mainBKImg.rectTrans ?? mainBKImg.Node;
                n.LocalPosition = new Vector3((int)p.X, n.LocalPosition.Y, n.LocalPosition.Z);
            }
        }
        setCatSleep();
        // A first visit opens the room on the cat.
        if (vBkImgLastPos == null && mainBKImg != null && aniCatSleep != null && aniCatSleep.Node.ActiveSelf)
        {
            var n = mainBKImg.rectTrans ?? mainBKImg.Node;
            float minX = UiKit.ScreenSize.X - n.Size.X;
            float x = Math.Clamp(UiKit.ScreenSize.X / 2 - aniCatSleep.Node.LocalPosition.X, Math.Min(minX, 0), 0);
            n.LocalPosition = new Vector3((int)x, n.LocalPosition.Y, n.LocalPosition.Z);
        }
    }

    /// <summary>Every animation of the room that is bound from the cat's atlas.</summary>
    public override List<MyAniImage> getAutoSetMyAniImgFromAtlasCache()
    {
        var list = new List<MyAniImage>();
        foreach (var root in Node.Scene?.RootNodes ?? [])
        {
            foreach (var a in root.GetComponentsInChildren<MyAniImage>(true))
            {
                if (a.Node.Tag != strStaticAniTag) list.Add(a);
            }
        }
        return list;
    }

    /// <summary>Shows the sleeping cat at a random sleep place; no cat, or a run-away cat, shows none.</summary>
    public void setCatSleep()
    {
        SndMgr.Inst?.catEffect?.Stop();
        if (aniCatSleep == null) return;
        var cat = PlayerProfile.getInst().myCat;
        if (cat == null || cat.bRunAway)
        {
            aniCatSleep.Node.SetActive(false);
            return;
        }
        aniCatSleep.Node.SetActive(true);
        setCatRndSleepPos();
    }

    public void setCatRndSleepPos()
    {
        if (aniCatSleep == null || catSleepPos.Length == 0) return;
        aniCatSleep.Node.LocalPosition = catSleepPos[rnd.Range(0, catSleepPos.Length)];
        fLastSleep = Time.RealtimeSinceStartup;
    }

    private void onBkImgStopMove(MoveHImage m) => vBkImgLastPos = (m.rectTrans ?? m.Node).LocalPosition;

    public void OnBtnEmail() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eMsgCenter);
    public void OnBtnShop() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eShop);
    public void OnBtnHome() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);
    public void onBtnCatTime() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eCatTime);
}
