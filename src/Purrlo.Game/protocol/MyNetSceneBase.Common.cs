using System.Collections;
using Purrlo.Engine;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game;

// The seventeen events every scene handles the same way, and the choice of the first scene after login.
// Every handler applies its event to the profile; scenes and panels that show the result are refreshed
// through the hooks at the end of this file. A payload that is missing or does not verify changes nothing.
public abstract partial class MyNetSceneBase
{
    public const int nMaxCatMsgs = 100;

    /// <summary>Cat messages of these types mean the cat went off to do something else.</summary>
    public static readonly IReadOnlyList<string> strCatActivityMsgTypes = ["sleep", "eat", "drink", "shit", "play"];

    private List<KeyValuePair<string, SocketEventHandler>>? _commonMsgCallBacks;

    /// <summary>The common handlers in registration order (one delegate each for this controller).</summary>
    private List<KeyValuePair<string, SocketEventHandler>> commonMsgCallBacks() => _commonMsgCallBacks ??=
    [
        new("catMsgs", onCatMsgs),
        new("oneCatMsg", onOneCatMsg),
        new("globalParam", onGlobalParam),
        new("changeCatNameRsp", onChangeNameRsp),
        new("forceClose", onForceClose),
        new("warning", onWarning),
        new("checkInMsg", onCheckInMsg),
        new("tasksChanged", onTasksChanged),
        new("svrRspOver", onSvrRspOver),
        new("rspCatTimePhotos", onCatTimePhotos),
        new("oneCatTime", onOneCatTime),
        new("touchCatRsp", onTouchCatRsp),
        new("catCardingRsp", onCatCardingRsp),
        new("catCardingToolLifeChangeRsp", onCatCardingToolLifeChangeRsp),
        new("feedCatRsp", onFeedCatRsp),
        new("findCatBackRsp", onFindCatBackRsp),
        new("catInteractiveOver", onCatInteractiveOver),
    ];

    private static PlayerProfile profile => PlayerProfile.getInst();

    // ---------------- cat messages ----------------

