/*
 * Fills the cat panel in Start from the player profile and the game config, then changes it on
 * button calls and on the server's rename reply. A rename takes several steps: onBtnOk checks
 * length and gold and asks for confirmation, sendChangeName emits the request, and onChangeNameRsp
 * writes name, rename count and gold back into the shared PlayerProfile. The switches flip a mute
 * flag, redraw the knob and save the config. GoldAndLove, at the end, reads the same profile to
 * word the love-level message.
 */
using System.Globalization;
using System.Numerics;
using Purrlo.Engine;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>
/// The cat information panel opened from the home room: the cat's values, renaming (free once, then for
/// gold), the daily task rows, the music and effects switches, the charge button and the privacy texts.
/// </summary>
public class MyCatInfo : Behaviour, IMyCatInfoPanel
{
    public const string strPrefabPath = "Prefabs/ShowCatInfo";
    public const string strNameLengthMsg = "名字长度需要在1-20个字符";
    public const string strNotEnoughGold = "\n猫爪币不足，请充值！";
    public const int nMaxNameLength = 20;

    public Label? txtName, txtType, txtGender, txtAge, txtAdoptday, txtWeight, txtLength, txtHappy, txtHealthy;
    public Button? btnOk, btnCancel;
    public TextInput? inputNewName;
    public Node? objDailyTaskParent;
    public Node? transOtherTaskParent;
    public Node? transPos1, transPos2;
    public Func<Node>? onTaskPrefab;
    public Node? btnBgMusic, btnSndEffect;
    public Node? imgBgMusicOn, imgSndEffectOn;

    /// <summary>The toggle's own background; shown while the task list is folded.</summary>
    public Image? imgTaskToggleBg;

    /// <summary>The rename button, hidden while renaming (the input takes its place).</summary>
    public Button? btnChangeName;

    /// <summary>Opens the panel unless one is open already.</summary>
    public static MyCatInfo? ShowCatInfo()
    {
        // Hands back a live panel if there is one, so repeated calls do not stack panels on the
        // canvas.
        var open = findOpen();
        if (open != null) return open;
        return MySceneManager.LoadPrefabToMainCanvas<MyCatInfo>(strPrefabPath);
    }

    public static MyCatInfo? findOpen()
    {
        // With no engine running the search is skipped, and the null means the same as no open
        // panel.
        if (EngineRuntime.CurrentOrNull == null) return null;
        var all = Node.FindComponents<MyCatInfo>(true);
        foreach (var p in all)
            if (!p.IsDestroyed) return p;
        return null;
    }

    /// <summary>
    /// Rename mode has no flag of its own: it is read from the input node that setRenameMode shows
    /// and hides, and is false when there is no input.
    /// </summary>
    public bool bRenaming => inputNewName != null && inputNewName.Node.ActiveSelf;

    protected override void Start()
    {
        var profile = PlayerProfile.getInst();
        // The shared atlas stays loaded: other panels bind from it too.
        MyNetSceneBase.loadAllMyDyLoadImgFromAtlas(Node.GetComponentsInChildren<MyDynamicLoadImg>(true), false, profile.myCatSharedSpriteAtlasCache);
        setRenameMode(false);

        // Without a cat the labels keep the text they came with, while the task rows and switches
        // below are still set up.
        if (profile.myCat is { } cat)
        {
            setText(txtName, cat.strName);
            setText(txtType, cat.strType);
            setText(txtGender, cat.getGenderString());
            setText(txtAge, cat.getAgeStr());
            setText(txtAdoptday, MyExtension.getDateTimeFromMS(cat.tAdoptDay).ToString("yyyy.MM.dd", CultureInfo.InvariantCulture));
            setText(txtWeight, formatWeight(cat.getViewWeigh()));
            setText(txtLength, formatLength(cat.getViewLength()));
            setText(txtHappy, cat.getViewHappy().ToString("0.0", CultureInfo.InvariantCulture));
            setText(txtHealthy, cat.getViewHealthy().ToString("0.0", CultureInfo.InvariantCulture));
        }

        if (objDailyTaskParent != null && onTaskPrefab != null)
        {
            foreach (var task in profile.dailyTasks)
            {
                var row = onTaskPrefab();
                row.SetParent(objDailyTaskParent, false);
                var ui = row.GetComponent<OneDailyTaskUI>();
                // The row needs its task before checkDailyTaskBtnState runs below: a default task
                // has a null Name, so checkBtn could not look up its record and would show the
                // to-do button.
                if (ui != null) ui.task = task;
                // An inactive task still gets a row, only hidden; checkBtn later copies a changed
                // record but does not touch the row's visibility.
                if (!task.IsActive) row.SetActive(false);
            }
        }
        checkDailyTaskBtnState();
        profile.updatePlayerGoldAndLove();

        var cfg = GameConfig.getInst();
        checkSetBgMusicImgs(cfg.bMuteBgMusic);
        checkSetSndEffectImgs(cfg.bMuteSndEffect);
    }

    public static string formatWeight(float w) => w.ToString("0.0", CultureInfo.InvariantCulture) + "斤";

