using System.Globalization;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The interaction overlay that the home room lays over the room when the cat wants attention, and the one
/// gate every cat interaction goes through (the overlay's buttons, the task rows and the interaction scenes).
/// </summary>
public partial class WaitInteractive : Behaviour
{
    public const string strPrefabPath = "Prefabs/WaitInteractive";

    /// <summary>Set by the home room: a tap outside the buttons closes the overlay.</summary>
    public Action? emptyClickCallBack;

    /// <summary>Played when the waiting animation starts.</summary>
    public AudioClip? startMiao;

    /// <summary>Meows on tapping the waiting cat.</summary>
    public AudioClip[] sndMiao = [];

    /// <summary>The waiting cat.</summary>
    public MyAniImage? ani;

    /// <summary>The number of owned records of a sub-type, and whether one of them still has a count above 0.</summary>
    public static (int, bool) checkItemCount(BasicItem.eItemSubType subType)
    {
        var items = PlayerProfile.getInst().getItemsBySubType(subType);
        bool any = false;
        foreach (var i in items)
        {
            if (i.nCount > 0) { any = true; break; }
        }
        return (items.Count, any);
    }

    /// <summary>
    /// True when the action may be done now. Otherwise tells the server the interaction is over, explains why in
    /// an OK box (whose OK goes home unless the player is there already) and returns false.
    /// </summary>
    public static bool checkActionUnLock(PlayerActionInfo.eActionType action)
    {
        var profile = PlayerProfile.getInst();
        var (unlocked, record) = profile.isPlayerActionUnLock(PlayerActionInfo.getCodeStr(action));
        string text = "";
        if (unlocked)
        {
            if (action == PlayerActionInfo.eActionType.eShuMao)
            {
                var (n, usable) = checkItemCount(BasicItem.eItemSubType.eCarding);
                if (n == 0) text = "抱歉，您需要购买“梳毛”道具";
                else if (!usable) text = "抱歉，您的“梳毛”道具已经不能用了，请购买新的道具";
            }
            else if (action == PlayerActionInfo.eActionType.eWeiLingshi)
            {
                var (n, usable) = checkItemCount(BasicItem.eItemSubType.eSnacks);
                if (n == 0 || !usable) text = "抱歉，您需要购买猫零食";
            }
        }
        else
        {
            text = "抱歉，您的爱心等级不足，无法进行这个操作！";
            if (record != null)
            {
                text += "\n您的爱心等级：" + profile.nOnceMaxLoveLevel.ToString(CultureInfo.InvariantCulture)
                    + "\n操作解锁等级：" + record.Value.UnlockLevel.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (text.Length == 0) return true;

        MyNetSceneBase.EmitMsg2ServerStr(Purrlo.Protocol.Events.ClientToServer.CatInteractiveOver, null, false);
        bool inHome = MySceneManager.Inst.eCurLoadSceneType == MySceneManager.eScenes.eHome;
        MySceneManager.ShowMsgBoxOkOnMainCanvas(text, inHome ? null : () => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome));
        return false;
    }
}
