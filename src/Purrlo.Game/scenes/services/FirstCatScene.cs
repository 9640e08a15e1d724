using System.Globalization;
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>The items of one page of the first-cat scene, in reveal order.</summary>
[Serializable]
public class TransArray
{
    public Node?[] ayTrans = [];
}

/// <summary>
/// The new cat's first visit: its data card, a name checked for sensitive words by the server, three pages
/// revealed item by item, and the done button that sends the name; then the cat's pictures are prepared and
/// the home scene opens.
/// </summary>
public class FirstCatScene : MyNetSceneBase
{
    public const string strSensitiveMsg = "名字包含敏感词汇，麻烦换个名字吧";
    public const float fFadeStep = 0.05f;
    public const float fPauseT = 0.5f;
    public const float fFlashShrinkSpeed = 1.2f;
    public const float fFlashScale = 1.3f;

    public TransArray[] transItems = [];
    public Node?[] ayImgParents = [];
    public TextInput? inputCatName;
    public Label? catInfo;
    public Image? imgCatPortrait;

    public int nCurPage;
    public int nCurStep;
    public bool bAllFadeOut;
    public float fWaitT;
    public string strCatName = "";
    public string lastSavedCatName = "";

    // The frame whose tap was already taken: several fixed steps of one frame see the same press.
    private long _nLastTapFrame = -1;
    private bool _bTapPending;

    protected override Dictionary<string, SocketEventHandler>? getSceneMsgCallBacks() => new(StringComparer.Ordinal)
    {
        ["checkSensitiveWordsRsp"] = onCheckSensitiveWordsRsp,
        ["firstCatTRsp"] = onFirstCatTRsp,
    };

    protected override void Start()
    {
        float r = Screen.Height / (float)Screen.Width;
        const float tall = 16f / 9f;
        if (r < tall)
        {
            float s = r / tall;
            foreach (var p in ayImgParents) if (p != null) p.LocalScale = new Vector3(s, s, 1);
        }
        base.Start();
        inputCatName?.Focus();
        var cat = PlayerProfile.getInst().myCat;
        if (catInfo != null && cat != null) catInfo.Text = getCatInfoText(cat);
        if (imgCatPortrait != null && cat != null)
        {
            var sp = Resources.LoadSprite("cats/cat" + cat.nTypeID.ToString(CultureInfo.InvariantCulture) + "_portrait");
            if (sp != null) imgCatPortrait.Sprite = sp;
        }
        checkCurStep();
    }

    /// <summary>The data card of the cat, line by line.</summary>
    public static string getCatInfoText(BasicCat cat) =>
        "花色：" + cat.strType
        + "\n性别：" + cat.getGenderString()
        + "\n年龄：" + cat.getAgeStr()
        + "\n体重：" + cat.getViewWeigh().ToString(CultureInfo.InvariantCulture) + "斤"
        + "\n体长：" + ((int)(cat.getViewLength() * 100)).ToString(CultureInfo.InvariantCulture) + "厘米"
        + "\n疫苗：未注射"
        + "\n绝育：未绝育";

    private int pageCount(int page) => page >= 0 && page < transItems.Length ? transItems[page].ayTrans.Length : 0;

    /// <summary>
    /// The next item of the page, or once the page is all shown the next page: a tap on a finished page
    /// (or an accepted name) always shows something new.
    /// </summary>
    public void checkCurStep()
    {
        if (nCurStep + 1 < pageCount(nCurPage)) nCurStep++;
        else if (nCurPage + 1 < transItems.Length)
        {
            bAllFadeOut = false;
            nCurPage++;
            nCurStep = 0;
        }
        checkShowObjs();
    }

    public void checkShowObjs()
    {
        if (bAllFadeOut) return;
        for (int i = 0; i < transItems.Length; i++)
        {
            var items = transItems[i].ayTrans;
            for (int j = 0; j < items.Length; j++)
                items[j]?.SetActive(i == nCurPage && j <= nCurStep);
        }
        setCurItemAlpha(0, false);
        // The input sits on a page item that starts hidden: it takes the focus once it shows.
        if (inputCatName != null && inputCatName.Node.ActiveInHierarchy && !inputCatName.IsFocused) inputCatName.Focus();
    }

    private Node? curItem()
    {
        if (nCurPage < 0 || nCurPage >= transItems.Length) return null;
        var items = transItems[nCurPage].ayTrans;
        return nCurStep >= 0 && nCurStep < items.Length ? items[nCurStep] : null;
    }

