/*
 * Runs the vet visit: the scene asks for a fee, sends the request and, on the answer, stores a
 * health result in the player's cat, from which the button states follow. The three answer
 * handlers share readAnswer, which also takes over the gold balance sent by the server. Check-up
 * and treatment answers open HealthCheckResultDlgBox, which makes a CureItemUI entry per cure
 * item, totals the ticked ones and sends their IDs. The shared state is PlayerProfile's cat and
 * gold; when the dialog is destroyed it refreshes the scene through HospitalScene.Inst.
 */
using System.Globalization;
using Purrlo.Engine;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>
/// The vet: registration opens a visit of 24 hours, the check-up of that visit gives advice and the cure
/// items needed, and the treatment pays for the ticked ones. The server keeps the cat's health; the scene
/// shows the newest result of the last 24 hours and enables the three steps by how far the visit got.
/// </summary>
public partial class HospitalScene : MyNetSceneBase
{
    /// <summary>
    /// This name and strCheckName are also the lookup keys into allCureDetails; if the data has no
    /// entry under them, the fee becomes 0.
    /// </summary>
    public const string strRegName = "挂号";
    public const string strCheckName = "体检";
    public const string strReRegMsg = "24小时内无需重复挂号检查，你确定再次挂号吗？";
    public const string strRegCostMsg = "挂号费：";
    public const string strCheckCostMsg = "体检费：";
    public const string strNoGoldMsg = "猫爪币不足，请充值";
    public const string strDataErrorMsg = "数据错误";
    public const string strAllCuredMsg = "你的猫被完全治愈了。。。。";
    public const string strPartCuredMsg = "你的猫被部分治愈了。。。。";

    public Button? btnReg, btnCheck, btnCure;
    public int nRegCost;
    public int nCheckCost;
    public Label? txtPlayerGold, txtPlayerLove;

    /// <summary>The visit's state in words, the fees on the buttons and the cat's name.</summary>
    public Label? txtState, txtRegCost, txtCheckCost, txtCatName;

    public static HospitalScene? Inst;

    protected override Dictionary<string, SocketEventHandler>? getSceneMsgCallBacks() => new(StringComparer.Ordinal)
    {
        [Events.ServerToClient.GuaHaoRsp] = onGuaHaoRsp,
        [Events.ServerToClient.TiJianRsp] = onTiJianRsp,
        [Events.ServerToClient.ZhiLiaoRsp] = onZhiLiaoRsp,
    };

