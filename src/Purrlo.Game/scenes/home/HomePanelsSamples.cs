/*
 * Registers functions in DevShow.samples that open the home panels with made-up content. Each one
 * calls fill first, so the profile has data before the panel reads it, and returns the opened node
 * or null. The rename and folded variants also need the panel's Start to have run, so they finish
 * their work one frame later through afterStart.
 */
using Purrlo.Engine;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>
/// Sample content for looking at the home room's panels without playing up to them (developer view): a cat
/// with the longest name allowed, tasks with long names in every state, a check-in cycle part done.
/// </summary>
public static class HomePanelsSamples
{
    /// <summary>
    /// Twenty characters, the longest name the rename field's placeholder allows.
    /// </summary>
    public const string strLongName = "小橘子是世界上最可爱最会撒娇的大胖猫咪呀";

    public static void Register()
    {
        DevShow.samples[MyCatInfo.strPrefabPath] = () => { fill(); return MyCatInfo.ShowCatInfo()?.Node; };
        DevShow.samples[CheckIn.strPrefabPath] = () => { fill(); return MySceneManager.LoadPrefabToMainCanvas(CheckIn.strPrefabPath); };
        // The panel in its other states: renaming, and with the task list folded.
        DevShow.samples[MyCatInfo.strPrefabPath + "#rename"] = () =>
        {
            fill();
            var info = MyCatInfo.ShowCatInfo();
            info?.StartRoutine(afterStart(() => { info.onBtnChangeName(); info.inputNewName?.SetTextWithoutNotify(strLongName); }));
            return info?.Node;
        };
        DevShow.samples[MyCatInfo.strPrefabPath + "#folded"] = () =>
        {
            fill();
            var info = MyCatInfo.ShowCatInfo();
            // Setting IsOn, unlike SetIsOnWithoutNotify, calls the panel's listener and so really
            // folds the list. A frame's delay lets CatInfoPanelFit.Start measure the open list
            // first.
            info?.StartRoutine(afterStart(() => info.Node.GetComponentInChildren<Toggle>(true)!.IsOn = false));
            return info?.Node;
        };
    }

    private static System.Collections.IEnumerator afterStart(Action a)
    {
        yield return null;
        a();
    }

    /// <summary>Fills the profile with the sample when it has no cat (a real login's profile is left alone).</summary>
    public static void fill()
    {
        var p = PlayerProfile.getInst();
        // The sample itself sets myCat, so later calls stop here too and keep the first fill.
        if (p.myCat != null) return;
        long now = MyExtension.getCurDateTimeMS();
        const long day = 24L * 3600 * 1000;
        p.myCat = new MyCat
        {
            strMyCatID = "sample", strName = strLongName, strType = "橘猫", gender = BasicCat.eCatGender.eMale,
            tBirthDay = now - 400 * day, tAdoptDay = now - 36 * day, nChangeNameCount = 1,
        };
        p.nGoldCoin = 1280;
        p.nLove = 120;
        p.nCurLoveLevel = 1;

        var b = Wire.NewBuilder();
        // Seven days, which CenteredRows shows as a row of four and a centred row of three.
        var gold = MSG_GlobalParam.CreateCheckInGoldVector(b, [10, 15, 20, 25, 30, 40, 60]);
        p.globalParm = MSG_GlobalParam.GetRootAsMSG_GlobalParam(new Google.FlatBuffers.ByteBuffer(
            Wire.Finish(b, MSG_GlobalParam.CreateMSG_GlobalParam(b, 100, 2, 3, 4, 50, 80, 5, gold))));
        b = Wire.NewBuilder();
        // The 45 is the gold of the first three days, 10 + 15 + 20. The last check-in is a day old
        // and the flag is false, so isTodayDone is false and the button can be pressed.
        p.checkInState = MSG_CheckIn.GetRootAsMSG_CheckIn(new Google.FlatBuffers.ByteBuffer(
            Wire.Finish(b, MSG_CheckIn.CreateMSG_CheckIn(b, 3, 0, false, 45, 1280, now - day))));

        (string type, string name, int state, int gold)[] tasks =
        [
            ("eCheckin", "每日签到一次", 2, 10),
            ("eAddFood", "给猫咪的饭碗添满香喷喷的猫粮，让它吃得饱饱的", 1, 20),
            ("eAddWater", "给水碗加满干净的水", 0, 15),
            ("eCleanShit", "铲屎官的日常：把猫砂盆清理得干干净净", 0, 15),
            ("eCatTouch", "抚摸猫咪三次", 1, 20),
            ("eCatCarding", "给猫咪梳一次毛", 0, 25),
            ("eFeedCat", "喂猫咪吃一次零食", 0, 25),
            ("eCatPlay", "看猫咪玩耍一次，陪它度过快乐的午后时光吧", 0, 15),
        ];
        b = Wire.NewBuilder();
        // FlatBuffers cannot create a string while a table or vector is being built. ToArray runs
        // the lazy Select now, so the strings and task tables are finished before
        // CreateTasksVector starts.
        var offs = tasks.Select(t => MSG_DailyTask.CreateMSG_DailyTask(b, b.CreateString(t.type), b.CreateString(t.type),
            b.CreateString(t.name), t.state, t.gold, now, true)).ToArray();
        var v = MSG_DailyTask_Vector.CreateMSG_DailyTask_Vector(b, MSG_DailyTask_Vector.CreateTasksVector(b, offs), 1280);
        var vec = MSG_DailyTask_Vector.GetRootAsMSG_DailyTask_Vector(new Google.FlatBuffers.ByteBuffer(Wire.Finish(b, v)));
        p.dailyTasks = Enumerable.Range(0, vec.TasksLength).Select(i => vec.Tasks(i)!.Value).ToList();
        p.updatePlayerGoldAndLove();
    }
}