    // Truncated, not rounded: 0.456 m reads 45 cm.
    public static string formatLength(float l) => ((int)(l * 100)).ToString(CultureInfo.InvariantCulture) + "厘米";

    /// <summary>
    /// Lets every label be optional, and turns a null text into an empty one.
    /// </summary>
    private static void setText(Label? l, string? s)
    {
        if (l != null) l.Text = s ?? "";
    }

    public void onBtnCloseCatInfo() => Node.Destroy(Node);

    public void onBtnShareCat() { }

    public void onBtnCharge() => MySceneManager.LoadChargeHub();

    // ---------------- renaming ----------------

    private void setRenameMode(bool on)
    {
        // Two opposite groups: the OK and cancel buttons and the input show while renaming; the
        // rename button, name and type show otherwise.
        btnOk?.Node.SetActive(on);
        btnCancel?.Node.SetActive(on);
        inputNewName?.Node.SetActive(on);
        btnChangeName?.Node.SetActive(!on);
        txtName?.Node.SetActive(!on);
        txtType?.Node.SetActive(!on);
    }

    public void onBtnChangeName()
    {
        inputNewName?.SetTextWithoutNotify("");
        setRenameMode(true);
        // Focus comes last because the input is hidden until setRenameMode(true) shows it.
        inputNewName?.Focus();
    }

    public void onBtnOk()
    {
        var profile = PlayerProfile.getInst();
        var cat = profile.myCat;
        if (cat == null) return;
        string strNewName = inputNewName?.Text ?? "";
        // Counted as the input field counts: a character outside the basic plane is one.
        int n = strNewName.EnumerateRunes().Count();
        // Both limits are allowed: 1 and 20 pass, while 0 and 21 bring the message and leave the
        // input open for correction. A missing input reads as empty and stops here too.
        if (n < 1 || n > nMaxNameLength)
        {
            MySceneManager.ShowMsgBoxOkOnMainCanvas(strNameLengthMsg);
            return;
        }
        string strQuestion;
        if (cat.nChangeNameCount != 0)
        {
            // The price comes from the global parameters and reads 0 when they are absent.
            int cost = profile.globalParm?.ChangeNameCost ?? 0;
            string s = "本次改名需要花费" + cost.ToString(CultureInfo.InvariantCulture) + "猫爪币";
            // Having exactly the price is enough: at a cost of 100, 100 gold goes on to the
            // question and 99 stops here.
            if (profile.nGoldCoin < cost)
            {
                MySceneManager.ShowMsgBoxOkOnMainCanvas(s + strNotEnoughGold);
                return;
            }
            strQuestion = s + "\n确定要改名为" + strNewName + "吗？";
        }
        else
        {
            strQuestion = "只有一次免费改名机会，是否确定改名 " + strNewName + " ？";
        }
        // The id is taken before the box opens, so a confirmation sends the cat and name the
        // question was about, even if the profile or input has changed meanwhile.
        string strMyCatID = cat.strMyCatID;
        MySceneManager.ShowMsgBoxOkCancelOnMainCanvas(strQuestion, () => sendChangeName(strMyCatID, strNewName));
    }

    /// <summary>
    /// Changes nothing locally: the panel stays in rename mode until a successful reply or a
    /// cancel.
    /// </summary>
    private static void sendChangeName(string strMyCatID, string strNewName)
    {
        MyNetSceneBase.EmitMsg2Server(Purrlo.Protocol.Events.ClientToServer.ChangeCatName,
            Purrlo.Protocol.Requests.ChangeName(strMyCatID, strNewName), true);
    }

    /// <summary>
    /// Also run by onChangeNameRsp after a success, so it must do no more than leave rename mode
    /// and empty the input. It does not withdraw a request already sent.
    /// </summary>
    public void onBtnCancel()
    {
        setRenameMode(false);
        inputNewName?.SetTextWithoutNotify("");
    }

    public void onChangeNameRsp(S2C_MSG_ChangeNameRsp msg)
    {
        var profile = PlayerProfile.getInst();
        var cat = profile.myCat;
        // A reply about another cat is dropped before its gold is taken over.
        if (cat == null || msg.MyCatID != cat.strMyCatID) return;
        // The gold is the server's whatever the outcome: a refusal may still have cost something.
        profile.nGoldCoin = msg.NGoldLeft;
        profile.updatePlayerGoldAndLove();
        // An empty error text means success. A refusal shows the server's text and keeps rename
        // mode, so the typed name can be edited and sent again.
        if (string.IsNullOrEmpty(msg.StrError))
        {
            onBtnCancel();
            cat.strName = msg.StrNewName ?? "";
            // This count decides the next rename: once it is not 0, onBtnOk names a price.
            cat.nChangeNameCount = msg.ChangeNameCount;
            setText(txtName, cat.strName);
            // The room's name plate follows.
            foreach (var home in Node.FindComponents<HomeScene>())
                if (home.txtCatName != null) home.txtCatName.Text = cat.strName;
        }
        else
        {
            MySceneManager.ShowMsgBoxOkOnMainCanvas(msg.StrError);
        }
    }

    // ---------------- task list ----------------