    protected override void Start()
    {
        base.Start();
        Inst = this;
        nRegCost = allCureDetails.TryGetValue(strRegName, out var reg) ? reg.nCostGold : 0;
        nCheckCost = allCureDetails.TryGetValue(strCheckName, out var check) ? check.nCostGold : 0;
        if (txtRegCost != null) txtRegCost.Text = nRegCost.ToString(CultureInfo.InvariantCulture);
        if (txtCheckCost != null) txtCheckCost.Text = nCheckCost.ToString(CultureInfo.InvariantCulture);
        var cat = PlayerProfile.getInst().myCat;
        if (txtCatName != null) txtCatName.Text = cat?.strName ?? "";
        checkBtnsState();
        PlayerProfile.getInst().updatePlayerGoldAndLove();
        MySceneManager.CheckSetSwitchSceneFadeOutPanelLastSibling();
    }

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so that another instance started in the
        // meantime keeps its place in Inst.
        if (ReferenceEquals(Inst, this)) Inst = null;
        base.OnDestroy();
    }

    /// <summary>
    /// A missing cat gives -1, which is handled like a visit that hasn't begun.
    /// </summary>
    private static int guahaoState() => PlayerProfile.getInst().myCat?.getGuahaoState() ?? -1;

    public void checkBtnsState()
    {
        // State 0 opens only the check-up, 1 and 2 open registration and treatment, and -1 opens
        // only registration.
        int s = guahaoState();
        setEnabled(btnReg, s != 0);
        setEnabled(btnCheck, s == 0);
        setEnabled(btnCure, s is 1 or 2);
        if (txtState != null) txtState.Text = stateText(s);
    }

    /// <summary>What the visit's state means for the player, with the time the visit runs out.</summary>
    public static string stateText(int s)
    {
        var r = PlayerProfile.getInst().myCat?.getLastIn24HHealthResult();
        // The product is 86,400,000 ms, so the visit ends one day after the result's own time.
        // Without a result the line is left out.
        string until = r == null ? "" : "\n本次就诊有效期至 " + formatTime(r.tResult + 24L * 3600 * 1000);
        return s switch
        {
            0 => "已挂号，请带猫咪去体检" + until,
            1 => "体检完成，还有需要治疗的项目" + until,
            2 => "治疗完成，猫咪已经痊愈啦" + until,
            _ => "猫咪不舒服？先挂个号吧",
        };
    }

    internal static string formatTime(long ms)
    {
        var t = MyExtension.getDateTimeFromMS(ms);
        // Month and day come without a leading zero, hour and minute with two digits, as in 07:09.
        // The invariant culture keeps the colon as the separator.
        return t.Month + "月" + t.Day + "日 " + t.ToString("HH:mm", CultureInfo.InvariantCulture);
    }

    // A disabled step is drawn faded, so that the way through the visit reads at a glance.
    internal static void setEnabled(Button? b, bool on)
    {
        if (b == null) return;
        b.Interactable = on;
        // An existing FadeGroup is reused, so repeated refreshes don't pile up components on the
        // button's node.
        var group = b.Node.GetComponent<FadeGroup>() ?? b.Node.AddComponent<FadeGroup>();
        group.apply(on ? 1f : 0.4f);
    }

    public void onBtnReg()
    {
        // In states 1 and 2 the current visit already has a check-up result, so the player
        // confirms a new registration before the fee question appears.
        if (guahaoState() <= 0) askRegFee();
        else MySceneManager.ShowMsgBoxOkCancelOnMainCanvas(strReRegMsg, askRegFee);
    }

    private void askRegFee() => askPaid(strRegCostMsg, nRegCost, Events.ClientToServer.GuaHao, Requests.GuaHao);

    public void onBtnCheck() => askPaid(strCheckCostMsg, nCheckCost, Events.ClientToServer.TiJian, Requests.TiJian);

    // The fee is asked for first; the request goes only when the player can pay it.
    private void askPaid(string costMsg, int cost, string eventName, Func<string, byte[]> request)
    {
        MySceneManager.ShowMsgBoxOkCancelOnMainCanvas(costMsg + cost.ToString(CultureInfo.InvariantCulture), () =>
        {
            // Gold is compared when the player confirms, not when the box opens, and a balance
            // equal to the fee is enough. Nothing is deducted here: the new balance arrives with
            // the answer.
            if (PlayerProfile.getInst().nGoldCoin < cost)
            {
                MySceneManager.ShowMsgBoxOkOnMainCanvas(strNoGoldMsg);
                return;
            }
            emitMsg2Server(eventName, request(PlayerProfile.getInst().myCat?.strMyCatID ?? ""), true);
        });
    }

    public void onBtnCure() => HealthCheckResultDlgBox.ShowDlg();

    public void OnBtnShop() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eShop);

    public void OnBtnHome() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);

    // The part every answer shares; the result to apply, or null when the answer stops here.
    private static MSG_HealthResult? readAnswer(bool hasResult, MSG_HealthResult? result, int goldLeft)
    {
        // Null has three causes: a missing cat and an answer for another cat end silently, while a
        // missing result shows the data error. Gold is written after these checks, so an answer
        // for another cat leaves the balance alone.
        var p = PlayerProfile.getInst();
        if (p.myCat == null) return null;
        if (!hasResult || result is not { } r)
        {
            MySceneManager.ShowMsgBoxOkOnMainCanvas(strDataErrorMsg);
            return null;
        }
        if ((r.MyCatID ?? "") != p.myCat.strMyCatID) return null;
        p.nGoldCoin = goldLeft;
        p.updatePlayerGoldAndLove();
        return r;
    }

    private void onGuaHaoRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        // Comes before decoding, so that it also runs when the packet can't be read and the
        // handler returns early.
        MySceneManager.CloseTopBlockAll();
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_GuaHaoRsp rsp)) return;
        if (readAnswer(rsp.Result.HasValue, rsp.Result, rsp.GoldLeft) is not { } r) return;
        if (r.Dt <= 0)
        {
            MySceneManager.ShowMsgBoxOkOnMainCanvas(strDataErrorMsg);
            return;
        }
        // readAnswer returns a result only when myCat is set, which is what permits the
        // null-forgiving operator here and in the other two handlers.
        var cat = PlayerProfile.getInst().myCat!;
        // Earlier results of the 24-hour window go before the new one is added, so that the
        // visit's state isn't drawn from an outdated result.
        cat.removeAllIn24H();
        cat.addHealthResult(r);
        checkBtnsState();
    }

    private void onTiJianRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        MySceneManager.CloseTopBlockAll();
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_TiJianRsp rsp)) return;
        if (readAnswer(rsp.Result.HasValue, rsp.Result, rsp.GoldLeft) is not { } r) return;
        var cat = PlayerProfile.getInst().myCat!;
        cat.removeAllIn24H();
        cat.addHealthResult(r);
        // An open dialog refreshes the buttons from its OnDestroy. When ShowDlg returns null there
        // is no dialog to do that, so the refresh happens here.
        if (HealthCheckResultDlgBox.ShowDlg() == null) checkBtnsState();
    }

    private void onZhiLiaoRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        MySceneManager.CloseTopBlockAll();
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_ZhiLiaoRsp rsp)) return;
        if (readAnswer(rsp.Result.HasValue, rsp.Result, rsp.GoldLeft) is not { } r) return;
        var cat = PlayerProfile.getInst().myCat!;
        cat.removeAllIn24H();
        // The stored result is kept because its allCured picks the message, which is shown after
        // the dialog has been opened.
        var added = cat.addHealthResult(r);
        if (HealthCheckResultDlgBox.ShowDlg() == null)
        {
            checkBtnsState();
            return;
        }
        MySceneManager.ShowMsgBoxOkOnMainCanvas(added.allCured() ? strAllCuredMsg : strPartCuredMsg);
    }
}