    /// <summary>
    /// Adds to (or sets) the alpha of the current item's image, or else of its text, and returns the new alpha.
    /// The pictures and texts inside the item follow it. No item, or an item with neither: 1, nothing changes.
    /// </summary>
    public float setCurItemAlpha(float a, bool bAdd)
    {
        var item = curItem();
        if (item == null) return 1f;
        Graphic? g = item.GetComponent<Image>();
        g ??= item.GetComponent<Label>();
        if (g == null) return 1f;
        var fade = item.GetComponent<FadeGroup>();
        float old = fade?.fAlpha ?? g.Color.a;
        float v = Math.Clamp(bAdd ? old + a : a, 0f, 1f);
        fade ??= item.AddComponent<FadeGroup>();
        fade.apply(v);
        return v;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        // Reveal of the current page, one item after another.
        if (nCurStep < pageCount(nCurPage) && !bAllFadeOut)
        {
            if (fWaitT >= 0.001f)
            {
                fWaitT += dt;
                if (fWaitT >= fPauseT)
                {
                    fWaitT = 0;
                    checkCurStep();
                }
            }
            else
            {
                float a = setCurItemAlpha(fFadeStep, true);
                if (a >= 0.99f)
                {
                    setCurItemAlpha(1f, false);
                    if (nCurStep + 1 < pageCount(nCurPage)) fWaitT += dt;
                    else bAllFadeOut = true;
                }
            }
        }

        // The red flash of the name input shrinks back.
        if (inputCatName != null && inputCatName.Node.LocalScale.X > 1f)
        {
            var sc = inputCatName.Node.LocalScale;
            float x = sc.X - fFlashShrinkSpeed * dt;
            if (x < 1f)
            {
                inputCatName.Node.LocalScale = new Vector3(1, 1, sc.Z);
                var bg = inputCatName.Node.GetComponent<Image>();
                if (bg != null) bg.Color = UiKit.WithAlpha(UiKit.White, bg.Color.a);
            }
            else inputCatName.Node.LocalScale = new Vector3(x, sc.Y - fFlashShrinkSpeed * dt, sc.Z);
            if (!inputCatName.IsFocused) inputCatName.Focus();
        }

        if (tappedThisFrame() && bAllFadeOut) onTap();
    }

    private static bool pressedThisFrame() =>
        (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began) || Input.GetMouseButtonDown(0);

    // A press counts once. A frame too short for a fixed step keeps its press for the next step, so that
    // no tap is lost at frame rates above the fixed rate.
    private bool tappedThisFrame()
    {
        bool tap = _bTapPending || (pressedThisFrame() && _nLastTapFrame != Time.FrameCount);
        _bTapPending = false;
        if (tap) _nLastTapFrame = Time.FrameCount;
        return tap;
    }

    protected override void Update()
    {
        base.Update();
        if (pressedThisFrame() && _nLastTapFrame != Time.FrameCount) _bTapPending = true;
    }

    private void onTap()
    {
        if (nCurPage != 0)
        {
            checkCurStep();
            return;
        }
        if (inputCatName == null || !inputCatName.Node.ActiveInHierarchy) return;
        // The blocker stops the buttons but not this scene's own reading of the screen: while the name is
        // with the server, a tap must not take it as checked.
        if (MySceneManager.findAllInScene<BlockAll>().Any(b => !b.IsDestroyed)) return;
        strCatName = inputCatName.Text.Trim();
        if (strCatName.Length == 0)
        {
            inputCatName.Text = "";
            inputCatName.Node.LocalScale = new Vector3(fFlashScale, fFlashScale, 1);
            var bg = inputCatName.Node.GetComponent<Image>();
            if (bg != null) bg.Color = new Color(1f, 0.45f, 0.45f, bg.Color.a);
            return;
        }
        if (strCatName != lastSavedCatName)
        {
            lastSavedCatName = strCatName;
            EmitMsg2ServerStr("checkSensitiveWords", [strCatName], true);
            return;
        }
        checkCurStep();
    }

    private void onCheckSensitiveWordsRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        MySceneManager.CloseTopBlockAll();
        if (!TextArgs.TryParseSensitiveWordsRsp(args, out bool banned)) return;
        if (!banned)
        {
            checkCurStep();
            return;
        }
        // The refused name is forgotten, so that typing it again is checked again instead of passing.
        lastSavedCatName = "";
        if (inputCatName != null) inputCatName.Text = "";
        MySceneManager.ShowMsgBoxOkOnMainCanvas(strSensitiveMsg);
    }

    public void onBtnDone()
    {
        if (PlayerProfile.getInst().bFirstCatTutorial) return;
        emitMsg2Server("firstCatT", Requests.FirstCat(strCatName), true);
    }

    private void onFirstCatTRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_FirstCatRsp rsp)) return;
        var profile = PlayerProfile.getInst();
        profile.bFirstCatTutorial = rsp.FirstCatTutorial;
        var err = rsp.StrError ?? "";
        if (err.Length > 0)
        {
            MySceneManager.CloseAllBlockAlls();
            MySceneManager.ShowMsgBoxOkOnMainCanvas(err);
            return;
        }
        if (profile.myCat != null) profile.myCat.strName = rsp.StrMyCatName ?? "";
        StartRoutine(checkLoadCatAssetBundle(() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome)));
    }
}

/// <summary>
/// Lets a composite item fade as one: the item's alpha (<see cref="fAlpha"/>) scales every picture and text
/// inside it, the item's own included, by the alpha each was authored with (so a clear tap area stays clear).
/// </summary>
public class FadeGroup : Behaviour
{
    public float fAlpha = 1f;
    private List<(Graphic g, float a)>? _parts;

    public void apply(float alpha)
    {
        _parts ??= Node.GetComponentsInChildren<Graphic>(true).Select(g => (g, g.Color.a)).ToList();
        fAlpha = alpha;
        foreach (var (g, a) in _parts)
        {
            if (!g.IsDestroyed) g.Color = UiKit.WithAlpha(g.Color, a * alpha);
        }
    }
}
