/*
 * Runs the petting game as a chain of animations, where the visible one is the current state.
 * While aniCatWait is shown, Update reads the touch and picks the angry, reject or head animation.
 * From then on the running head or belly animation calls checkTouch through its sub-loop hook,
 * which prolongs the rubbing, reports to the server and drives the effects. onOneAniOver makes the
 * next step: head, belly, all done, then home. bOver ends input handling, yet the animation
 * callbacks still arrive after it is set.
 */
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Protocol;

namespace Purrlo.Game;

/// <summary>
/// Petting: a touch on the cat's left, right or top turns its head that way and keeps it rubbing while the finger
/// stays; then it rolls over for belly strokes and ends tired and content. The feet are pulled back; hasty rubbing
/// makes the cat angry and it leaves.
/// </summary>
public class CatTouchScene : MyNetSceneBase
{
    public const float fIdleLimitT = 10f;
    /// <summary>
    /// Least time in seconds between two looks at the daily task while the cat is being stroked.
    /// </summary>
    public const float fTaskLookT = 2f;
    public const string strAngryMsg = " 生气了，下次在玩儿吧.";
    public const string strTiredMsg = " 累了，休息一会儿吧.";

    public delegate bool CheckPosFunc(Vector3 pt);

    /// <summary>A zone test and what to do when the point is in the zone; the head zones are tried in random order.</summary>
    public sealed class DynCheckType
    {
        public delegate bool CheckFuncType(Vector3 pt);
        public delegate void OnPtInFuncType();
        public CheckFuncType checkFunc;
        public OnPtInFuncType onFunc;

        public DynCheckType(CheckFuncType check, OnPtInFuncType on)
        {
            checkFunc = check;
            onFunc = on;
        }
    }

    /// <summary>
    /// Stops Update and checkTouch once set; nothing in this class clears it. onOneAniOver does not
    /// test it, so the closing animation can still finish.
    /// </summary>
    public bool bOver;
    public MyAniImage? aniCatWait;
    public MyAniImage? aniCatReject;
    public MyAniImage? aniCatHeadRight;
    public MyAniImage? aniCatHeadLeft;
    public MyAniImage? aniCatHeadUp;
    public MyAniImage? aniCatTurnOver;
    public MyAniImage? aniCatAngryLeave;
    public MyAniImage? aniCatAllDone;
    /// <summary>
    /// Areas for the isPtOn tests. Start deactivates their nodes, and they serve purely as hit
    /// rectangles.
    /// </summary>
    public Node? transTouchLeft;
    public Node? transTouchRight;
    public Node? transTouchTop;
    public Node? transTouchBottom;
    public Node? transTurnBelly;
    public MessTouchDirCounter mtdc = new();
    public TouchTxtEffect? touchTxtEffect;
    public TouchHeartImgEffect? touchHearEffect;
    public AudioClip? sndTouchCat;
    public AudioClip[] sndMiao = [];
    public float fStarT;
    /// <summary>
    /// The idle limit applies until the first valid touch; after that the player may pause for as
    /// long as they like.
    /// </summary>
    public bool bNeverTouch = true;
    public float fLastSendTask2ServerT;

    public IGameRandom rnd = GameRandom.Shared;

    /// <summary>
    /// Stays null when the start is refused, which is why Update tests it.
    /// </summary>
    private DynCheckType[]? _headChecks;
    /// <summary>
    /// Refilled for each search and kept as a field, so that a held finger does not allocate a list
    /// per frame.
    /// </summary>
    private readonly List<DynCheckType> _tryList = new(3);

    public override bool isInteractiveScene() => true;

    public bool isPtOnCatLeft(Vector3 pt) => InteractionKit.isPtIn(transTouchLeft, pt);
    public bool isPtOnCatRight(Vector3 pt) => InteractionKit.isPtIn(transTouchRight, pt);
    public bool isPtOnCatTop(Vector3 pt) => InteractionKit.isPtIn(transTouchTop, pt);
    public bool isPtOnFoot(Vector3 pt) => InteractionKit.isPtIn(transTouchBottom, pt);
    public bool isPtOnCatBelly(Vector3 pt) => InteractionKit.isPtIn(transTurnBelly, pt);

