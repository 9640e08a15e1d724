using System.Numerics;
using Purrlo.Engine;
using Purrlo.Protocol;

namespace Purrlo.Game;

/// <summary>
/// Feeding a snack: the player squeezes the pouch with two fingers, the snack pours into the bowl, the cat stands
/// up, eats it (the snack shrinks) and walks off full. "feedCatOk" goes out when the cat starts to eat.
/// </summary>
public class FeedCatScene : MyNetSceneBase
{
    public const string strFullMsg = " 吃饱了，休息一会儿吧.";
    public const float fIdleLimitT = 20f;
    /// <summary>Each finger must move more than this many pixels towards the other in one frame.</summary>
    public const float fSqueezeMinMove = 3f;

    public bool bOver;
    public float fStarT;
    public bool bNeverTouch = true;
    public MyAniImage? catAniWait;
    public MyAniImage? catAniLeave;
    public MyAniImage? catAniEat;
    public MyAniImage? catAniStand;
    public MyAniImage? foodAni;
    public Image? foodImg;
    public Node? rectTouch;
    public AudioClip[] sndMiao = [];
    public Node? transFoodParent;
    public Node? transTutorial;
    public MyDynamicLoadImg? foodImgForTutorial;

    /// <summary>The desktop hint on how to squeeze with a mouse; shown in the first visit of the process.</summary>
    public Node? transMouseHint;
    public static bool bMouseHintShown;

    public IGameRandom rnd = GameRandom.Shared;

    public override bool isInteractiveScene() => true;

    protected override void Start()
    {
        var profile = PlayerProfile.getInst();
        bool tutorialDone = profile.ttState.feedCat != 0;
        transFoodParent?.SetActive(tutorialDone);
        transTutorial?.SetActive(!tutorialDone);
        // The scene holds one reference to the cat's atlas: the tutorial's picture binds from it without letting
        // go, the animations then bind and release it once.
        if (!tutorialDone && foodImgForTutorial != null)
            loadAllMyDyLoadImgFromAtlas([foodImgForTutorial], false, profile.myCatMainSpriteAtlasCache);
        loadAllAnisFromAtlas(true, profile.myCatMainSpriteAtlasCache);
        try
        {
            profile.updatePlayerGoldAndLove();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A display fault must not leave the player in a dead scene.
            Log.Error("FeedCat start: " + e.Message);
        }
        if (InteractionKit.refusedAtStart(PlayerActionInfo.eActionType.eWeiLingshi, "FeedCat"))
        {
            bOver = true;
            return;
        }
        InteractionKit.stopBgMusic();
        base.Start();
        bNeverTouch = true;
        fStarT = Time.RealtimeSinceStartup;

        if (foodImg != null) foodImg.Node.LocalScale = new Vector3(0, 0, 1);
        _bAnisPending = true;
        InteractionKit.playRandomMiao(sndMiao, rnd);
        if (transMouseHint != null)
        {
            transMouseHint.SetActive(!bMouseHintShown);
            bMouseHintShown = true;
        }
    }

    private bool _bAnisPending;

    // The animations reset themselves in their own start hooks, which run after this controller's: the waiting
    // loop is armed and the pouch stopped on the first frame, once they have.
    private void setUpAnis()
    {
        _bAnisPending = false;
        if (catAniWait != null)
        {
            catAniWait.bAutoClearSubLoopedInfo = false;
            armWait(catAniWait);
            catAniWait.onAniOver = armWait;
        }
        if (foodAni != null)
        {
            foodAni.stopRun(true);
            foodAni.onAniOver = onFoodAniOver;
        }
    }

    private static void armWait(MyAniImage ani)
    {
        if (ani.subLoop.Length == 0) return;
        var sub = ani.subLoop[0];
        sub.parentAni ??= ani;
        sub.bEnabed = true;
        sub.startLoop();
    }

    protected override void OnDestroy()
    {
        InteractionKit.playBgMusic();
        base.OnDestroy();
    }

    protected override void Update()
    {
        base.Update();
        if (_bAnisPending) setUpAnis();
        if (bOver) return;
        if (bNeverTouch && Time.RealtimeSinceStartup - fStarT > fIdleLimitT)
        {
            bOver = true;
            MySceneManager.ShowTimerMsgBoxOnMainCanvas(InteractionKit.strTiredMsg, 2, back2HomeScene);
            return;
        }
        if (catAniWait != null && catAniWait.Node.ActiveSelf)
        {
            checkSqueeze();
            if (foodAni != null && foodAni.IsRunning() && foodImg != null && foodAni.totalFrames() > 0)
            {
                float f = foodAni.getCurFrame() / (float)foodAni.totalFrames();
                foodImg.Node.LocalScale = new Vector3(f, f, 1);
            }
        }
        if (catAniEat != null && catAniEat.Node.ActiveSelf && foodImg != null && catAniEat.totalFrames() > 0)
        {
            float f = catAniEat.getCurFrame() / (float)catAniEat.totalFrames();
            foodImg.Node.LocalScale = new Vector3(1 - f, 1 - f, foodImg.Node.LocalScale.Z);
        }
    }

