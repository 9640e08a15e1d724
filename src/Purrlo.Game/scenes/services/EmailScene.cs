using System.Globalization;
using Purrlo.Engine;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>
/// The mail scene: the cat's messages as title lines, newest on top (at most 100), and one message at a time
/// in the detail panel. It opens with the messages the profile holds and adds each new one as it comes.
/// </summary>
public class EmailScene : MyNetSceneBase
{
    public Node? transMsgParent;
    public MsgDetail? msgDetail;
    public CatMsgList? list;

    protected override void Start()
    {
        base.Start();
        MySceneManager.CheckSetSwitchSceneFadeOutPanelLastSibling();
    }

    public void OnBtnBack() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);

    public override void onOneCatMsg(MSG_CatMsg msg)
    {
        base.onOneCatMsg(msg);
        list?.onNewMsg(msg);
    }

    public void showMsgDetail(MSG_CatMsg msg) => list?.showMsgDetail(msg);
}

/// <summary>
/// The message centre the home room's mail button opens: the same list of the cat's messages as the mail
/// scene, inside the centre's own frame.
/// </summary>
public class MsgCenterScene : MyNetSceneBase
{
    public CatMsgList? list;

    protected override bool regMsgCallBacksOnStart => false;

    protected override void Start()
    {
        base.Start();
        MySceneManager.CloseAllBlockAlls();
        RegAllMsgCallBack(new Dictionary<string, SocketEventHandler>(StringComparer.Ordinal), true);
        MySceneManager.CheckSetSwitchSceneFadeOutPanelLastSibling();
    }

    public void onBtnExit() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);

    public override void onOneCatMsg(MSG_CatMsg msg)
    {
        base.onOneCatMsg(msg);
        list?.onNewMsg(msg);
    }
}

/// <summary>The list of title lines with its detail panel, shared by the mail scene and the message centre.</summary>
public class CatMsgList : Behaviour
{
    public const string strEmailTitlePath = "Prefabs/EmailTitle";
    public const int nMaxLines = 100;

    public Node? transMsgParent;
    public MsgDetail? msgDetail;
    public Node? objEmpty;

    protected override void Start()
    {
        msgDetail?.Node.SetActive(false);
        // Oldest first, each on top, so the newest ends up first.
        var msgs = PlayerProfile.getInst().allCatMsg;
        for (int i = Math.Min(msgs.Count, nMaxLines) - 1; i >= 0; i--) addLine(msgs[i]);
        refreshEmpty();
        PlayerProfile.getInst().markCatMsgsRead();
    }

    public void onNewMsg(MSG_CatMsg msg)
    {
        addLine(msg);
        refreshEmpty();
        PlayerProfile.getInst().markCatMsgsRead();
    }

    private void addLine(MSG_CatMsg msg)
    {
        if (transMsgParent == null) return;
        var line = Resources.LoadTemplate(strEmailTitlePath)?.Instantiate(transMsgParent).GetComponent<EmailTitle>();
        if (line == null) return;
        line.msg = msg;
        line.clickCallBack = showMsgDetail;
        line.Node.SetAsFirstSibling();
        while (transMsgParent.Children.Count > nMaxLines) Node.Destroy(transMsgParent.Children[^1]);
    }

    private void refreshEmpty() => objEmpty?.SetActive(transMsgParent == null || transMsgParent.Children.Count == 0);

    public void showMsgDetail(MSG_CatMsg msg)
    {
        if (msgDetail == null) return;
        msgDetail.setMsg(msg);
        msgDetail.Node.SetActive(true);
        msgDetail.Node.SetAsLastSibling();
    }

    /// <summary>The lines shown, top first.</summary>
    public List<EmailTitle> lines() => transMsgParent?.GetComponentsInChildren<EmailTitle>(false) ?? [];
}

/// <summary>One title line: the message's title and time; warnings in red.</summary>
public class EmailTitle : Behaviour
{
    public static readonly Color WarningRed = UiKit.Hex("#E0475B");

    public MSG_CatMsg msg;
    public Label? txtTitle, txtTime;
    public Image? imgMark;
    public Image? imgIcon;
    public Action<MSG_CatMsg>? clickCallBack;

    protected override void Start()
    {
        bool warning = msg.MsgType == "catWarning";
        if (txtTitle != null)
        {
            txtTitle.Text = msg.MsgTitle ?? "";
            txtTitle.Color = warning ? WarningRed : UiKit.Cocoa;
        }
        if (txtTime != null) txtTime.Text = MsgDetail.timeText(msg.Dt);
        if (imgMark != null) imgMark.Color = warning ? WarningRed : UiKit.Sky;
        if (warning && imgIcon != null && Resources.LoadSprite("services/mail_warning") is { } sp) imgIcon.Sprite = sp;
    }

    public void onClick() => clickCallBack?.Invoke(msg);
}

/// <summary>The detail panel: title, kind, time, the text and the cat's values with this message's changes.</summary>
public class MsgDetail : Behaviour
{
    public const string strWarningType = "警告！！";
    public const string strActivityType = "活动";

    public Label? txtTitle, txtType, txtTime, txtContent;
    public Image? imgType;
    public ScrollView? scrollRect;
    public MSG_CatMsg msg;

    /// <summary>The local date and time of a message.</summary>
    public static string timeText(long ms) =>
        MyExtension.getDateTimeFromMS(ms).ToString("yyyy/M/d HH:mm", CultureInfo.InvariantCulture);

    public void setMsg(MSG_CatMsg m)
    {
        msg = m;
        if (txtTitle != null) txtTitle.Text = m.MsgTitle ?? "";
        bool warning = m.MsgType == "catWarning";
        var color = warning ? EmailTitle.WarningRed : UiKit.Cocoa;
        if (txtType != null)
        {
            txtType.Text = warning ? strWarningType : strActivityType;
            txtType.Color = warning ? UiKit.White : UiKit.Cocoa;
        }
        if (imgType != null) imgType.Color = warning ? EmailTitle.WarningRed : UiKit.WithAlpha(UiKit.Sky, 0.6f);
        if (txtTime != null) txtTime.Text = timeText(m.Dt);
        if (txtContent != null)
        {
            var text = m.MsgContent ?? "";
            var p = PlayerProfile.getInst();
            if (p.myCat is { } cat)
            {
                text += "\n体重:" + cat.getViewWeigh(m.CurWeightAdd).ToString("0.0", CultureInfo.InvariantCulture) + "斤"
                    + "\n活泼:" + cat.getViewHappy(m.CurHappyAdd).ToString("0.0", CultureInfo.InvariantCulture)
                    + "\n健康:" + cat.getViewHealthy(m.CurHealthyAdd).ToString("0.0", CultureInfo.InvariantCulture);
            }
            txtContent.Text = text;
            txtContent.Color = color;
        }
        if (scrollRect != null)
        {
            Layout.Update(Node);
            scrollRect.VerticalNormalizedPosition = 1;
        }
    }

    public void onBtnClose() => Node.SetActive(false);
}