    public void onBtnShowDailyTask(bool isOn)
    {
        if (imgTaskToggleBg != null) imgTaskToggleBg.Enabled = !isOn;
        objDailyTaskParent?.SetActive(isOn);
        var to = isOn ? transPos2 : transPos1;
        if (transOtherTaskParent != null && to != null)
        {
            var p = transOtherTaskParent.LocalPosition;
            // The position nodes lend only their height; the block below the tasks keeps its own X
            // and Z.
            transOtherTaskParent.LocalPosition = new Vector3(p.X, to.LocalPosition.Y, p.Z);
        }
        checkDailyTaskBtnState();
    }

    /// <summary>
    /// Rows hold their own copy of a task, so a changed profile record reaches them only when
    /// checkBtn compares the two.
    /// </summary>
    public void checkDailyTaskBtnState()
    {
        if (objDailyTaskParent == null) return;
        foreach (var row in objDailyTaskParent.GetComponentsInChildren<OneDailyTaskUI>(true)) row.checkBtn();
    }

    // ---------------- switches ----------------

    public void onBtnBgMusic()
    {
        var snd = SndMgr.Inst;
        // Both branches yield the new state: the sound manager returns it after switching, and
        // without a manager the config flag is flipped and the assignment's value used. Saving
        // comes after, so the file gets the new flag.
        bool bMute = snd != null ? snd.siwtchMuteBgMusic() : (GameConfig.getInst().bMuteBgMusic = !GameConfig.getInst().bMuteBgMusic);
        checkSetBgMusicImgs(bMute);
        GameConfig.getInst().save();
    }

    public void onBtnSndEffect()
    {
        var snd = SndMgr.Inst;
        bool bMute = snd != null ? snd.switchMuteSndEffect() : (GameConfig.getInst().bMuteSndEffect = !GameConfig.getInst().bMuteSndEffect);
        checkSetSndEffectImgs(bMute);
        GameConfig.getInst().save();
    }

    public void checkSetBgMusicImgs(bool bMute) => drawSwitch(btnBgMusic, imgBgMusicOn, bMute);

    public void checkSetSndEffectImgs(bool bMute) => drawSwitch(btnSndEffect, imgSndEffectOn, bMute);

    private static void drawSwitch(Node? knob, Node? mark, bool bMute)
    {
        if (knob == null || mark == null) return;
        mark.SetActive(!bMute);
        float mx = mark.LocalPosition.X;
        // The knob is mirrored around the mark at its present distance. With the mark at 10 and
        // the knob at 40, d is 30: muted puts it at 40, unmuted at -20. Since d is absolute,
        // repeating a call moves nothing.
        float d = MathF.Abs(knob.LocalPosition.X - mx);
        var p = knob.LocalPosition;
        knob.LocalPosition = new Vector3(bMute ? mx + d : mx - d, p.Y, p.Z);
    }

    // ---------------- privacy ----------------

    public void onShowUserPrivate(int n)
    {
        var pages = MySceneManager.LoadPrefabToMainCanvas<MoveHImage>(UserPrivate.strPrefabPath);
        // Any n above 0 asks for the last page; 0 or less leaves the pages as they open.
        if (pages != null && n > 0) StartRoutine(lastPageAtEndOfFrame(pages));
    }

    private static System.Collections.IEnumerator lastPageAtEndOfFrame(MoveHImage pages)
    {
        yield return new WaitForEndOfFrame();
        // The pages may have been closed during the wait for the end of the frame.
        if (!pages.IsDestroyed) pages.moveLastPage();
    }
}

/// <summary>The gold and love header: the charge button and the love-level explanation.</summary>
public class GoldAndLove : Behaviour
{
    public static readonly IReadOnlyList<string> strLoveLeveltips =
    [
        "您当前啥也不是，请多多努力，可以解锁更多功能哟~",
        "您当前为铲屎小白，解锁了新功能，快去看看吧~",
        "您已正式被聘为实习铲屎官，更多技能，浪起来吧！",
    ];

    public void onBtnCharge() => MySceneManager.LoadChargeHub();

    public void onMoneyIconClick() { }

    public void onLoveIconClick() => MySceneManager.ShowMsgBoxOkOnMainCanvas(getLoveLevelText(PlayerProfile.getInst()));

    /// <summary>The love-level box's text: the level's tip or name, and the way to the next level when there is one.</summary>
    public static string getLoveLevelText(PlayerProfile p)
    {
        string s;
        // The level is the index into the tips, so levels 0 to 2 have a tip; others use the level
        // object's name, or an empty text without one.
        if (p.nCurLoveLevel >= 0 && p.nCurLoveLevel < strLoveLeveltips.Count) s = strLoveLeveltips[p.nCurLoveLevel];
        else s = p.getCurLoveLevelObj()?.Name ?? "";
        if (p.getNextLoveLevelObj() is { } next)
        {
            // With 30 love and a next level at 100 this reads 30/100 and 70 still to go.
            s += string.Format(CultureInfo.InvariantCulture, "\n当前爱心 {0}/{1}\n升级还需要: {2}", p.nLove, next.Love, next.Love - p.nLove);
        }
        return s;
    }
}
