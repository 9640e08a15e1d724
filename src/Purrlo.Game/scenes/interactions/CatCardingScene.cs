using System.Globalization;
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Protocol;

namespace Purrlo.Game;

/// <summary>
/// Grooming: the player picks a brush or a glove, then strokes the cat inside the grooming area. The tool follows
/// the finger, the cat enjoys it, hearts fly and hair balls come off along the cat's outline where the tool passes
/// and fly to the counter.
/// </summary>
public class CatCardingScene : MyNetSceneBase
{
    public const float fIdleLimitT = 20f;
    public const float fTaskLookT = 2f;
    public const string strTiredMsg = "累了，休息一会儿吧.";
    public const string strBrushCode = "shumaoshua";
    public const string strGloveCode = "shumaoshoutao";
    /// <summary>A stroke sheds hair only where an outline point is closer than this to the finger (x only).</summary>
    public const float fShedNearX = 10f;
    public const float fShedChance = 0.3f;
    public const float fShedFade = 0.7f;

    public bool bOver;
    public CatPlayItemsMgr? itemsMgr;
    public MyAniImage? catAni;
    public Node? transCardingTool;
    public Image? imgShuMaoShua;
    public Image? imgShuMaoShouTao;
    public MyItem? curCardingItem;
    public TouchHeartImgEffect? touchHearEffect;
    public float fStarT;
    public bool bNeverTouch = true;
    public Node? transTouch;
    public bool bToolLifeChanged;
    /// <summary>The cat's outline, in the cat image's local units.</summary>
    public Vector2[] bodyColider = [];
    /// <summary>Outlines by cat type, from the art; the start picks the player's.</summary>
    public Dictionary<int, Vector2[]> outlinesByCatType = new();
    public List<float> lstRnd = new();
    public Template? catHairBallPrefab;
    public Node? transBallParent;
    public Label? textTotalBallCount;
    public int nNewBallCount;
    public Node? transNewBallTgtPos;
    public AudioClip? sndCarCarding;
    public AudioClip[] sndMiao = [];
    public float fLastSendTask2ServerT;

    public IGameRandom rnd = GameRandom.Shared;

    private Action<CatHairBall>? _acBallOver;

    public override bool isInteractiveScene() => true;

    protected override void Start()
    {
        if (InteractionKit.refusedAtStart(PlayerActionInfo.eActionType.eShuMao, "CatCarding"))
        {
            bOver = true;
            return;
        }
        InteractionKit.stopBgMusic();
        base.Start();
        var profile = PlayerProfile.getInst();
        loadAllAnisFromAtlas(true, profile.myCatMainSpriteAtlasCache);
        profile.updatePlayerGoldAndLove();
        if (profile.myCat != null && outlinesByCatType.TryGetValue(profile.myCat.nTypeID, out var outline)) bodyColider = outline;
        makeCountTexts(profile.catHairBallCount);
        if (textTotalBallCount != null) textTotalBallCount.Text = countText(_nShownBallCount);

        if (catAni != null)
        {
            catAni.checkSubLoopCallBack = onCatAniLoop;
            catAni.subLoopOverCallBack = onCatAniLoopOver;
            catAni.onAniOver = onAniOver;
        }
        bNeverTouch = true;
        fStarT = Time.RealtimeSinceStartup;
        _acBallOver = onHairBallMoveOver;

        if (itemsMgr != null)
        {
            itemsMgr.onSelItemCallBack = onItemSelCallBack;
            itemsMgr.onBtnOkCallBack = (item, panel) =>
            {
                catAni?.resetAni(null, true);
                panel.Node.SetActive(false);
            };
            itemsMgr.onAfterStartCallBack = panel => panel.setCurSelItem(PlayerProfile.getInst().getFirstItemBySubType(BasicItem.eItemSubType.eCarding));
            itemsMgr.Node.SetActive(true);
        }
        while (lstRnd.Count < bodyColider.Length) lstRnd.Add(1f);
        // Balls for two full sheds of the outline, made now rather than while the player strokes.
        if (transBallParent != null) CatHairBall.prewarm(transBallParent, catHairBallPrefab, 2 * bodyColider.Length);
    }

    protected override void OnDestroy()
    {
        InteractionKit.playBgMusic();
        base.OnDestroy();
    }