    /// <summary>
    /// Must list all of the scene's animations: Start uses it both to hide everything but the
    /// waiting cat and to attach onOneAniOver. One left out would stay visible and would not lead
    /// on to the next step.
    /// </summary>
    private IEnumerable<MyAniImage?> allAnis() =>
        [aniCatWait, aniCatReject, aniCatHeadRight, aniCatHeadLeft, aniCatHeadUp, aniCatTurnOver, aniCatAngryLeave, aniCatAllDone];

    /// <summary>
    /// The music stops and the nodes are hidden before the refusal test, so a refused scene still
    /// shows just the waiting cat. A refusal returns before base.Start and before any hook is
    /// attached.
    /// </summary>
    protected override void Start()
    {
        InteractionKit.stopBgMusic();
        loadAllAnisFromAtlas(true, PlayerProfile.getInst().myCatMainSpriteAtlasCache);
        foreach (var z in new[] { transTouchLeft, transTouchRight, transTouchTop, transTouchBottom, transTurnBelly }) z?.SetActive(false);
        foreach (var a in allAnis()) a?.Node.SetActive(ReferenceEquals(a, aniCatWait));
        if (InteractionKit.refusedAtStart(PlayerActionInfo.eActionType.eFuMo, "CatTouch"))
        {
            bOver = true;
            return;
        }
        base.Start();
        PlayerProfile.getInst().updatePlayerGoldAndLove();

        // These four hooks are what reaches checkTouch; the remaining animations do not react to
        // strokes.
        if (aniCatHeadRight != null) aniCatHeadRight.checkSubLoopCallBack = checkCatAniHeadRight;
        if (aniCatHeadLeft != null) aniCatHeadLeft.checkSubLoopCallBack = checkCatAniHeadLeft;
        if (aniCatHeadUp != null) aniCatHeadUp.checkSubLoopCallBack = checkCatAniHeadUp;
        if (aniCatTurnOver != null) aniCatTurnOver.checkSubLoopCallBack = checkCatAniTurnOver;
        foreach (var a in allAnis())
        {
            if (a != null && !ReferenceEquals(a, aniCatWait)) a.onAniOver = onOneAniOver;
        }
        _headChecks =
        [
            new DynCheckType(isPtOnCatLeft, () => showHead(aniCatHeadLeft)),
            new DynCheckType(isPtOnCatRight, () => showHead(aniCatHeadRight)),
            new DynCheckType(isPtOnCatTop, () => showHead(aniCatHeadUp)),
        ];
        bNeverTouch = true;
        fStarT = Time.RealtimeSinceStartup;
    }

    /// <summary>
    /// Brings back the music that Start stopped, however the scene was left, including after a
    /// refusal.
    /// </summary>
    protected override void OnDestroy()
    {
        InteractionKit.playBgMusic();
        base.OnDestroy();
    }

    private void showHead(MyAniImage? head)
    {
        aniCatWait?.Node.SetActive(false);
        show(head);
    }

    /// <summary>Shows an animation from its first frame (a shown animation restarts with its start hook the first time).</summary>
    private static void show(MyAniImage? ani)
    {
        if (ani == null) return;
        if (ani.HasStarted) ani.resetAni(null, true);
        ani.Node.SetActive(true);
    }

    /// <summary>
    /// Handles one frame: idle limit first, then hasty rubbing, feet and head zones. The order
    /// decides which reaction wins, as each one returns.
    /// </summary>
    protected override void Update()
    {
        base.Update();
        if (bOver) return;
        // Started at 100 s and untouched, the scene closes on the first frame after 110 s.
        if (bNeverTouch && Time.RealtimeSinceStartup - fStarT > fIdleLimitT)
        {
            bOver = true;
            MySceneManager.ShowTimerMsgBoxOnMainCanvas(InteractionKit.strTiredMsg, 2, back2HomeScene);
            return;
        }
        bool hasP = InteractionKit.getValidTouch(out var touch);
        var p = new Vector3(touch.Position, 0);
        // From here on, p may be used just where hasP is true.
        if (hasP) bNeverTouch = false;

        bool waiting = aniCatWait != null && aniCatWait.Node.ActiveSelf;
        if (waiting)
        {
            // Fed on waiting frames without a touch as well, and ahead of the zone tests, so its
            // verdict is up to date below.
            mtdc.checkTouch();
            // Hasty rubbing counts when the finger is on the head or feet; the belly zone is left
            // out, as it belongs to the turned-over cat.
            if (mtdc.isMessTouch() && hasP && (isPtOnCatLeft(p) || isPtOnCatRight(p) || isPtOnCatTop(p) || isPtOnFoot(p)))
            {
                aniCatWait!.Node.SetActive(false);
                show(aniCatAngryLeave);
                return;
            }
        }
        // Once another animation has replaced the waiting cat, touches are left to that
        // animation's own hook.
        if (!hasP || !waiting) return;
        // Tested before the head, so a point in both a foot and a head zone is rejected.
        if (isPtOnFoot(p))
        {
            aniCatWait!.Node.SetActive(false);
            show(aniCatReject);
            return;
        }
        if (_headChecks == null) return;
        _tryList.Clear();
        _tryList.AddRange(_headChecks);
        while (_tryList.Count > 0)
        {
            // Draws zones without putting them back, so the loop ends after three misses at the
            // latest. Where left and top overlap, either may be drawn first, and the head can turn
            // either way.
            int i = rnd.Range(0, _tryList.Count);
            var c = _tryList[i];
            if (c.checkFunc(p))
            {
                c.onFunc();
                return;
            }
            _tryList.RemoveAt(i);
        }
    }

