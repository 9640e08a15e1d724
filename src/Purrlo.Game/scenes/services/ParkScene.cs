using Purrlo.Engine;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>
/// The park: a player without a cat adopts one here. The server's offered cats are given to the figures of
/// their type; tapping a figure draws the catch (the cat runs away or is caught), and a caught cat can be
/// taken home, which the server confirms with the player's new state.
/// </summary>
public class ParkScene : MyNetSceneBase
{
    public const string strCatRunBoxPath = "Prefabs/MsgBoxCatRun";
    public const string strGetCatBoxPath = "Prefabs/MsgBoxGetCat";
    public const string strParkTutorialPath = "Prefabs/ParkTutorial";
    public const string strDataErrorMsg = "数据错误";

    /// <summary>Taps count only where a listed picture is at least this opaque.</summary>
    public const float fIgnoreTransAlpha = 0.5f;

    /// <summary>The figures placed in the park, in authored order.</summary>
    public ParkCat[] allCats = [];

    /// <summary>The cat being caught or adopted.</summary>
    public NormalCat? curNormalCat;

    /// <summary>Pictures whose transparent parts must not take taps.</summary>
    public Image[] imgsIgnoreTransClick = [];

    /// <summary>The park's paging picture (the park tutorial ends at its first movement).</summary>
    public MoveHImage? imgParkSceneBk;

    /// <summary>The catch draw (0..1); tests put in a scripted source.</summary>
    public IGameRandom rnd = GameRandom.Shared;

    protected override Dictionary<string, SocketEventHandler>? getSceneMsgCallBacks() => new(StringComparer.Ordinal)
    {
        ["getCatRsp"] = onGetCatRsp,
    };

    protected override void Start()
    {
        base.Start();
        assignCats(allCats, PlayerProfile.getInst().tempCats);
        foreach (var img in imgsIgnoreTransClick)
        {
            if (img != null) img.AlphaHitTestMinimumThreshold = fIgnoreTransAlpha;
        }
        foreach (var f in allCats) f.refreshMark();
        if (PlayerProfile.getInst().ttState.park == 0)
        {
            MySceneManager.LoadPrefabToMainCanvas(strParkTutorialPath);
            MySceneManager.CheckSetSwitchSceneFadeOutPanelLastSibling();
        }
    }

    /// <summary>
    /// Gives each offered cat, in order, the first still free figure of its type. A cat without a free figure
    /// is not shown; a figure without a cat keeps none.
    /// </summary>
    public static void assignCats(IReadOnlyList<ParkCat> figures, IReadOnlyList<NormalCat> cats)
    {
        var free = new List<ParkCat>(figures.Count);
        foreach (var f in figures)
        {
            if (f == null) continue;
            f.normalCatInfo = null;
            free.Add(f);
        }
        foreach (var cat in cats)
        {
            int i = free.FindIndex(f => f.catTypeID == cat.nTypeID);
            if (i < 0) continue;
            free[i].normalCatInfo = cat;
            free.RemoveAt(i);
        }
    }

    /// <summary>The touch now down has paged the park: its release is the end of a swipe, not a tap on a cat.</summary>
    private bool bPagedThisTouch;

    protected override void Update()
    {
        base.Update();
        if (Input.TouchCount == 0) return;
        if (Input.GetTouch(0).Phase == TouchPhase.Began) bPagedThisTouch = false;
        if (imgParkSceneBk != null && imgParkSceneBk.isMoving()) bPagedThisTouch = true;
    }