/// <summary>The check-up result: the advice, the cure items to tick and their total; its OK button treats.</summary>
public class HealthCheckResultDlgBox : MsgBox
{
    public const string strPrefabPath = "Prefabs/HealthCheckResultDlgBox";
    public const string strOver24HMsg = "很抱歉，你的挂号时间超过了24小时！\n如果需要体检/治疗，请从新挂号";

    public Label? allAdvice;
    public Node? allCureItemsParent;
    public Label? txtPrice;
    public Template? cureItemPrefab;

    /// <summary>
    /// Null tells the caller that no dialog was opened, because there is no cat or no result from
    /// the last 24 hours; the player has then already been shown a message.
    /// </summary>
    public static HealthCheckResultDlgBox? ShowDlg()
    {
        var cat = PlayerProfile.getInst().myCat;
        if (cat?.getLastIn24HHealthResult() == null)
        {
            MySceneManager.ShowMsgBoxOkOnMainCanvas(strOver24HMsg);
            return null;
        }
        return MySceneManager.LoadPrefabToMainCanvas<HealthCheckResultDlgBox>(strPrefabPath);
    }

    protected override void Start()
    {
        base.Start();
        if (allAdvice != null) allAdvice.Text = "";
        if (allCureItemsParent != null)
        {
            // Entries already under the parent are removed first, so that the list holds only
            // those made below from the current result.
            foreach (var t in allCureItemsParent.GetComponentsInChildren<Toggle>(true))
            {
                if (!t.IsDestroyed) Node.Destroy(t.Node);
            }
        }
        var r = PlayerProfile.getInst().myCat?.getLastIn24HHealthResult();
        if (r == null) return;
        if (allAdvice != null)
        {
            var sb = new System.Text.StringBuilder();
            foreach (var line in r.listAdvice) sb.Append(line).Append('\n');
            allAdvice.Text = sb.ToString();
        }
        if (cureItemPrefab != null && allCureItemsParent != null)
        {
            foreach (var d in r.listNeedCureDetails)
            {
                var ui = cureItemPrefab.Instantiate(allCureItemsParent).GetComponent<CureItemUI>();
                if (ui == null) continue;
                // The detail has to be in place before the entry's own Start, which returns at
                // once on null. The listener added next recomputes the total, including when that
                // Start ticks the entry.
                ui.detail = d;
                ui.toggle?.OnValueChanged.AddListener(_ => checkTotalPrice());
            }
        }
        checkTotalPrice();
    }

