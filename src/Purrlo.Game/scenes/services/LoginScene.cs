using System.Globalization;
using Purrlo.Engine;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Game;

/// <summary>
/// The login scene: where play begins and where every lost connection, failed login or forced close comes
/// back to. Asks for consent to the agreement, opens the one connection, logs in with the device identifier,
/// takes the catalogues and the player's state, runs the real-name check or the tourist login when the server
/// asks for it, and hands over to the first scene (park, first cat or home).
/// </summary>
public class LoginScene : MyNetSceneBase
{
    public const string strLoginFailed = "登录失败";
    public const string strNetTimeout = "网络超时";
    public const string strConnectFailed = "连接失败";
    public const string strBadRealPersonInput = "请输入正确的数据！";
    public const string strRealPersonFailed = "实名认证失败！";
    public const string strTouristQuestion = "游客游戏总时间累计不能超过1小时，同一设备15天内不能重复体验游戏内容";
    public const string strEndpointQuestion = "外网 '确定'\n\n本机DEBUG '取消'";
    public const string strMinorNightRefused = "晚22点 - 早8点间，未成年人不能登陆本游戏！";
    public const string strGetValidNum = "获取验证码";
    public const string strLinkUserProtocol = "userprotocol";
    public const string strLinkPrivacy = "privacy";

    /// <summary>Seconds a connection may stay opening before the login gives up.</summary>
    public const float fConnectTimeOut = 30f;

    /// <summary>Seconds between two verification-code requests.</summary>
    public const int nLockT = 60;

    /// <summary>Minors may not log in from this hour of the evening to <see cref="nMinorNightEndHour"/> in the morning.</summary>
    public const int nMinorNightStartHour = 22;
    public const int nMinorNightEndHour = 8;

    // ---- set by the layout ----
    public AudioClip? bgMusic;
    public Node? preLoginPanel;
    public Node? loginPanel;
    public TextInput? inPhoneNumber;
    public TextInput? inValidNumber;
    public Button? btnGetValidNum;
    public Button? btnLogin;
    public Node? realPersonPanel;
    public Node? rpBtnsPanel;
    public Node? rpRealPanel;
    public TextInput? rpInputName;
    public TextInput? rpInputCardID;
    public Template? sngMgrPrefab;
    public Image? imgCheckUserPrivate;
    public Label? txtWarning;
    public Label? txtProtocol;

    // ---- state ----
    /// <summary>The game server endpoint; taken from the settings when the scene starts.</summary>
    public Uri serverUri = new(ClientSettings.DefaultServerUri);
    public float fLoginStartT;
    public int nLastGetValidNumT = -60;
    public float fCountT;

    /// <summary>The connection of the running login has reported its connect.</summary>
    private bool bConnected;

    /// <summary>Developer view: a state to show right after start ("phone", "realname", "realform", "warning", "agreement",
    /// "privacy", or "login": the login button pressed). Consumed by the first start, so a return here starts normally.</summary>
    public static string? strDevState;

    private static ClientSettings settings => ClientSettings.Current;

    protected override bool regMsgCallBacksOnStart => false;

    protected override void Start()
    {
        // The game keeps running (and the screen on) while in the background.
        Application.RunInBackground = true;
        Application.NeverSleep = true;
        // The sound manager, once for the whole run.
        if (SndMgr.Inst == null && sngMgrPrefab != null)
        {
            var snd = sngMgrPrefab.Instantiate(null);
            Node.DontDestroyOnLoad(snd);
        }
        // Everything starts afresh here: a connection left over from an earlier login (a scene that came back
        // here without losing it) would carry the old player's session into the new profile.
        if (MySceneManager.Inst.socketMgr != null) MySceneManager.Inst.CleanUpSocketMgr();
        // A fresh login: no timer, no connection, the configured server, a new profile.
        fLoginStartT = 0;
        bConnected = false;
        serverUri = settings.getServerUri();
        PlayerProfile.ResetNewInst();
        // The home room's once-per-login notices come again after this login.
        HomeScene.nShowRanaway = 0;
        HomeScene.nShowCheckIn = 0;
        // The common start (touch marker), with the scene-switch picture kept on top.
        base.Start();
        MySceneManager.CheckSetSwitchSceneFadeOutPanelLastSibling();
        // The login handlers; they are registered when the player presses login.
        msgCallBacks = new Dictionary<string, SocketEventHandler>(StringComparer.Ordinal)
        {
            ["authenticated"] = onAuthOk,
            ["unauthorized"] = onAuthFailed,
            ["allBasicItems"] = onAllBasicItems,
            ["allShopItems"] = onAllShopItems,
            ["allCureItems"] = onAllCureItems,
            ["playerInfo"] = onPlayerInfo,
            ["allLoveLevel"] = onAllLoveLevels,
            ["allPlayerActions"] = onAllPlayerActions,
            ["loginOk"] = onLoginOk,
            ["loginFailed"] = onLoginFailed,
            ["mustCheckRealPerson"] = onMustCheckRealPerson,
            ["checkRealPersonRsp"] = onCheckRealPersonRsp,
        };
        // The first panel shows; the input fields take digits only.
        preLoginPanel?.SetActive(true);
        realPersonPanel?.SetActive(false);
        loginPanel?.SetActive(false);
        if (inPhoneNumber != null)
        {
            inPhoneNumber.DigitsOnly = true;
            inPhoneNumber.CharacterLimit = 11;
        }
        if (inValidNumber != null) inValidNumber.DigitsOnly = true;
        // The login music.
        var music = SndMgr.Inst?.bgMusic;
        if (music != null && bgMusic != null && !ReferenceEquals(music.Clip, bgMusic))
        {
            music.Clip = bgMusic;
            music.Play();
        }
        // The consent tick as last saved; the warning hidden.
        imgCheckUserPrivate?.Node.SetActive(GameConfig.getInst().bUserPrivate);
        txtWarning?.Node.SetActive(false);

        if (strDevState is { } dev)
        {
            strDevState = null;
            showDevState(dev);
        }
    }

