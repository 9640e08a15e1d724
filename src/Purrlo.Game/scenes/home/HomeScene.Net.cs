/*
 * Turns server answers into changes of the player profile, then of what the room shows. Three
 * handlers are reached by event name through getSceneMsgCallBacks, while onFindCatBackMsg
 * overrides a hook of the base scene. The item answer is decoded first and then applied by
 * applyUseItemRsp. It shares bWaitForNet with onPlayerAniOver, which keeps the player's animation
 * on its last frame until the flag is cleared here.
 */
using System.Globalization;
using Purrlo.Engine;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game;

// The server's answers this room handles itself.
public partial class HomeScene
{
    public const string strExchangeDoneMsg = "兑换成功.";

    /// <summary>"useItemRsp": a fill or a replacement the player asked for.</summary>
    public void onUseItemRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_UseItemRsp msg))
        {
            // Nothing to apply, but the animation must not wait for ever.
            bWaitForNet = false;
            MySceneManager.CloseTopBlockAll();
            return;
        }
        applyUseItemRsp(msg);
    }

    public void applyUseItemRsp(S2C_MSG_UseItemRsp msg)
    {
        bWaitForNet = false;
        var p = prof;
        // Read before the profile is overwritten, because the answer carries the new total: going
        // from 120 to 125 shows a tip of 5.
        int oldLove = p.nLove;
        p.nLove = msg.Love;
        p.nCurLoveLevel = msg.CurLoveLevel;
        p.nOnceMaxLoveLevel = msg.OnceMaxLoveLevel;
        p.nLastLoveLevelChanged = msg.NLoveLevelChanged;
        p.addMaxLoveLevelRise(msg.NMaxLoveLevelChanged);

        MyItem? used = null;
        if (msg.UsedMyItem is { } u)
        {
            used = p.getItemByMyItemID(u.ItemID);
            if (used != null)
            {
                used.SetFillInfoByMsg(u);
                used.bInUse = u.IsInUse;
            }
        }

        var ani = used != null ? playerAniFor(used) : null;
        if (used != null && used.eSubType is BasicItem.eItemSubType.eLitter or BasicItem.eItemSubType.eWater or BasicItem.eItemSubType.eFood)
        {
            showPlusLoveTip(p.nLove - oldLove);
            // While the player's animation still shows, onPlayerAniOver closes the block when it
            // ends; this call covers an animation that is missing or already hidden.
            if (ani == null || !ani.Node.ActiveSelf) MySceneManager.CloseTopBlockAll();
        }
        else MySceneManager.CloseTopBlockAll();

        // Has to come before the panel loop, which recognises a replaced container by its cleared
        // bInUse.
        if (msg.RelatedMyItem is { } r && p.getItemByMyItemID(r.ItemID) is { } related)
        {
            related.SetFillInfoByMsg(r);
            related.bInUse = r.IsInUse;
        }

        foreach (var panel in allPanels())
        {
            var cur = panel.myContainerItem != null ? p.getItemByMyItemID(panel.myContainerItem.strMyItemID) : null;
            // With a new bowl as used (in use) and the old one as related (no longer in use), only
            // the panel holding the old bowl switches; a plain fill leaves each panel its
            // container and just refreshes it.
            if (cur != null && !cur.bInUse && used != null && used.isContainer && used.bInUse
                && used.eMainType == cur.eMainType && used.eSubType == cur.eSubType)
            {
                panel.myContainerItem = used;
                panel.checkCircles(true);
            }
            else panel.checkCircles(false);
            panel.checkMainIcon();
        }

        foreach (var row in Node.FindComponents<MyItemUI>()) row.updateCount();
        p.updatePlayerGoldAndLove();
    }

    /// <summary>"catInteractive": the cat wants attention; the overlay opens.</summary>
    public void onCatInteractive(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        MySceneManager.CloseTopBlockAll();
        if (args.Count != 2 || args[0] is not true) return;
        var text = args[1] switch
        {
            string s => s,
            long l => l.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            _ => null,
        };
        // A double such as 3.0 becomes "3" and parses, but 2.5 does not, so the old count stays;
        // the overlay opens either way.
        if (text != null && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) prof.catHairBallCount = n;
        setWaitInteractive(true);
    }

    /// <summary>"rspExchangeCatHairBall": hair balls traded for gold.</summary>
    public void onExchangeHairBall(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_ExchCatHairBallRsp msg)) return;
        var p = prof;
        p.catHairBallCount = msg.CurHairBall;
        p.nGoldCoin = msg.Gold;
        p.updatePlayerGoldAndLove();
        HairBallExchange.closeSelf(true);
        MySceneManager.CloseAllBlockAlls();
        MySceneManager.ShowTimerMsgBoxOnMainCanvas(strExchangeDoneMsg, 1f);
    }

    public override void onFindCatBackMsg(S2C_MSG_FindCatBackRsp msg)
    {
        // The cat appears only if its bRunAway is already cleared by now, since setCatSleep shows
        // none for a run-away cat.
        if (msg.Success) setCatSleep();
        MySceneManager.ShowMsgBoxOkOnMainCanvas(msg.Success ? "猫猫已经找回，请善待它吧！" : "猫猫找回失败！");
    }
}
