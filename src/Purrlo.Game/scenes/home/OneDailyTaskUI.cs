using System.Globalization;
using System.Numerics;
using Purrlo.Engine;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>
/// One daily task row of the cat information panel: the task's name and reward, and a button that leads to
/// where the task is done ("去完成"), claims a finished task ("领取") or shows the reward was taken ("已领取").
/// </summary>
public partial class OneDailyTaskUI : Behaviour
{
    public const string strPrefabPath = "Prefabs/OneDailyTask";
    public const string strTipPlusGoldPath = "Prefabs/TipPlusGold";
    public const string strToDoSprite = "demo/设置/去完成-底";
    public const string strClaimSprite = "demo/设置/领取-底";
    public const string strClaimedSprite = "demo/设置/已领取";
    public const string strToDo = "去完成";
    public const string strClaim = "领取";
    public const string strClaimed = "已领取";
    public const string strNotYet = "抱歉功能暂未实现！";

    /// <summary>The row's copy of its task; replaced when the profile's record changed.</summary>
    public MSG_DailyTask task;
    public Label? txtName;
    public Label? txtAddV;
    public Button? btn;

    protected override void Start()
    {
        if (txtName != null) txtName.Text = task.ShowName ?? "";
        if (txtAddV != null) txtAddV.Text = task.PlusGold.ToString(CultureInfo.InvariantCulture);
    }

    private static bool sameTask(MSG_DailyTask a, MSG_DailyTask b) =>
        a.State == b.State && a.LastT == b.LastT && a.PlusGold == b.PlusGold && a.IsActive == b.IsActive
        && a.Name == b.Name && a.ShowName == b.ShowName && a.Type == b.Type;

    /// <summary>Takes the profile's record of the task and sets the button from it.</summary>
    public void checkBtn()
    {
        if (task.Name != null && PlayerProfile.getInst().getTask(task.Name) is { } rec && !sameTask(rec, task))
        {
            // The reward was just taken.
            if (rec.State == 2 && task.State == 1) showPlusLoveTip();
            task = rec;
        }
        bool bCurrent = task.State != 0 && MyExtension.isToday(task.LastT);
        if (bCurrent && task.State == 1) setBtn(strClaim, strClaimSprite, true);
        else if (bCurrent) setBtn(strClaimed, strClaimedSprite, false);
        else setBtn(strToDo, strToDoSprite, true);
    }

    private void setBtn(string caption, string sprite, bool interactable)
    {
        if (btn == null) return;
        var lbl = btn.Node.GetComponentInChildren<Label>(true);
        if (lbl != null) lbl.Text = caption;
        var img = btn.Node.GetComponent<Image>();
        var sp = Resources.LoadSprite(sprite);
        if (img != null && sp != null)
        {
            img.Sprite = sp;
            img.Type = sp.Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        }
        btn.Interactable = interactable;
    }

    /// <summary>The reward rising from the reward label.</summary>
    public void showPlusLoveTip()
    {
        var tip = MySceneManager.LoadPrefabToMainCanvas<TipPlusV>(strTipPlusGoldPath);
        if (tip == null) return;
        var from = txtAddV != null ? txtAddV.Node.Position : Node.Position;
        tip.nPlusV = task.PlusGold;
        tip.vStartPos = from;
        tip.vEndPos = from + new Vector3(0, 400, 0);
        tip.fSpeed = 0.8f;
        tip.fTotalT = 0.9f;
    }

    public void onBtnClick()
    {
        var type = eDailyTaskType.eNone;
        MyExtension.getEnumFromStr(task.Type ?? "", ref type);
        // The state that counts is the one of today: yesterday's finished task is to do again.
        int state = task.State != 0 && MyExtension.isToday(task.LastT) ? task.State : 0;
        if (state == 0)
        {
            var mgr = MySceneManager.Inst;
            switch (type)
            {
                case eDailyTaskType.eCheckin:
                    if (PlayerProfile.getInst().myCat != null) MySceneManager.LoadPrefabToMainCanvas(CheckIn.strPrefabPath);
                    break;
                case eDailyTaskType.eAddFood:
                case eDailyTaskType.eAddWater:
                    SceneManager.SceneLoaded -= onSceneLoaded;
                    SceneManager.SceneLoaded += onSceneLoaded;
                    mgr.loadScene(MySceneManager.eScenes.eHome);
                    break;
                case eDailyTaskType.eCleanShit:
                    mgr.loadScene(MySceneManager.eScenes.eHome);
                    break;
                case eDailyTaskType.eCatPlay:
                    MySceneManager.ShowMsgBoxOkOnMainCanvas(strNotYet);
                    break;
                case eDailyTaskType.eCatTouch:
                    if (WaitInteractive.checkActionUnLock(PlayerActionInfo.eActionType.eFuMo)) mgr.loadScene(MySceneManager.eScenes.eCatTouch);
                    break;
                case eDailyTaskType.eCatCarding:
                    if (WaitInteractive.checkActionUnLock(PlayerActionInfo.eActionType.eShuMao)) mgr.loadScene(MySceneManager.eScenes.eCatCarding);
                    break;
                case eDailyTaskType.eFeedCat:
                    if (WaitInteractive.checkActionUnLock(PlayerActionInfo.eActionType.eWeiLingshi)) mgr.loadScene(MySceneManager.eScenes.eFeedCat);
                    break;
            }
        }
        else if (state == 1)
        {
            MyNetSceneBase.EmitMsg2ServerStr(Purrlo.Protocol.Events.ClientToServer.CloseDailyTask, [task.Name ?? ""], true);
        }
    }

    /// <summary>After the add-food or add-water task's trip home: the room opens on the containers' page.</summary>
    public static void onSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == SceneRegistry.sceneName(MySceneManager.eScenes.eHome))
        {
            HomeScene.vBkImgLastPos = null;
            foreach (var root in scene.RootNodes)
            {
                var home = root.GetComponentInChildren<HomeScene>(true);
                if (home?.mainBKImg == null) continue;
                // Clamped when the move runs, once the picture knows its bounds.
                home.mainBKImg.destX = -HomeSceneLayout.containersPage() * (int)Screen.Width;
                break;
            }
        }
        SceneManager.SceneLoaded -= onSceneLoaded;
    }
}
