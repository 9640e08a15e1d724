using System.Globalization;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The daily check-in panel: the gold of every day of the cycle, the days already signed in stamped, and
/// today's button. The server's "checkInMsg" is the only thing that changes it.
/// </summary>
public class CheckIn : Behaviour, ICheckInPanel
{
    public const string strPrefabPath = "Prefabs/CheckIn";
    public const string strDoneSprite = "demo/签到/已签按钮";
    public const string strNotDoneSprite = "demo/签到/未签按钮";

    public static CheckIn? Inst { get; private set; }

    public Func<Node>? itemPrefab;
    public Node? transItemsParent;
    public Button? btnCheckIn;

    /// <summary>Whether today was done when the panel last drew; null before the first draw.</summary>
    private bool? bWasTodayDone;

    public static CheckIn? getInst() => Inst != null && !Inst.IsDestroyed ? Inst : null;

    protected override void Start()
    {
        setItems();
        Inst = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Inst, this)) Inst = null;
    }

    public void setItems()
    {
        var p = PlayerProfile.getInst();
        if (transItemsParent != null) MyExtension.delAllChildren(transItemsParent);
        p.updatePlayerGoldAndLove();

        var param = p.globalParm;
        var state = p.checkInState;
        int nDays = param?.CheckInGoldLength ?? 0;
        int nDone = state?.CurDays ?? 0;
        if (transItemsParent != null && itemPrefab != null)
        {
            for (int i = 0; i < nDays; i++)
            {
                var n = itemPrefab();
                n.SetParent(transItemsParent, false);
                n.GetComponent<CheckInItem>()?.setState(param!.Value.CheckInGold(i), i + 1, i < nDone);
            }
            transItemsParent.GetComponent<CenteredRows>()?.arrange();
        }

        bool bTodayDone = isTodayDone(state);
        if (btnCheckIn != null)
        {
            var img = btnCheckIn.Node.GetComponent<Image>();
            var sp = Resources.LoadSprite(bTodayDone ? strDoneSprite : strNotDoneSprite);
            if (img != null && sp != null) img.Sprite = sp;
            btnCheckIn.Interactable = !bTodayDone;
            var lbl = btnCheckIn.Node.GetComponentInChildren<Label>(true);
            if (lbl != null) lbl.Text = bTodayDone ? "今日已签到" : "签到";
        }

        // Today's check-in has just come back: the day's gold rises from the button.
        if (bWasTodayDone == false && bTodayDone && param is { } gp && nDone >= 1 && nDone <= gp.CheckInGoldLength)
            showPlusGoldTip(gp.CheckInGold(nDone - 1));
        bWasTodayDone = bTodayDone;
    }

    /// <summary>
    /// Today's check-in is done when the server says so and its time falls on today's local date. A check-in of an
    /// earlier day is stale (a new day has begun); one dated after today comes from a server whose clock is ahead of
    /// the device's (a remote one, or the embedded one sped up): the server refuses a second check-in then, so the
    /// button shows done as well.
    /// </summary>
    public static bool isTodayDone(PurrloMsg.MSG_CheckIn? state) =>
        state is { IsTodayDone: true } s && MyExtension.getDateTimeFromMS(s.LastT).Date >= MyExtension.getCurLocalDateTime().Date;

    private void showPlusGoldTip(int nGold)
    {
        var tip = MySceneManager.LoadPrefabToMainCanvas<TipPlusV>(OneDailyTaskUI.strTipPlusGoldPath);
        if (tip == null) return;
        var from = btnCheckIn != null ? btnCheckIn.Node.Position : Node.Position;
        tip.nPlusV = nGold;
        tip.vStartPos = from;
        tip.vEndPos = from + new System.Numerics.Vector3(0, 400, 0);
        tip.fSpeed = 0.8f;
        tip.fTotalT = 0.9f;
    }

    public void onBtnCheckIn()
    {
        if (btnCheckIn != null && !btnCheckIn.Interactable) return;
        MyNetSceneBase.EmitMsg2Server(Purrlo.Protocol.Events.ClientToServer.CheckInReq, null, true);
    }

    public void onBtnExit()
    {
        Node.Destroy(Node);
        if (ReferenceEquals(Inst, this)) Inst = null;
    }
}

/// <summary>One day of the check-in cycle.</summary>
public class CheckInItem : Behaviour
{
    public const float fDoneAlpha = 0.7f;

    public Image? goldIcon;
    public Image? imgDone;
    public Label? txtDay;
    public Label? txtGold;

    public void setState(int nGold, int nDay, bool isDone)
    {
        if (txtDay != null) txtDay.Text = "第" + nDay.ToString(CultureInfo.InvariantCulture) + "天";
        if (txtGold != null) txtGold.Text = nGold.ToString(CultureInfo.InvariantCulture);
        float a = isDone ? fDoneAlpha : 1f;
        if (goldIcon != null) goldIcon.Color = UiKit.WithAlpha(goldIcon.Color, a);
        if (txtGold != null) txtGold.Color = UiKit.WithAlpha(txtGold.Color, a);
        txtDay?.Node.SetActive(!isDone);
        imgDone?.Node.SetActive(isDone);
    }
}