    private bool panelShown => itemsMgr != null && !itemsMgr.IsDestroyed && itemsMgr.Node.ActiveSelf;

    protected override void Update()
    {
        base.Update();
        if (bOver || !bNeverTouch) return;
        if (Time.RealtimeSinceStartup - fStarT > fIdleLimitT)
        {
            bOver = true;
            MySceneManager.ShowTimerMsgBoxOnMainCanvas(InteractionKit.strTiredMsg, 2, () => back2HomeScene(null));
        }
    }

    public void onItemSelCallBack(MyItem? item, CatPlayItemsMgr panel)
    {
        curCardingItem = item;
        var code = item?.strCodeName;
        imgShuMaoShua?.Node.SetActive(code == strBrushCode);
        imgShuMaoShouTao?.Node.SetActive(code == strGloveCode);
    }

    public void onCatAniLoop(MyAniImage.SubLoopInfo sub)
    {
        if (!bOver) checkTouch(sub);
    }

    public void onCatAniLoopOver(MyAniImage.SubLoopInfo sub) => InteractionKit.playRandomMiao(sndMiao, rnd);

    /// <summary>The stroke test, on every new frame of the cat inside one of its sub-loops.</summary>
    public void checkTouch(MyAniImage.SubLoopInfo sub)
    {
        if (panelShown && !sub.bEnabed)
        {
            sub.bInfiniteLoop = true;
            sub.bEnabed = true;
        }
        bool hit = false;
        var pos = Vector3.Zero;
        bool has = InteractionKit.getValidTouch(out var touch);
        if (has)
        {
            pos = new Vector3(touch.Position, 0);
            hit = InteractionKit.isPtIn(transTouch, pos);
        }
        if (hit)
        {
            bNeverTouch = false;
            if (panelShown)
            {
                itemsMgr!.Node.SetActive(false);
                sub.bInfiniteLoop = false;
                catAni?.resetAni(null, true);
            }
            if (!sub.bEnabed) sub.bEnabed = true;
            if (transCardingTool != null)
            {
                var tp = transCardingTool.Position;
                transCardingTool.Position = new Vector3(pos.X, pos.Y, tp.Z);
            }
            var item = curCardingItem;
            if (item != null && !bToolLifeChanged && sub.bActive)
            {
                EmitMsg2ServerStr(Events.ClientToServer.CatCardingToolLifeChange, [item.strMyItemID], false);
                bToolLifeChanged = true;
            }
            if (item != null && sub.isLastFrame() && sub.addLoopCountByRnd())
                EmitMsg2ServerStr(Events.ClientToServer.CatCardingOk, toolArgs(item), false);

            if (touch.Phase == TouchPhase.Moved && sub.bActive && MathF.Abs(touch.DeltaPosition.X) > 3f) shedHair(pos);

            float now = Time.RealtimeSinceStartup;
            if (now - fLastSendTask2ServerT >= fTaskLookT)
            {
                fLastSendTask2ServerT = now;
                var task = PlayerProfile.getInst().getTask(OneDailyTaskUI.eDailyTaskType.eCatCarding);
                if (task is { } tk && tk.State == 0) EmitMsg2ServerStr(Events.ClientToServer.CatCardingTaskFinish, [tk.Name ?? ""], false);
            }
        }
        checkShowEffect(hit, sub, pos);
    }

    // The tool's id as the reports' argument list, made once per tool (the enjoyment reports come on stroking frames).
    private MyItem? _argsItem;
    private string[] _toolArgs = [];

    private IReadOnlyList<string> toolArgs(MyItem item)
    {
        if (!ReferenceEquals(item, _argsItem) || _toolArgs[0] != item.strMyItemID)
        {
            _argsItem = item;
            _toolArgs = [item.strMyItemID];
        }
        return _toolArgs;
    }

