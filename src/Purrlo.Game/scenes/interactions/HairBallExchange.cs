using System.Globalization;
using Purrlo.Engine;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>
/// The exchange of combed-off hair balls for gold coins: how many balls the player has, the rate, and the gold
/// they bring. Opened from the grooming scene (through home) and from the recharge panel's hair-ball button.
/// </summary>
public class HairBallExchange : Behaviour
{
    public const string strPrefabPath = "Prefabs/HairBallExchange";
    public const string strExchangedMsg = "兑换成功.";

    public Label? txtTotalBall;
    public Label? txtExBall;
    public Label? txtExGold;
    public Label? txtFinalGold;
    public Button? btnExchange;

    private static HairBallExchange? _inst;
    private SocketEventHandler? _acRsp;
    private GameSocket? _listenedOn;

    /// <summary>The recharge panel's hair-ball button opens this dialog in every scene.</summary>
    public static void installChargeHubButton() => ChargeHub.acShowHairBallExchange = ShowDlg;

    public static HairBallExchange? current => _inst != null && !_inst.IsDestroyed ? _inst : null;

    public static void ShowDlg()
    {
        if (current != null) return;
        MySceneManager.LoadPrefabToMainCanvas(strPrefabPath);
    }

    public static void closeSelf(bool bCloseAllTopBlock)
    {
        var d = current;
        if (d == null) return;
        Node.Destroy(d.Node);
        _inst = null;
        if (bCloseAllTopBlock) MySceneManager.CloseTopBlockAll();
    }

    protected override void Awake() => _inst = this;

    protected override void Start()
    {
        refresh();
        listenForAnswer();
    }

    public void refresh()
    {
        var p = PlayerProfile.getInst();
        int rate = p.globalParm?.CatHairBallEx1Gold ?? 0;
        long g = rate > 0 ? p.catHairBallCount / rate : 0;
        if (g < 0) g = 0;
        if (txtTotalBall != null) txtTotalBall.Text = p.catHairBallCount.ToString(CultureInfo.InvariantCulture);
        if (txtExBall != null) txtExBall.Text = rate.ToString(CultureInfo.InvariantCulture);
        if (txtExGold != null) txtExGold.Text = "1";
        if (txtFinalGold != null) txtFinalGold.Text = g.ToString(CultureInfo.InvariantCulture);
        if (btnExchange != null)
        {
            btnExchange.Interactable = g >= 1;
            // The drawn face shows it too: a grey button cannot be pressed.
            if (btnExchange.Node.FindDeep("face")?.GetComponent<Image>() is { } face) face.Color = g >= 1 ? UiKit.Peach : UiKit.Mist;
        }
    }

    public void onBtnExchange() => MyNetSceneBase.EmitMsg2Server(Events.ClientToServer.ReqExchangeCatHairBall, null, true);

    public void onBtnExit() => Node.Destroy(Node);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_inst, this)) _inst = null;
        if (_listenedOn != null && _acRsp != null) _listenedOn.Off(Events.ServerToClient.RspExchangeCatHairBall, _acRsp);
    }

    // The home scene answers the exchange itself; in any other scene (the recharge panel opens the dialog
    // everywhere) the dialog listens for the answer while it is open, so the blocker never stays up.
    private void listenForAnswer()
    {
        var ctrl = SceneManager.ActiveScene?.FindComponents<MyNetSceneBase>(false) is { Count: > 0 } list ? list[0] : null;
        if (ctrl?.msgCallBacks != null && ctrl.msgCallBacks.ContainsKey(Events.ServerToClient.RspExchangeCatHairBall)) return;
        var socket = MySceneManager.Inst.socketMgr?.Socket;
        if (socket == null) return;
        _acRsp = onRspExchange;
        _listenedOn = socket;
        socket.On(Events.ServerToClient.RspExchangeCatHairBall, _acRsp);
    }

    /// <summary>"rspExchangeCatHairBall": the balls left and the new gold.</summary>
    public static void applyExchangeRsp(S2C_MSG_ExchCatHairBallRsp msg)
    {
        var p = PlayerProfile.getInst();
        p.catHairBallCount = msg.CurHairBall;
        p.nGoldCoin = msg.Gold;
        p.updatePlayerGoldAndLove();
        closeSelf(true);
        MySceneManager.ShowTimerMsgBoxOnMainCanvas(strExchangedMsg, 1);
    }

    private static void onRspExchange(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_ExchCatHairBallRsp msg)) return;
        applyExchangeRsp(msg);
    }
}
