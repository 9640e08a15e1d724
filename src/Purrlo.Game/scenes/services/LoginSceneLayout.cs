/*
 * Builds the login screen's node tree in code and ties it to a LoginScene component. Register
 * hands the scene registry a builder for the login scene; Build makes the canvas, adds the
 * component, then creates the backdrop, title, bottom sheet and finally the two panels. Each step
 * stores the nodes that LoginScene works with in its public fields and passes its methods as click
 * handlers, so the layout holds no state or behaviour of its own. Positions are offsets from the
 * parent's centre with y pointing up.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The login scene's layout: the title picture over the sleeping cat on the hill, the start button, the
/// consent row with the agreement sentence and its warning, the health notice; the real-name panel (choices
/// and form) and the phone panel, both hidden at start.
/// </summary>
public static class LoginSceneLayout
{
    public const string strBgSprite = "bg/login";
    public const string strLogoSprite = "ui/logo";
    public const string strMusicClip = "Audio/背景音乐-登录";

    /// <summary>
    /// Shared with LoginScene, which paints the code button in this colour again when its countdown
    /// ends, so the built and the restored look stay equal.
    /// </summary>
    public static readonly Color GetCodeColor = UiKit.Sky;

    /// <summary>
    /// The link ids must equal strLinkUserProtocol and strLinkPrivacy in LoginScene; a tap on a
    /// link with another id does nothing.
    /// </summary>
    public const string strProtocolText =
        "我已阅读并同意<link=\"userprotocol\"><color=#E9825E>《用户协议》</color></link>和<link=\"privacy\"><color=#E9825E>《隐私政策》</color></link>";
    public const string strWarningText = "请先阅读并勾选同意《用户协议》和《隐私政策》哦～";
    public const string strHealthNotice = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";

    public static void Register() =>
        SceneRegistry.Register(MySceneManager.eScenes.eLogin, _ => Build());

    public static LoginScene Build()
    {
        var screen = UiKit.ScreenSize;
        // Distance from the centre to the top edge: halfH - 400 lies 400 below the top, and -halfH
        // is the bottom edge.
        float halfH = screen.Y / 2;
        var canvas = UiKit.Canvas();
        LoginScene c;
        using (Node.DeferHooks())
        {
            // Added before the other nodes because its methods become their handlers and its
            // fields take their references; all of that happens before the deferred hooks scope
            // ends.
            c = canvas.AddComponent<LoginScene>();
            c.bgMusic = Resources.LoadClip(strMusicClip);
            c.sngMgrPrefab = Resources.LoadTemplate(SndMgr.strPrefabPath);

            // ---- backdrop ----
            var bg = UiKit.FullScreen(canvas, "bg").AddComponent<Image>();
            bg.Sprite = Resources.LoadSprite(strBgSprite);
            // White leaves the picture untinted; without a picture the same node becomes a plain
            // cream backdrop, with two soft shapes added below.
            bg.Color = bg.Sprite != null ? UiKit.White : UiKit.Cream;
            bg.RaycastTarget = true;
            if (bg.Sprite == null)
            {
                // The radius 310 is half of the 620 side, which turns the square into a circle;
                // blob2 does the same with 380 and 760.
                UiKit.Panel(canvas, "blob1", new Vector2(620, 620), UiKit.WithAlpha(UiKit.Rose, 0.25f), 310, new Vector2(-380, 620)).RaycastTarget = false;
                UiKit.Panel(canvas, "blob2", new Vector2(760, 760), UiKit.WithAlpha(UiKit.Mint, 0.3f), 380, new Vector2(420, -620)).RaycastTarget = false;
            }

            // ---- title ----
            var logoSprite = Resources.LoadSprite(strLogoSprite);
            // Without the logo picture no node is made; the text title below appears either way.
            if (logoSprite != null)
            {
                var logo = UiKit.Box(canvas, "imgLogo", logoSprite.FrameSize * 1.15f, new Vector2(0, halfH - 400));
                var li = logo.AddComponent<Image>();
                li.Sprite = logoSprite;
                li.RaycastTarget = false;
            }
            var title = UiKit.Label(canvas, "txtTitle", "猫咪小屋", 124, UiKit.PeachDark, new Vector2(900, 170), new Vector2(0, halfH - 720));
            title.Bold = true;
            UiKit.Label(canvas, "txtSlogan", "领养一只小猫，陪它慢慢长大", 44, UiKit.Cocoa, new Vector2(900, 70), new Vector2(0, halfH - 840));

            // ---- first panel: a sheet at the foot of the screen ----
            var pre = UiKit.FullScreen(canvas, "preLoginPanel");
            c.preLoginPanel = pre;
            const float sheetH = 440;
            // The centre sits half the sheet's height plus 10 above the bottom edge, which leaves
            // a gap of 10 under the sheet.
            var sheet = UiKit.Card(pre, "sheet", new Vector2(1010, sheetH), UiKit.WithAlpha(UiKit.Paper, 0.93f), 56, new Vector2(0, -halfH + sheetH / 2 + 10));
            var sn = sheet.Node;
            // Parts of the sheet are placed from its top edge, sheetH / 2 = 220: the centre is 220
            // - 110 = 110, so the button spans 35 to 185 and the warning below it, centred at -2,
            // ends at 25. The handler is the one that checks consent before it connects.
            c.btnLogin = UiKit.Button(sn, "btnLogin", "开始游戏", new Vector2(600, 150), UiKit.Peach, new Vector2(0, sheetH / 2 - 110), c.onBtnShowLogin, 62);

            // shown and flashed when login is pressed without consent
            var warn = UiKit.Label(sn, "txtWarning", strWarningText, 32, UiKit.PeachDark, new Vector2(900, 54), new Vector2(0, sheetH / 2 - 222));
            warn.Bold = true;
            // Must sit on the label's own node, since LoginScene looks it up there to restart the
            // flash on each press without consent.
            var flash = warn.Node.AddComponent<ScaleFlash>();
            flash.fDestZoom = 1.12f;
            flash.fScaleSpeed = 1.2f;
            flash.nMaxLoopCount = 3;
            c.txtWarning = warn;

            // consent row: the box and the sentence
            var row = UiKit.Box(sn, "consentRow", new Vector2(900, 90), new Vector2(0, sheetH / 2 - 295));
            // The tap area is larger than the 60-wide box drawn in it. It spans x -430 to -320,
            // just clear of the sentence, which starts at 45 - 360 = -315.
            var boxNode = UiKit.Box(row, "btnCheckUserPrivate", new Vector2(110, 110), new Vector2(-375, 0));
            var hit = boxNode.AddComponent<Image>();
            // The image is invisible but still receives taps, which gives the button its full 110
            // by 110 area.
            hit.Color = UiKit.Clear;
            hit.RaycastTarget = true;
            boxNode.AddComponent<Button>().OnClick.AddListener(c.onCheckUsePrivate);
            var frame = UiKit.Picture(boxNode, "box", "ui/checkbox_off", new Vector2(60, 60), default, UiKit.White);
            if (Resources.LoadSprite("ui/checkbox_off") == null) UiKit.SetRounded(frame, 16);
            var tick = UiKit.Picture(boxNode, "imgCheckUserPrivate", "ui/checkbox_on", new Vector2(60, 60), default, UiKit.MintDark);
            if (Resources.LoadSprite("ui/checkbox_on") == null)
                UiKit.Label(tick.Node, "tick", "✓", 44, UiKit.White, new Vector2(60, 60));
            // The active state of this node is what the login button reads as consent, so it must
            // not be hidden or shown for any other reason.
            c.imgCheckUserPrivate = tick;
            var protocol = UiKit.Label(row, "txtProtocol", strProtocolText, 34, UiKit.Cocoa, new Vector2(720, 90), new Vector2(45, 0), TextAnchor.MiddleLeft);
            protocol.RichText = true;
            protocol.RaycastTarget = true;
            protocol.Node.AddComponent<PointerHandler>().OnPointerClick.AddListener(c.OnPointerClick);
            c.txtProtocol = protocol;

            UiKit.Label(sn, "txtHealth", strHealthNotice, 24, UiKit.CocoaSoft, new Vector2(960, 90), new Vector2(0, -sheetH / 2 + 60)).LineSpacing = 1.25f;
            UiKit.Label(canvas, "txtVersion", "v1.0.0", 28, UiKit.WithAlpha(UiKit.Cocoa, 0.55f), new Vector2(200, 44), new Vector2(screen.X / 2 - 120, halfH - 50), TextAnchor.MiddleRight);

            // Built after the sheet so that both panels lie over it. They are left active here;
            // LoginScene.Start hides them.
            buildRealPersonPanel(canvas, c);
            buildPhonePanel(canvas, c);
        }
        return c;
    }

    // ---------------- real-name panel ----------------

    private static void buildRealPersonPanel(Node canvas, LoginScene c)
    {
        var panel = UiKit.FullScreen(canvas, "realPersonPanel");
        c.realPersonPanel = panel;
        UiKit.Overlay(panel);

        // choices
        var btns = UiKit.Box(panel, "rpBtnsPanel", new Vector2(900, 960));
        c.rpBtnsPanel = btns;
        var card = UiKit.Card(btns, "card", new Vector2(900, 940), UiKit.Paper, 60);
        header(card.Node, "实名认证", 940, UiKit.Peach);
        // The hours and the one-hour limit are repeated here as plain text; keep them in step with
        // nMinorNightStartHour, nMinorNightEndHour and strTouristQuestion.
        UiKit.Label(card.Node, "txtInfo",
            "根据国家相关规定，网络游戏用户需使用有效身份信息进行实名认证。\n\n未成年人每日22点至次日8点不能登录游戏；未实名的玩家可以游客身份体验1小时。",
            38, UiKit.Cocoa, new Vector2(780, 360), new Vector2(0, 100), TextAnchor.UpperLeft).LineSpacing = 1.3f;
        UiKit.Button(card.Node, "btnShowRLogin", "立即实名认证", new Vector2(620, 130), UiKit.Peach, new Vector2(0, -200), c.onBtnShowRLogin, 50);
        UiKit.Button(card.Node, "btnShowTlogin", "游客体验", new Vector2(620, 130), UiKit.Mist, new Vector2(0, -350), c.onBtnShowTlogin, 50, UiKit.Cocoa);

        // form
        var form = UiKit.Box(panel, "rpRealPanel", new Vector2(900, 1000));
        c.rpRealPanel = form;
        var fcard = UiKit.Card(form, "card", new Vector2(900, 940), UiKit.Paper, 60);
        header(fcard.Node, "实名认证", 940, UiKit.Peach);
        UiKit.Label(fcard.Node, "txtInfo", "请填写真实的身份信息，信息仅用于实名认证", 34, UiKit.CocoaSoft, new Vector2(780, 60), new Vector2(0, 250));
        UiKit.Label(fcard.Node, "lblName", "姓名", 38, UiKit.Cocoa, new Vector2(760, 56), new Vector2(0, 175), TextAnchor.MiddleLeft);
        c.rpInputName = input(fcard.Node, "rpInputName", "请输入真实姓名", new Vector2(0, 100), 20, false);
        UiKit.Label(fcard.Node, "lblCard", "身份证号", 38, UiKit.Cocoa, new Vector2(760, 56), new Vector2(0, 5), TextAnchor.MiddleLeft);
        // Not limited to digits, because an 18-character identity number may end in X.
        c.rpInputCardID = input(fcard.Node, "rpInputCardID", "请输入18位身份证号码", new Vector2(0, -70), 18, false);
        UiKit.Button(fcard.Node, "btnCheckRealName", "提交认证", new Vector2(620, 130), UiKit.Peach, new Vector2(0, -230), c.onBtnCheckRealName, 50);
        UiKit.Button(fcard.Node, "btnBack", "返回", new Vector2(300, 100), UiKit.Mist, new Vector2(0, -375), c.onBtnBackToChoices, 40, UiKit.Cocoa);
        // Only one of the two boxes shows at a time; LoginScene swaps them, starting with the
        // choices.
        form.SetActive(false);
    }

    // ---------------- phone panel ----------------

    private static void buildPhonePanel(Node canvas, LoginScene c)
    {
        var panel = UiKit.FullScreen(canvas, "loginPanel");
        c.loginPanel = panel;
        UiKit.Overlay(panel);
        var card = UiKit.Card(panel, "card", new Vector2(900, 820), UiKit.Paper, 60);
        header(card.Node, "手机号登录", 820, UiKit.Sky);
        UiKit.CloseButton(card.Node, new Vector2(400, 370), c.onBtnClosePhonePanel);
        // LoginScene.Start sets the limit of 11 and digits-only again, and a code request needs
        // exactly 11 characters, so change all of these together.
        c.inPhoneNumber = input(card.Node, "inPhoneNumber", "请输入11位手机号", new Vector2(0, 150), 11, true, 760);
        // The field spans x -380 to 80 and the button beside it 100 to 380, so the pair lines up
        // with the 760-wide phone field above.
        c.inValidNumber = input(card.Node, "inValidNumber", "验证码", new Vector2(-150, 10), 6, true, 460);
        // LoginScene finds this button's children by the names "Text" and "face" to show the
        // countdown and change the colour.
        c.btnGetValidNum = UiKit.Button(card.Node, "btnGetValidNum", LoginScene.strGetValidNum, new Vector2(280, 104), GetCodeColor, new Vector2(240, 10), c.onBtnGetValidNumber, 36);
        UiKit.Button(card.Node, "btnPhoneLogin", "登录", new Vector2(620, 130), UiKit.Peach, new Vector2(0, -170), c.onBtnLogin, 54);
        UiKit.Label(card.Node, "txtTip", "未注册的手机号验证后将自动创建账号", 30, UiKit.CocoaSoft, new Vector2(760, 50), new Vector2(0, -300));
    }

    // ---------------- parts ----------------

    private static void header(Node card, string title, float cardH, Color color)
    {
        // cardH must be the height the card was made with. The band is 150 high, so the paw and
        // title are centred 75 below the card's top: for 940 that is 470 - 75 = 395.
        UiKit.HeaderBand(card, card.Size.X, cardH / 2, 150, color, 60);
        UiKit.Paw(card, new Vector2(-card.Size.X / 2 + 90, cardH / 2 - 75), 0.6f, UiKit.WithAlpha(UiKit.White, 0.8f));
        var t = UiKit.Label(card, "txtTitle", title, UiKit.TitleSize, UiKit.White, new Vector2(600, 90), new Vector2(0, cardH / 2 - 75));
        t.Bold = true;
    }

    private static TextInput input(Node parent, string name, string placeholder, Vector2 pos, int limit, bool digits, float width = 760)
    {
        var field = UiKit.Box(parent, name, new Vector2(width, 104), pos);
        var img = field.AddComponent<Image>();
        UiKit.SetRounded(img, 30);
        img.Color = UiKit.Hex("#FFF1E4");
        img.RaycastTarget = true;
        // Text and placeholder share one rectangle, 60 narrower than the field, which leaves 30
        // free on each side; neither wraps, so entries stay on one line.
        var text = UiKit.Label(field, "Text", "", 42, UiKit.Cocoa, new Vector2(width - 60, 104), default, TextAnchor.MiddleLeft);
        text.WrapText = false;
        var ph = UiKit.Label(field, "Placeholder", placeholder, 40, UiKit.WithAlpha(UiKit.CocoaSoft, 0.7f), new Vector2(width - 60, 104), default, TextAnchor.MiddleLeft);
        ph.WrapText = false;
        var ti = field.AddComponent<TextInput>();
        ti.TargetGraphic = img;
        ti.TextComponent = text;
        ti.Placeholder = ph;
        ti.CharacterLimit = limit;
        ti.DigitsOnly = digits;
        return ti;
    }
}