    protected override void Update()
    {
        base.Update();
        checkLoginTimeOut();
        checkValidNumCountDown();
    }

    private void checkLoginTimeOut()
    {
        if (fLoginStartT <= 0) return;
        var m = MySceneManager.Inst.socketMgr;
        if (m == null) return;
        bool opening = m.State is SocketState.Created or SocketState.Opening;
        if (opening && Time.RealtimeSinceStartup - fLoginStartT >= fConnectTimeOut)
            stopLogin(strNetTimeout);
        else if (m.State == SocketState.Closed)
            stopLogin(strConnectFailed);
    }

    // ---------------- consent and agreement ----------------

    public void onCheckUsePrivate()
    {
        var cfg = GameConfig.getInst();
        cfg.bUserPrivate = !cfg.bUserPrivate;
        cfg.save();
        imgCheckUserPrivate?.Node.SetActive(cfg.bUserPrivate);
        if (cfg.bUserPrivate && txtWarning != null && txtWarning.Node.ActiveSelf) txtWarning.Node.SetActive(false);
    }

    /// <summary>A tap on the agreement sentence: its links open the agreement or the privacy policy.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (txtProtocol == null) return;
        var link = txtProtocol.FindLinkAt(e.Position);
        if (link == strLinkUserProtocol)
        {
            MySceneManager.LoadPrefabToMainCanvas(UserPrivate.strPrefabPath);
        }
        else if (link == strLinkPrivacy)
        {
            var up = MySceneManager.LoadPrefabToMainCanvas<UserPrivate>(UserPrivate.strPrefabPath);
            if (up != null) StartRoutine(showPrivacyPage(up));
        }
    }

    private static System.Collections.IEnumerator showPrivacyPage(UserPrivate up)
    {
        // The paged view measures its pages when it starts, which is in the frame after it was placed.
        yield return null;
        yield return new WaitForEndOfFrame();
        if (!up.IsDestroyed) up.moveH?.moveLastPage();
    }

    // ---------------- login ----------------

    /// <summary>The login button of the first panel: consent first, then (developer devices) the endpoint question.</summary>
    public void onBtnShowLogin()
    {
        if (imgCheckUserPrivate == null || !imgCheckUserPrivate.Node.ActiveSelf)
        {
            if (txtWarning != null)
            {
                txtWarning.Node.SetActive(true);
                txtWarning.Node.GetComponent<ScaleFlash>()?.resetScale();
            }
            return;
        }
        var debug = settings.getDevDeviceUri(Storage.DeviceId);
        if (debug == null)
        {
            onBtnLogin();
            return;
        }
        MySceneManager.ShowMsgBoxOkCancelOnMainCanvas(strEndpointQuestion,
            () =>
            {
                serverUri = settings.getServerUri();
                onBtnLogin();
            },
            () =>
            {
                serverUri = debug;
                onBtnLogin();
            });
    }

    /// <summary>Opens the connection and logs in (no consent check).</summary>
    public void onBtnLogin()
    {
        if (fLoginStartT > 0) return; // a login is already under way
        // Real time starts at 0: keep a press in the very first instant distinguishable from "no login".
        fLoginStartT = MathF.Max(Time.RealtimeSinceStartup, 1e-4f);
        bConnected = false;
        MySceneManager.ShowBlockAllOnMainCanvas(null);
        if (MySceneManager.Inst.socketMgr == null)
        {
            // The cat's pictures come from the asset host of the server logged in to, unless a setting names another.
            AssetSettings.RemoteCatalogUrl = settings.getRemoteCatalogUri(serverUri).AbsoluteUri;
            InitNetMgr(serverUri);
            RegAllMsgCallBack(null, false);
        }
        if (btnLogin != null) btnLogin.Interactable = false;
        StartConnect2Server();
    }

    public override byte[]? getAuthMsgBuf() => Requests.Login(Storage.DeviceId, settings.clientPassword);

    public override void onSocketConnect(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        bConnected = true;
        base.onSocketConnect(socket, packet, args);
    }

    public override void onSocketClose(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        // A connection that never opened is a failed connect, not a lost one; the client library gives up on
        // a silent server after the same 30 s the login allows, which is the login's time-out.
        if (fLoginStartT > 0 && !bConnected)
        {
            bool timedOut = Time.RealtimeSinceStartup - fLoginStartT >= fConnectTimeOut - 1f;
            stopLogin(timedOut ? strNetTimeout : strConnectFailed);
            return;
        }
        fLoginStartT = 0;
        MySceneManager.CloseTopBlockAll();
        base.onSocketClose(socket, packet, args);
    }

    /// <summary>Ends the login: no handlers, no connection, the reason in a box whose OK starts the scene afresh.</summary>
    internal void stopLogin(string strError)
    {
        fLoginStartT = 0;
        UnRegAllCallBacks();
        MySceneManager.Inst.CleanUpSocketMgr();
        MySceneManager.CloseTopBlockAll();
        var box = MySceneManager.ShowMsgBoxOkOnMainCanvas(strError, () => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eLogin));
        if (box == null) Log.Error("Login stopped: " + strError);
        if (btnLogin != null) btnLogin.Interactable = true;
    }

    // ---------------- login events ----------------

    private void onAuthOk(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args) { }

    private void onAuthFailed(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args) => stopLogin(strLoginFailed);

    private void onAllBasicItems(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_AllBasicItems msg)) BasicItem.onAllBasicItemsMsg(msg);
    }

    private void onAllShopItems(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_AllShopItems msg)) ShopScene.onShopItemsMsg(msg);
    }

    private void onAllCureItems(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_AllCureItems msg)) HospitalScene.onAllCureItemsMsg(msg);
    }

    private void onPlayerInfo(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_PlayerInfo msg)) PlayerProfile.getInst().setValue(msg);
    }

    private void onAllLoveLevels(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_AllLoveLevels msg)) PlayerProfile.getInst().allLoveLevels = msg;
    }

    private void onAllPlayerActions(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_AllPlayerActions msg)) PlayerProfile.getInst().allPlayerActions = msg;
    }

    private void onLoginOk(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        if (isMinorAtNight())
        {
            stopLogin(strMinorNightRefused);
            return;
        }
        UnRegAllCallBacks();
        // From here on the next scene watches the connection.
        fLoginStartT = 0;
        afterLoginLoadNexScene();
    }

    /// <summary>A player whose verified record (from the server) makes them a minor, between 22:00 and 08:00 local time.</summary>
    public static bool isMinorAtNight()
    {
        if (!PlayerProfile.getInst().isUnderage()) return false;
        int h = MyExtension.getCurLocalDateTime().Hour;
        return h >= nMinorNightStartHour || h < nMinorNightEndHour;
    }

    private void onLoginFailed(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        var text = args.Count > 0 ? TextArgs.TextOf(args[0]) : null;
        stopLogin(text == null ? strLoginFailed : strLoginFailed + "\n" + text);
    }

    private void onMustCheckRealPerson(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        MySceneManager.CloseAllBlockAlls();
        showRealPersonChoices();
    }

    private void onCheckRealPersonRsp(GameSocket socket, SocketPacket packet, IReadOnlyList<object?> args)
    {
        // Unreadable: dropped; the server's "svrRspOver" still closes the blocker.
        if (!Wire.TryReadFirstAttachment(packet.Attachments, out S2C_MSG_CheckRealPersonRsp rsp)) return;
        var p = PlayerProfile.getInst();
        if (rsp.RealPerson is { } rp) p.setRealPerson(rp);
        if (p.isRealPerson())
        {
            EmitMsg2Server("realPersonLogin", null, true);
        }
        else
        {
            MySceneManager.CloseTopBlockAll();
            MySceneManager.ShowMsgBoxOkOnMainCanvas(strRealPersonFailed);
        }
    }

    // ---------------- real-name panel ----------------

    private void showRealPersonChoices()
    {
        realPersonPanel?.SetActive(true);
        realPersonPanel?.SetAsLastSibling();
        rpBtnsPanel?.SetActive(true);
        rpRealPanel?.SetActive(false);
    }

    public void onBtnShowRLogin()
    {
        rpBtnsPanel?.SetActive(false);
        rpRealPanel?.SetActive(true);
        rpInputName?.Focus();
    }

    /// <summary>Back from the form to the two choices.</summary>
    public void onBtnBackToChoices()
    {
        rpRealPanel?.SetActive(false);
        rpBtnsPanel?.SetActive(true);
    }

    public void onBtnCheckRealName()
    {
        string name = (rpInputName?.Text ?? "").Trim();
        string card = (rpInputCardID?.Text ?? "").Trim();
        // Counted in characters as the player sees them: a rare name character outside the basic plane is one.
        if (new StringInfo(name).LengthInTextElements < 2 || new StringInfo(card).LengthInTextElements < 5)
        {
            MySceneManager.ShowMsgBoxOkOnMainCanvas(strBadRealPersonInput);
            return;
        }
        emitMsg2Server("checkRealPerson", Requests.CheckRealPerson(name, card), true);
    }

    public void onBtnShowTlogin()
    {
        rpRealPanel?.SetActive(false);
        rpBtnsPanel?.SetActive(true);
        MySceneManager.ShowMsgBoxOkCancelOnMainCanvas(strTouristQuestion, () => EmitMsg2Server("forceTouristLogin", null, true));
    }

    // ---------------- phone panel ----------------

    public void onBtnGetValidNumber()
    {
        if (loginPanel == null || !loginPanel.ActiveInHierarchy) return;
        if ((inPhoneNumber?.Text ?? "").Length != 11) return;
        int now = (int)Time.RealtimeSinceStartup;
        if (now - nLastGetValidNumT < nLockT) return;
        nLastGetValidNumT = now;
        setGetValidNumEnabled(false);
        fCountT = 0;
    }

    private void checkValidNumCountDown()
    {
        if (loginPanel == null || !loginPanel.ActiveInHierarchy || btnGetValidNum == null || btnGetValidNum.Interactable) return;
        fCountT += Time.DeltaTime;
        if (fCountT < 1f) return;
        fCountT -= 1f;
        float left = Math.Clamp(nLastGetValidNumT - Time.RealtimeSinceStartup + nLockT, 0, nLockT);
        int remaining = (int)left;
        var caption = btnGetValidNum.Node.Find("Text")?.GetComponent<Label>();
        if (caption != null) caption.Text = strGetValidNum + "(" + remaining.ToString(CultureInfo.InvariantCulture) + ")";
        if (remaining <= 0 && (btnLogin == null || btnLogin.Interactable))
        {
            if (caption != null) caption.Text = strGetValidNum;
            setGetValidNumEnabled(true);
        }
    }

    private void setGetValidNumEnabled(bool b)
    {
        if (btnGetValidNum != null)
        {
            btnGetValidNum.Interactable = b;
            var face = btnGetValidNum.Node.Find("face")?.GetComponent<Image>();
            if (face != null) face.Color = b ? LoginSceneLayout.GetCodeColor : UiKit.Mist;
        }
        if (inPhoneNumber != null) inPhoneNumber.Interactable = b;
    }

    public void onBtnClosePhonePanel() => loginPanel?.SetActive(false);

    // ---------------- developer view ----------------

    private void showDevState(string state)
    {
        switch (state)
        {
            case "phone": loginPanel?.SetActive(true); loginPanel?.SetAsLastSibling(); break;
            case "login":
                if (!GameConfig.getInst().bUserPrivate) onCheckUsePrivate();
                onBtnShowLogin();
                break;
            case "realname": showRealPersonChoices(); break;
            case "realform": showRealPersonChoices(); onBtnShowRLogin(); break;
            case "warning":
                if (GameConfig.getInst().bUserPrivate) onCheckUsePrivate();
                onBtnShowLogin();
                break;
            case "agreement": MySceneManager.LoadPrefabToMainCanvas(UserPrivate.strPrefabPath); break;
            case "privacy":
                var up = MySceneManager.LoadPrefabToMainCanvas<UserPrivate>(UserPrivate.strPrefabPath);
                if (up != null) StartRoutine(showPrivacyPage(up));
                break;
        }
    }
}