    // The zone tests as delegates, made once: the stroke tests run on every rubbing frame.
    private CheckPosFunc? _onTop, _onLeft, _onRight, _onBelly;

    /// <summary>
    /// The angle pairs are passed through to touchHearEffect.initValues. They do not filter
    /// strokes: a hit depends on the position alone.
    /// </summary>
    public void checkCatAniHeadUp(MyAniImage.SubLoopInfo sub) => checkTouch(_onTop ??= isPtOnCatTop, sub, -135, -45);
    public void checkCatAniHeadLeft(MyAniImage.SubLoopInfo sub) => checkTouch(_onLeft ??= isPtOnCatLeft, sub, -45, 45);
    public void checkCatAniHeadRight(MyAniImage.SubLoopInfo sub) => checkTouch(_onRight ??= isPtOnCatRight, sub, -225, -135);
    public void checkCatAniTurnOver(MyAniImage.SubLoopInfo sub) => checkTouch(_onBelly ??= isPtOnCatBelly, sub, -180, 0);

    /// <summary>The stroke test of a rubbing animation, on every new frame inside its sub-loop.</summary>
    public void checkTouch(CheckPosFunc func, MyAniImage.SubLoopInfo sub, float fAngleMin, float fAngleMax)
    {
        if (bOver) return;
        bool hit = false;
        var pos = Vector3.Zero;
        if (InteractionKit.getValidTouch(out var t))
        {
            pos = new Vector3(t.Position, 0);
            hit = func(pos);
        }
        // The first hit enables the sub-loop; lifting the finger does not disable it here.
        if (hit && !sub.bEnabed) sub.bEnabed = true;
        if (!hit)
        {
            // A miss just updates the effects: no loop is added and nothing is reported.
            checkShowEffect(false, sub, pos, fAngleMin, fAngleMax);
            return;
        }
        // The order of the conditions matters: addLoopCountByRnd is asked on the last frame alone,
        // and TouchCatOk goes out when it answers true.
        if (sub.bEnabed && sub.isLastFrame() && sub.addLoopCountByRnd()) EmitMsg2Server(Events.ClientToServer.TouchCatOk, null, false);
        checkShowEffect(true, sub, pos, fAngleMin, fAngleMax);
        float now = Time.RealtimeSinceStartup;
        if (now - fLastSendTask2ServerT >= fTaskLookT)
        {
            // Stamped before the lookup, so a missing or finished task also waits two seconds for
            // the next look. While State stays 0, the message repeats at that pace.
            fLastSendTask2ServerT = now;
            var task = PlayerProfile.getInst().getTask(OneDailyTaskUI.eDailyTaskType.eCatTouch);
            if (task is { } tk && tk.State == 0) EmitMsg2ServerStr(Events.ClientToServer.TouchCatTaskFinish, [tk.Name ?? ""], false);
        }
    }