    /// <summary>Two fingers inside the pouch area, moving towards each other by more than 3 px each in this frame.</summary>
    public bool checkSqueeze()
    {
        if (catAniWait == null || !catAniWait.Node.ActiveSelf) return false;
        if (foodAni == null || foodAni.IsRunning()) return false;
        if (Input.TouchCount != 2) return false;
        var left = Input.GetTouch(0);
        var right = Input.GetTouch(1);
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase != TouchPhase.Moved) return false;
            if (!InteractionKit.isPtIn(rectTouch, new Vector3(t.Position, 0))) return false;
            if (t.Position.X < left.Position.X) left = t;
            if (t.Position.X > right.Position.X) right = t;
        }
        if (left.FingerId == right.FingerId) return false;
        if (!(left.DeltaPosition.X > fSqueezeMinMove) || !(right.DeltaPosition.X < -fSqueezeMinMove)) return false;

        transFoodParent?.SetActive(true);
        if (transTutorial != null && !transTutorial.IsDestroyed)
        {
            Node.Destroy(transTutorial);
            transTutorial = null;
        }
        if (transMouseHint != null) transMouseHint.SetActive(false);
        var profile = PlayerProfile.getInst();
        profile.ttState.feedCat = 1;
        EmitMsg2ServerStr(Events.ClientToServer.Tutorial, ["feedCat"], false);
        var task = profile.getTask(OneDailyTaskUI.eDailyTaskType.eFeedCat);
        if (task is { } tk && tk.State == 0) EmitMsg2ServerStr(Events.ClientToServer.FeedCatTaskFinish, [tk.Name ?? ""], false);
        bNeverTouch = false;
        foodAni.startRun();
        return true;
    }

    public void onFoodAniOver(MyAniImage ani)
    {
        ani.stopRun(true);
        catAniWait?.Node.SetActive(false);
        if (catAniStand == null) return;
        catAniStand.Node.SetActive(true);
        catAniStand.onAniOver = onCatStandardAniOver;
        catAniStand.resetAni(null, true);
        catAniStand.Enabled = true;
    }

    public void onCatStandardAniOver(MyAniImage ani)
    {
        ani.Node.SetActive(false);
        if (catAniEat != null)
        {
            catAniEat.Node.SetActive(true);
            catAniEat.onAniOver = onCatEatAniOver;
            catAniEat.resetAni(null, true);
            catAniEat.Enabled = true;
        }
        // The snack may have been used up meanwhile: then the server is not told.
        var snack = PlayerProfile.getInst().getFirstItemBySubType(BasicItem.eItemSubType.eSnacks);
        if (snack != null) EmitMsg2ServerStr(Events.ClientToServer.FeedCatOk, [snack.strMyItemID], false);
    }

    public void onCatEatAniOver(MyAniImage ani)
    {
        ani.Node.SetActive(false);
        if (catAniLeave == null) return;
        catAniLeave.Node.SetActive(true);
        catAniLeave.onAniOver = onCatLeaveAniOver;
        catAniLeave.resetAni(null, true);
        catAniLeave.Enabled = true;
    }

    public void onCatLeaveAniOver(MyAniImage ani)
    {
        ani.Enabled = false;
        MySceneManager.ShowTimerMsgBoxOnMainCanvas(InteractionKit.catName() + strFullMsg, 2, back2HomeScene);
    }

    public override void onForceExitInteractive()
    {
        Log.Info("CatFeed onCatInteractiveOver");
        bOver = true;
        MySceneManager.ShowTimerMsgBoxOnMainCanvas(InteractionKit.catName() + strFullMsg, 2, back2HomeScene);
    }

    public void onBtnExit() => back2HomeScene();

    public void showPlusLoveTip(int nPlusLove) => HomeScene.showPlusLoveTip(nPlusLove);

    protected override void onPlusLoveTip(int nPlus) => showPlusLoveTip(nPlus);

    public void back2HomeScene()
    {
        emitMsg2Server(Events.ClientToServer.CatInteractiveOver, null, true);
        MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);
    }
}