    public List<CureItemUI> entries() => allCureItemsParent?.GetComponentsInChildren<CureItemUI>(false) ?? [];

    public void checkTotalPrice()
    {
        // A ticked item of 30, an unticked one of 20 and a done one of 50 give a sum of 30. A sum
        // of 0 disables the OK button.
        int sum = 0;
        foreach (var e in entries())
        {
            if (e.detail != null && !e.detail.bIsDone && e.toggle?.IsOn == true) sum += e.detail.nCostGold;
        }
        if (txtPrice != null) txtPrice.Text = sum.ToString(CultureInfo.InvariantCulture);
        HospitalScene.setEnabled(btnOk, sum > 0);
    }

    public void onBtnCure()
    {
        var text = txtPrice?.Text.Trim() ?? "";
        // The total is read back from the price label. A missing label or text that isn't a number
        // counts as 0, and 0 ends the method before anything is sent.
        int total = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
        if (PlayerProfile.getInst().nGoldCoin < total)
        {
            MySceneManager.ShowMsgBoxOkOnMainCanvas(HospitalScene.strNoGoldMsg);
            return;
        }
        if (total == 0) return;
        // The IDs are collected before the dialog is destroyed, because the entries are its
        // children. The request carries the cat's ID and the item IDs, not the price.
        var ids = new List<string>();
        foreach (var e in entries())
        {
            if (e.toggle?.IsOn == true && e.detail != null) ids.Add(e.detail.strID);
        }
        Node.Destroy(Node);
        MyNetSceneBase.EmitMsg2Server(Events.ClientToServer.ZhiLiao, Requests.ZhiLiao(PlayerProfile.getInst().myCat?.strMyCatID ?? "", ids), true);
    }

    public void onBtnCancel() => Node.Destroy(Node);

    public void onBtnHome() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);

    protected override void OnDestroy()
    {
        // Refreshing here covers cancelling as well as treating. Inst is null once the scene has
        // been destroyed, and then nothing is refreshed.
        HospitalScene.Inst?.checkBtnsState();
        base.OnDestroy();
    }
}

/// <summary>One cure item of the result dialog: a tick and "name:cost".</summary>
public class CureItemUI : Behaviour
{
    public static readonly Color DoneGreen = new(0f, 1f, 0f, 1f);

    public CureItemDetail? detail;
    public Toggle? toggle;
    public Label? txt;
    public Node? objDoneMark;

    protected override void Start()
    {
        if (detail == null) return;
        if (txt != null) txt.Text = detail.strName + ":" + detail.nCostGold.ToString(CultureInfo.InvariantCulture);
        // A done item is switched off and locked, which keeps it out of both the total and the ID
        // list; the colour, the mark and the added word show its state. Other items start ticked,
        // so the dialog opens with the whole treatment selected.
        if (detail.bIsDone)
        {
            if (toggle != null)
            {
                toggle.DisabledColor = DoneGreen;
                toggle.IsOn = false;
                toggle.Interactable = false;
            }
            objDoneMark?.SetActive(true);
            if (txt != null)
            {
                txt.Color = UiKit.MintDark;
                txt.Text += " 已完成";
            }
        }
        else if (toggle != null) toggle.IsOn = true;
    }
}