    /// <summary>Outline points under the finger (by x) shed a ball by chance; each shed makes the next less likely.</summary>
    public void shedHair(Vector3 pos)
    {
        if (catAni == null || transBallParent == null) return;
        var centre = catAni.Node.Position;
        var target = transNewBallTgtPos != null ? new Vector2(transNewBallTgtPos.Position.X, transNewBallTgtPos.Position.Y) : (Vector2?)null;
        for (int i = 0; i < bodyColider.Length; i++)
        {
            var e = new Vector3(centre.X + bodyColider[i].X, centre.Y + bodyColider[i].Y, centre.Z);
            if (!(MathF.Abs(e.X - pos.X) < fShedNearX)) continue;
            float x1 = rnd.Range(0f, 1f);
            if (!(x1 < fShedChance)) continue;
            float x2 = rnd.Range(0f, 1f);
            if (!(x2 < lstRnd[i])) continue;
            lstRnd[i] *= fShedFade;
            CatHairBall.createBall(centre, e, transBallParent, catHairBallPrefab, target, _acBallOver);
            nNewBallCount++;
        }
    }

    public void checkShowEffect(bool bTouch, MyAniImage.SubLoopInfo sub, Vector3 pos)
    {
        var fx = touchHearEffect;
        if (bTouch)
        {
            if (SndMgr.Inst?.catEffect is { } ch && !(ReferenceEquals(ch.Clip, sndCarCarding) && ch.IsPlaying)) SndMgr.Inst.playCatEffect(sndCarCarding);
            if (sub.bActive && fx != null && !fx.Node.ActiveSelf)
            {
                fx.Node.SetActive(true);
                if (!fx.hasHeart()) fx.initValues(pos, -180, 0);
                return;
            }
        }
        if (!sub.bActive && fx != null && fx.Node.ActiveSelf) fx.Node.SetActive(false);
        if (!bTouch) return;
        if (fx != null && fx.Node.ActiveSelf && !fx.hasHeart()) fx.initValues(pos, -180, 0);
    }

    public void onAniOver(MyAniImage ani)
    {
        if (bOver) return;
        bOver = true;
        ani.Node.SetActive(false);
        MySceneManager.ShowTimerMsgBoxOnMainCanvas(InteractionKit.catName() + strTiredMsg, 2, () => back2HomeScene(null));
    }

    /// <summary>A ball reached the counter: one more on it.</summary>
    public void onHairBallMoveOver(CatHairBall ball)
    {
        if (textTotalBallCount == null) return;
        _nShownBallCount++;
        textTotalBallCount.Text = countText(_nShownBallCount);
    }

    /// <summary>Counter texts made with the scene: for 20 sheds of every outline point (after 20 a point's chance
    /// is below 0.1 %) and some more.</summary>
    public int nCountTextsAhead => 256 + 20 * bodyColider.Length;

    // The counter's texts from the count at the start on, made once (about 30 KB), so that a ball arriving on a
    // steady frame changes the label without making a string.
    private string[] _countTexts = [];
    private long _nCountBase, _nShownBallCount;

    private void makeCountTexts(long from)
    {
        _nCountBase = _nShownBallCount = from;
        _countTexts = new string[nCountTextsAhead];
        for (int i = 0; i < _countTexts.Length; i++) _countTexts[i] = (from + i).ToString(CultureInfo.InvariantCulture);
    }

    private string countText(long n)
    {
        long i = n - _nCountBase;
        return i >= 0 && i < _countTexts.Length ? _countTexts[i] : n.ToString(CultureInfo.InvariantCulture);
    }

    public override void onForceExitInteractive()
    {
        Log.Info("CatCarding onCatInteractiveOver");
        if (bOver) return;
        bOver = true;
        MySceneManager.ShowTimerMsgBoxOnMainCanvas(InteractionKit.strGameOverMsg, 2, () => back2HomeScene(null));
    }

    public void onBtnExit() => back2HomeScene(null);

    public void onBtnBallExchange() => back2HomeScene(() =>
    {
        HairBallExchange.ShowDlg();
        MySceneManager.CheckSetSwitchSceneFadeOutPanelLastSibling();
    });

    public void showPlusLoveTip(int nPlusLove) => HomeScene.showPlusLoveTip(nPlusLove);

    protected override void onPlusLoveTip(int nPlus) => showPlusLoveTip(nPlus);

    private bool _bLeft;

    public void back2HomeScene(Action? callBack)
    {
        // The balls are counted once, however many ways out were taken.
        if (!_bLeft)
        {
            _bLeft = true;
            PlayerProfile.getInst().catHairBallCount += nNewBallCount;
        }
        EmitMsg2ServerStr(Events.ClientToServer.CatInteractiveOver, [TextArgs.CatCardingOverJson(nNewBallCount)], true);
        MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome, callBack);
    }
}