    /// <summary>
    /// Shows, keeps or hides words and hearts. txtShown is read once at the top, so the tests below
    /// see the state before this call. The belly gets a sound and hearts but no words, so during
    /// belly strokes the first branch is taken on each touched frame with an active loop.
    /// </summary>
    public void checkShowEffect(bool bTouch, MyAniImage.SubLoopInfo sub, Vector3 pos, float fAngleMin, float fAngleMax)
    {
        bool belly = ReferenceEquals(sub.parentAni, aniCatTurnOver);
        bool txtShown = touchTxtEffect != null && touchTxtEffect.Node.ActiveSelf;
        if (bTouch)
        {
            // Plays the sound unless it is already running on that channel; otherwise each frame
            // would restart it.
            if (belly && SndMgr.Inst?.catEffect is { } ch && !(ReferenceEquals(ch.Clip, sndTouchCat) && ch.IsPlaying))
                SndMgr.Inst.playCatEffect(sndTouchCat);
            if (sub.bActive && !txtShown)
            {
                if (!belly) touchTxtEffect?.Node.SetActive(true);
                if (touchHearEffect != null)
                {
                    if (!touchHearEffect.Node.ActiveSelf) touchHearEffect.Node.SetActive(true);
                    // New hearts start when the last ones are gone, at the finger's present
                    // position.
                    if (!touchHearEffect.hasHeart()) touchHearEffect.initValues(pos, fAngleMin, fAngleMax);
                }
                return;
            }
        }
        // A lifted finger does not end the effects by itself; they go once the sub-loop is no
        // longer active.
        if (!sub.bActive && txtShown)
        {
            touchTxtEffect!.Node.SetActive(false);
            touchHearEffect?.Node.SetActive(false);
        }
        // Reached while the words are already up, to renew the hearts during a long stroke.
        if (bTouch && touchHearEffect != null && touchHearEffect.Node.ActiveSelf && !touchHearEffect.hasHeart())
            touchHearEffect.initValues(pos, fAngleMin, fAngleMax);
    }

    /// <summary>
    /// Decides what follows a finished animation. The final else covers the three head animations,
    /// as the others with this hook are named above it.
    /// </summary>
    public void onOneAniOver(MyAniImage ani)
    {
        if (ReferenceEquals(ani, aniCatAngryLeave))
        {
            bOver = true;
            ani.Node.SetActive(false);
            MySceneManager.ShowTimerMsgBoxOnMainCanvas(InteractionKit.catName() + strAngryMsg, 2, back2HomeScene);
        }
        else if (ReferenceEquals(ani, aniCatAllDone))
        {
            bOver = true;
            ani.Node.SetActive(false);
            MySceneManager.ShowTimerMsgBoxOnMainCanvas(InteractionKit.catName() + strTiredMsg, 2, back2HomeScene);
        }
        else if (ReferenceEquals(ani, aniCatTurnOver))
        {
            // Set before the closing animation, so the all-done cat no longer reacts to touches.
            bOver = true;
            ani.Node.SetActive(false);
            hideEffects();
            show(aniCatAllDone);
            InteractionKit.playRandomMiao(sndMiao, rnd);
        }
        else if (ReferenceEquals(ani, aniCatReject))
        {
            ani.Node.SetActive(false);
            // The one way back to waiting: after pulling its feet away, the cat can be petted
            // again.
            aniCatWait?.Node.SetActive(true);
        }
        else
        {
            ani.Node.SetActive(false);
            hideEffects();
            show(aniCatTurnOver);
        }
    }

    // The words of delight belong to the head being rubbed; they go when that animation ends.
    private void hideEffects()
    {
        touchTxtEffect?.Node.SetActive(false);
    }

    public override void onForceExitInteractive()
    {
        Log.Info("CatTouch onCatInteractiveOver");
        // If the game has already ended, its own message leads home, and a second box must not be
        // put on top.
        if (bOver) return;
        bOver = true;
        MySceneManager.ShowTimerMsgBoxOnMainCanvas(InteractionKit.strGameOverMsg, 2, back2HomeScene);
    }

    public void onBtnExit() => back2HomeScene();

    public void showPlusLoveTip(int nPlusLove) => HomeScene.showPlusLoveTip(nPlusLove);

    protected override void onPlusLoveTip(int nPlus) => showPlusLoveTip(nPlus);

    /// <summary>
    /// Shared exit of the button and the timed messages: the server is told that the interaction is
    /// over, then the home scene loads.
    /// </summary>
    public void back2HomeScene()
    {
        emitMsg2Server(Events.ClientToServer.CatInteractiveOver, null, true);
        MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);
    }
}