    /// <summary>"catMsgs": the list is replaced by the received messages, in their order, without a limit.</summary>
    public virtual void onCatMsgs(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_CatMsgs msg)) return;
        var p = profile;
        p.allCatMsg.Clear();
        for (int i = 0; i < msg.MsgsLength; i++)
        {
            if (msg.Msgs(i) is { } m) p.allCatMsg.Add(m);
        }
    }

    /// <summary>"oneCatMsg": growth changes, the item (the home room's containers refreshed when it is open), the list
    /// kept newest first and cut at 100.</summary>
    public void onOneCatMsg(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        var p = profile;
        if (p.myCat == null) return;
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out MSG_CatMsg msg)) return;
        Log.Info("One cat message: " + msg.MsgTitle + "  " + msg.MsgType + "  " + msg.MsgContent);

        var cat = p.myCat;
        cat.setAddWeigh(msg.CurWeightAdd);
        cat.setAddHappy(msg.CurHappyAdd);
        cat.setAddHealthy(msg.CurHealthyAdd);
        cat.setAddLength(msg.CurLengthAdd);
        cat.bRunAway = msg.RunAway;

        // The item is kept whatever the scene: the cat eats, drinks and uses its litter box while the player is in
        // the shop or the diary too, and the home room builds its containers from the profile when it opens again.
        if (msg.ItemInfo is { } info && p.getItemByMyItemID(info.StrMyItemID) is { } item)
        {
            item.setByMsg(info);
            if (getSceneType() == MySceneManager.eScenes.eHome && item.isContainer && item.bInUse
                && item.eSubType is BasicItem.eItemSubType.eBowl or BasicItem.eItemSubType.eDrinker or BasicItem.eItemSubType.eLitterBox)
            {
                refreshDailyContainer(item.eSubType);
            }
        }

        if (p.allCatMsg.Count == 0) p.allCatMsg.Add(msg);
        else if (msg.Dt > p.allCatMsg[0].Dt) p.allCatMsg.Insert(0, msg);
        else p.allCatMsg.Add(msg);
        if (p.allCatMsg.Count > nMaxCatMsgs) p.allCatMsg.RemoveRange(nMaxCatMsgs, p.allCatMsg.Count - nMaxCatMsgs);

        onOneCatMsg(msg);
    }

    /// <summary>One decoded cat message: in an interaction, a message that the cat went off ends it.</summary>
    public virtual void onOneCatMsg(MSG_CatMsg oneMsg)
    {
        if (!isInteractiveScene()) return;
        var type = oneMsg.MsgType;
        if (type != null && strCatActivityMsgTypes.Contains(type)) onForceExitInteractive();
    }

    /// <summary>"catInteractiveOver": the server ended the interaction.</summary>
    public void onCatInteractiveOver(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (isInteractiveScene()) onForceExitInteractive();
    }

    // ---------------- settings, name, messages ----------------

    public void onGlobalParam(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out MSG_GlobalParam msg)) return;
        profile.globalParm = msg;
    }

    public void onChangeNameRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_ChangeNameRsp msg)) return;
        findOpenPanel<IMyCatInfoPanel>()?.onChangeNameRsp(msg);
        MySceneManager.CloseTopBlockAll();
    }

    /// <summary>"forceClose": the connection ends; with a reason the player reads it and goes back to login.</summary>
    public void onForceClose(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        MySceneManager.Inst.CleanUpSocketMgr();
        // A null argument carries no reason, like none. Without a reason there is nothing to show, but the
        // connection is gone: staying would leave every later request waiting behind its blocker, so the
        // player goes back to the login scene at once.
        var text = TextArgs.MessageText(args);
        if (text == null)
        {
            MySceneManager.Inst.loadScene(MySceneManager.eScenes.eLogin);
            return;
        }
        var box = MySceneManager.ShowMsgBoxOkOnMainCanvas(text, () => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eLogin));
        if (box == null) MySceneManager.Inst.loadScene(MySceneManager.eScenes.eLogin);
    }

    public void onWarning(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        var text = TextArgs.MessageText(args);
        if (text != null) MySceneManager.ShowMsgBoxOkOnMainCanvas(text);
    }

    public void onSvrRspOver(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        MySceneManager.CloseTopBlockAll();
    }

    // ---------------- check-in, tasks, cat time ----------------

    public void onCheckInMsg(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out MSG_CheckIn msg)) return;
        var p = profile;
        p.checkInState = msg;
        p.nGoldCoin = msg.CurPlayerGold;
        p.updatePlayerGoldAndLove();
        findOpenPanel<ICheckInPanel>()?.setItems();
        MySceneManager.CloseTopBlockAll();
    }

    public void onTasksChanged(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out MSG_DailyTask_Vector msg)) return;
        var p = profile;
        p.nGoldCoin = msg.PlayerGold;
        for (int i = 0; i < msg.TasksLength; i++)
        {
            if (msg.Tasks(i) is { } t) p.setOneDailyTask(t);
        }
        findOpenPanel<IMyCatInfoPanel>()?.checkDailyTaskBtnState();
        p.updatePlayerGoldAndLove();
    }

    /// <summary>"rspCatTimePhotos": every photo of every list is written to the photo folder.</summary>
    public void onCatTimePhotos(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (args.Count == 0) return;
        var p = profile;
        foreach (var photo in TextArgs.ParseCatTimePhotos(args)) p.saveCatTimePhotos(photo.FileName, photo.Bytes);
    }

    public void onOneCatTime(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out MSG_CatTime msg)) return;
        if (profile.addCatTime(msg) && getSceneType() == MySceneManager.eScenes.eCatTime) onNewCatTime(msg);
    }

    // ---------------- answers that bring love ----------------

    public void onTouchCatRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_TouchCatRsp msg)) return;
        profile.myCat?.setAddHappy(msg.CatAddHappy);
        applyLove(MySceneManager.eScenes.eCatTouch, msg.Love, msg.CurLoveLevel, msg.OnceMaxLoveLevel, msg.NLoveLevelChanged, msg.NMaxLoveLevelChanged);
    }

    public void onCatCardingRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_CatCardingRsp msg)) return;
        profile.myCat?.setAddHappy(msg.CatAddHappy);
        applyLove(MySceneManager.eScenes.eCatCarding, msg.Love, msg.CurLoveLevel, msg.OnceMaxLoveLevel, msg.NLoveLevelChanged, msg.NMaxLoveLevelChanged);
    }

    public void onFeedCatRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_FeedCatRsp msg)) return;
        var p = profile;
        if (p.myCat is { } cat)
        {
            cat.setAddHealthy(msg.CatAddHealthy);
            cat.setAddWeigh(msg.CatAddWeight);
        }
        if (p.getItemByMyItemID(msg.MyItemID) is { } item)
        {
            item.nCount = msg.MyItemCount;
            item.usedCount = msg.MyItemUsedCount;
        }
        applyLove(MySceneManager.eScenes.eFeedCat, msg.Love, msg.CurLoveLevel, msg.OnceMaxLoveLevel, msg.NLoveLevelChanged, msg.NMaxLoveLevelChanged);
    }

    /// <summary>
    /// Writes the love an answer reports into the profile and refreshes the labels; the "+N" tip shows
    /// when this controller's scene is <paramref name="tipScene"/>.
    /// </summary>
    private void applyLove(MySceneManager.eScenes tipScene, int nLove, int nCurLoveLevel, int nOnceMaxLoveLevel, int nLoveLevelChanged, int nMaxLoveLevelChanged)
    {
        var p = profile;
        int nPlus = nLove - p.nLove;
        p.nLove = nLove;
        p.nCurLoveLevel = nCurLoveLevel;
        p.nOnceMaxLoveLevel = nOnceMaxLoveLevel;
        p.nLastLoveLevelChanged = nLoveLevelChanged;
        p.addMaxLoveLevelRise(nMaxLoveLevelChanged);
        p.updatePlayerGoldAndLove();
        if (getSceneType() == tipScene) onPlusLoveTip(nPlus);
    }

    /// <summary>"catCardingToolLifeChangeRsp": exactly five texts, or nothing happens.</summary>
    public void onCatCardingToolLifeChangeRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!TextArgs.TryParseToolLifeChange(args, out var c)) return;
        var item = profile.getItemByMyItemID(c.MyItemId);
        if (item == null) return;
        item.nCount = c.Count;
        item.usedCount = c.UsedCount;
        item.nLifeTime = c.LifeTime;
    }

    /// <summary>"findCatBackRsp": the gold left and the returned cat's whole record.</summary>
    public void onFindCatBackRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_FindCatBackRsp msg)) return;
        var p = profile;
        p.nGoldCoin = msg.GoldLeft;
        if (msg.MyCat is { } cat)
        {
            if (p.myCat == null) p.myCat = new MyCat(cat);
            else p.myCat.setByMsg(cat);
        }
        p.updatePlayerGoldAndLove();
        MySceneManager.CloseTopBlockAll();
        if (getSceneType() == MySceneManager.eScenes.eHome) onFindCatBackMsg(msg);
    }

    // ---------------- after login ----------------

    /// <summary>
    /// The first scene after a successful login: the park for a player without a cat, the first-cat scene
    /// while the cat is not named, otherwise the home scene after the cat's pictures are checked.
    /// </summary>
    public void afterLoginLoadNexScene()
    {
        var p = profile;
        if (p.myCat == null || string.IsNullOrEmpty(p.myCat.strID))
        {
            MySceneManager.Inst.loadScene(MySceneManager.eScenes.ePark);
            return;
        }
        if (!p.bFirstCatTutorial)
        {
            MySceneManager.Inst.loadScene(MySceneManager.eScenes.eFirstCatT);
            return;
        }
        StartRoutine(checkLoadCatAssetBundle(() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome)));
    }

    /// <summary>The cat's asset check as a routine to run on this controller; <paramref name="callBack"/> runs when all is ready.</summary>
    public IEnumerator checkLoadCatAssetBundle(Action? callBack) => CatAtlasBinding.checkLoadCatAssetBundle(callBack);

    // ---------------- what the handlers refresh ----------------

    /// <summary>The scene this controller belongs to, by its registered name.</summary>
    public MySceneManager.eScenes getSceneType()
    {
        var name = Node?.Scene?.Name;
        if (name == null) return MySceneManager.eScenes.eNone;
        foreach (var (v, n) in MySceneManager.Inst.allSceneNames)
        {
            if (n == name) return v;
        }
        return MySceneManager.eScenes.eNone;
    }

    /// <summary>Home scene: a cat message changed the in-use bowl, drinker or litter box; redraw its fill and icon.</summary>
    protected virtual void refreshDailyContainer(BasicItem.eItemSubType eSubType) { }

    /// <summary>Petting, grooming and feeding scenes: show the love an answer brought as a "+N" tip.</summary>
    protected virtual void onPlusLoveTip(int nPlus) { }

    /// <summary>Home scene: the run-away cat is back.</summary>
    public virtual void onFindCatBackMsg(S2C_MSG_FindCatBackRsp msg) { }

    /// <summary>Cat-time scene: a new diary day arrived.</summary>
    public virtual void onNewCatTime(MSG_CatTime msg) { }

    private static T? findOpenPanel<T>() where T : class
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null) return null;
        var found = scene.FindComponents<T>(false);
        return found.Count > 0 ? found[0] : null;
    }
}