    public void onClickCat(ParkCat figure)
    {
        // A swipe that starts on a cat pages the park; the cat the finger ends on was not tapped.
        if (bPagedThisTouch || imgParkSceneBk?.isMoving() == true) return;
        curNormalCat = figure.normalCatInfo;
        if (curNormalCat == null) return;
        Log.Info("click cat " + curNormalCat.m_strNormalCatID);
        float x = rnd.Range(0f, 1f);
        if (x * 100f > curNormalCat.nGetRand)
        {
            // Runs away: its figure is gone until the park is entered again.
            figure.Node.SetActive(false);
            figure.objShadow?.SetActive(false);
            var run = MySceneManager.LoadPrefabToMainCanvas<MsgBox>(strCatRunBoxPath);
            if (run is ParkCatMsgBox pr) pr.setCat(figure);
            run?.btnOk?.OnClick.AddListener(() => Node.Destroy(run.Node));
            return;
        }
        var box = MySceneManager.LoadPrefabToMainCanvas<MsgBox>(strGetCatBoxPath);
        if (box == null) return;
        if (box is ParkCatMsgBox pb) pb.setCat(figure);
        box.btnCancel?.OnClick.AddListener(() =>
        {
            curNormalCat = null;
            Log.Info("giveup");
            Node.Destroy(box.Node);
        });
        box.btnOk?.OnClick.AddListener(() =>
        {
            Node.Destroy(box.Node);
            onGetCat();
        });
    }

    public void onGetCat()
    {
        if (curNormalCat == null) return;
        Log.Info("get cat " + curNormalCat.m_strNormalCatID);
        emitMsg2Server("getCat", Requests.GetCat(curNormalCat.m_strNormalCatID), true);
    }

    public void onBtnPetShop() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.ePetShop);

    public void onBtnShelter() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eShelter);

    private void onGetCatRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        // An answer that cannot be read changes nothing; "svrRspOver" still closes the blocker.
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_GetCatRsp rsp)) return;
        var profile = PlayerProfile.getInst();
        if (rsp.PlayerInfo is { } info) profile.setValue(info);
        if (rsp.GetResult)
        {
            MySceneManager.Inst.loadScene(profile.bFirstCatTutorial ? MySceneManager.eScenes.eHome : MySceneManager.eScenes.eFirstCatT);
            return;
        }
        curNormalCat = null;
        Log.Info(rsp.ErrorMsg ?? "");
        MySceneManager.CloseAllBlockAlls();
        MySceneManager.ShowMsgBoxOkOnMainCanvas(strDataErrorMsg);
    }
}

/// <summary>One cat figure of the park, with the cat type it shows and the offered cat given to it.</summary>
public class ParkCat : Behaviour
{
    public int catTypeID;
    public string catTypeName = "";
    public NormalCat? normalCatInfo;

    /// <summary>The little bubble over a figure that has a cat to catch.</summary>
    public Node? objMark;

    /// <summary>The figure's shadow on the grass; it goes with the figure.</summary>
    public Node? objShadow;

    public Image? img => Node.GetComponent<Image>();

    public void refreshMark() => objMark?.SetActive(normalCatInfo != null);
}

/// <summary>The run-away and caught boxes: a message box that also shows the cat of the figure.</summary>
public class ParkCatMsgBox : MsgBox
{
    public Image? imgCat;
    public Label? txtCatName;

    public void setCat(ParkCat figure)
    {
        var sp = figure.img?.Sprite;
        if (imgCat != null && sp != null)
        {
            imgCat.Sprite = sp;
            imgCat.PreserveAspect = true;
        }
        // The server's name of the offered cat's type, else the figure's own.
        var name = figure.normalCatInfo?.strType;
        if (txtCatName != null) txtCatName.Text = string.IsNullOrEmpty(name) ? figure.catTypeName : name;
    }
}

/// <summary>
/// The scratch panel the home scene opens when a busy cat is tapped too often: the scratch first, then,
/// half a second later, the explanation.
/// </summary>
public class GetCaught : Behaviour
{
    public const string strPrefabPath = "Prefabs/GetCaught";

    public Node? imgCaught;
    public Node? objInfo;
    public float fT;

    protected override void Start()
    {
        // A start at time 0 must still count as "shown".
        fT = MathF.Max(Time.RealtimeSinceStartup, 1e-4f);
        imgCaught?.SetActive(true);
        objInfo?.SetActive(false);
    }

    protected override void Update()
    {
        if (fT <= 0 || Time.RealtimeSinceStartup - fT < 0.5f) return;
        imgCaught?.SetActive(false);
        objInfo?.SetActive(true);
        fT = 0;
    }

    public void onBtnClose() => Node.Destroy(Node);
}
