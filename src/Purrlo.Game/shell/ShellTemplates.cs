/*
 * Builds the shell's shared panels in code and registers each builder under the resource path by
 * which it is loaded. A builder creates a root node, adds its visible parts, then attaches the
 * behaviour and fills that behaviour's fields with the nodes it has to drive. The message boxes
 * come from one builder with two switches. dialogFrame and pawBadge are also used by
 * NoticeTemplates, so a change to them shows in the notices too.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The layouts of the shell's templates: message boxes, the blocker, the loading panel, the
/// switch overlay, the sound manager and the notice panels, registered by resource path.
/// </summary>
public static class ShellTemplates
{
    public static void RegisterAll()
    {
        // One builder serves three paths: OK alone, OK with cancel, and a box without buttons. The
        // lambdas fix the switches for each path.
        Resources.RegisterTemplate(MySceneManager.strMsgBoxOkPath, () => buildMsgBox("MsgBox2", withOk: true, withCancel: false));
        Resources.RegisterTemplate(MySceneManager.strMsgBoxOkCancelPath, () => buildMsgBox("MsgBox1", withOk: true, withCancel: true));
        Resources.RegisterTemplate(MySceneManager.strTimerMsgBoxPath, () => buildMsgBox("MsgBox3", withOk: false, withCancel: false));
        Resources.RegisterTemplate(MySceneManager.strBlockAllPath, buildBlockAll);
        Resources.RegisterTemplate(MySceneManager.strLoadingAssetPath, buildLoadingAsset);
        Resources.RegisterTemplate(SwitchSceneFadeOutPanel.strPrefabPath, buildFadeOut);
        Resources.RegisterTemplate(SndMgr.strPrefabPath, buildSndMgr);
        NoticeTemplates.RegisterAll();
    }

    // ---------------- message boxes ----------------

    internal const float fDialogWidth = 880f;

    /// <summary>
    /// A dialog frame centred on a full-screen shade: a container whose rounded background and
    /// shadow follow its size. Returns the container; content goes under it.
    /// </summary>
    internal static Node dialogFrame(Node root, Vector2 size, Color? color = null)
    {
        // Parts are created from back to front: shade, shadow, background, and then whatever the
        // caller adds to the returned panel. Changing this order changes what covers what.
        UiKit.Overlay(root);
        var panel = UiKit.Box(root, "panel", size);
        var shadow = new Node("shadow", panel);
        // Negative insets let the shadow stick out of the panel, by 22 on one side and 6 on the
        // others. Being stretched, it follows when the panel is resized.
        shadow.StretchToParent(-6, -22, -6, -6);
        var shadowImg = shadow.AddComponent<Image>();
        shadowImg.Color = new Color(0.42f, 0.28f, 0.2f, 0.22f);
        shadowImg.RaycastTarget = false;
        var bg = new Node("bg", panel);
        bg.StretchToParent();
        var bgImg = bg.AddComponent<Image>();
        bgImg.Color = color ?? UiKit.Paper;
        // Takes touches over the whole panel, so one that misses a button stops here instead of
        // reaching the shade behind.
        bgImg.RaycastTarget = true;
        // The shadow's radius is the background's 56 plus the overhang of 6, which keeps the two
        // corner curves parallel.
        UiKit.SetRounded(shadowImg, 62f);
        UiKit.SetRounded(bgImg, 56f);
        return panel;
    }

    /// <summary>A paw print badge that sits on the top edge of a dialog.</summary>
    internal static Node pawBadge(Node panel, Color color, float offsetFromTop = 0f)
    {
        // With offset 0 the badge is centred on the panel's top edge, half of it above. It is tied
        // to the edge instead of given a fixed y, because a message box's panel height depends on
        // its text.
        var badge = anchored(UiKit.Box(panel, "badge", new Vector2(150, 150)), EdgeAnchor.eEdge.eTop, offsetFromTop);
        var ring = badge.AddComponent<Image>();
        UiKit.SetRounded(ring, (150) / 2f);
        ring.Color = UiKit.Paper;
        ring.RaycastTarget = false;
        // 124 inside 150 leaves a ring 13 wide in the paper colour around the coloured disc.
        var inner = UiKit.Box(badge, "inner", new Vector2(124, 124));
        var innerImg = inner.AddComponent<Image>();
        UiKit.SetRounded(innerImg, (124) / 2f);
        innerImg.Color = color;
        innerImg.RaycastTarget = false;
        UiKit.Paw(inner, new Vector2(0, -4), 0.9f, UiKit.White);
        return badge;
    }

    /// <summary>
    /// Ties a node to one edge of its parent; a positive offset moves it inwards. Returns the same
    /// node so that the call can wrap its creation, as pawBadge does.
    /// </summary>
    internal static Node anchored(Node n, EdgeAnchor.eEdge edge, float offset)
    {
        var a = n.AddComponent<EdgeAnchor>();
        a.edge = edge;
        a.fOffset = offset;
        return n;
    }

    private static Node buildMsgBox(string name, bool withOk, bool withCancel)
    {
        var root = new Node(name);
        root.StretchToParent();
        bool hasButtons = withOk || withCancel;
        const float topPad = 120f;
        // The starting panel height is top padding + text + bottom area: 120 + 180 + 250 = 550
        // with buttons, 120 + 150 + 90 = 360 without.
        float bottomArea = hasButtons ? 250f : 90f;
        int minH = hasButtons ? 180 : 150;
        var panel = dialogFrame(root, new Vector2(fDialogWidth, topPad + minH + bottomArea));
        // Cancel is tested first, because a box with both buttons also has withOk set and would
        // otherwise get the colour of the OK box.
        pawBadge(panel, withCancel ? UiKit.Sky : withOk ? UiKit.Peach : UiKit.Mint);

        var msg = UiKit.Label(panel, "txtMsg", "", UiKit.BodySize, UiKit.Cocoa, new Vector2(fDialogWidth - 140, minH));
        // With the pivot at its top edge the label stays 120 below the panel's top, and longer
        // text grows downwards only.
        msg.Node.Pivot = new Vector2(0.5f, 1f);
        msg.LineSpacing = 1.25f;
        var fitter = msg.Node.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        anchored(msg.Node, EdgeAnchor.eEdge.eTop, topPad);

        var box = root.AddComponent<MsgBox>();
        box.txtMsg = msg;
        box.nMinTxtHeight = minH;
        box.transPanel = panel;
        // The part of the panel that is not text: 370 with buttons, 210 without. Added to the
        // minimum text height it gives the starting height again, so topPad and bottomArea must go
        // into both sums.
        box.fPanelExtraHeight = topPad + bottomArea;

        var btnSize = new Vector2(330, 122);
        if (withOk && withCancel)
        {
            // No click handler is passed here; the buttons reach MsgBox through its fields. In the
            // box without buttons both fields stay unassigned.
            box.btnCancel = UiKit.Button(panel, "btnCancel", "取消", btnSize, UiKit.Mist, new Vector2(-190, 0), textColor: UiKit.Cocoa);
            box.btnOk = UiKit.Button(panel, "btnOk", "确定", btnSize, UiKit.Peach, new Vector2(190, 0));
            // Centred 115 above the bottom edge, a button 122 high takes up 54 to 176 of the 250
            // reserved there, and it keeps that place when the panel grows.
            anchored(box.btnCancel.Node, EdgeAnchor.eEdge.eBottom, 115f);
            anchored(box.btnOk.Node, EdgeAnchor.eEdge.eBottom, 115f);
        }
        else if (withOk)
        {
            box.btnOk = UiKit.Button(panel, "btnOk", "确定", new Vector2(400, 122), UiKit.Peach);
            anchored(box.btnOk.Node, EdgeAnchor.eEdge.eBottom, 115f);
        }
        return root;
    }

    // ---------------- blocker ----------------

    private static Node buildBlockAll()
    {
        var root = new Node("BlockAll");
        root.StretchToParent();
        // Invisible, but it takes every touch.
        var catcher = root.AddComponent<Image>();
        catcher.Color = UiKit.Clear;
        catcher.RaycastTarget = true;

        // Just below the middle: the login screen keeps its subtitle right above the middle.
        var spinner = UiKit.Box(root, "spinner", new Vector2(220, 220), new Vector2(0, -110));
        var bubble = spinner.AddComponent<Image>();
        UiKit.SetRounded(bubble, (220) / 2f);
        bubble.Color = UiKit.WithAlpha(UiKit.Paper, 0.92f);
        bubble.RaycastTarget = false;
        // The dots get a node of their own because this is the one handed over for turning. The
        // bubble and the paw hang on the spinner and stay upright.
        var wheel = UiKit.Box(spinner, "wheel", new Vector2(150, 150));
        const int dots = 8;
        for (int i = 0; i < dots; i++)
        {
            // Eight dots at steps of 45 degrees on a circle of radius 56, shrinking and fading
            // along the way: dot 0 is 22 wide and opaque, dot 7 is 12.2 wide with alpha 0.3. That
            // gives the wheel a head and a tail.
            float ang = MathF.PI * 2 * i / dots;
            float d = 22f - i * 1.4f;
            var dot = UiKit.Box(wheel, "dot" + i, new Vector2(d, d), new Vector2(MathF.Cos(ang) * 56, MathF.Sin(ang) * 56));
            var di = dot.AddComponent<Image>();
            UiKit.SetRounded(di, (d) / 2f);
            di.Color = UiKit.WithAlpha(UiKit.Peach, 1f - i * 0.1f);
            di.RaycastTarget = false;
        }
        UiKit.Paw(spinner, Vector2.Zero, 0.42f, UiKit.Rose);

        var block = root.AddComponent<BlockAll>();
        block.transImg = wheel;
        block.rotateSpeed = 200f;
        block.fMaxT = 0f;
        // Passed separately from the root, so the visible spinner can be handled apart from the
        // invisible image that catches touches.
        block.spinnerRoot = spinner;
        return root;
    }

    // ---------------- loading panel ----------------

    private static Node buildLoadingAsset()
    {
        var root = new Node("LoadingAsset");
        root.StretchToParent();
        var bg = root.AddComponent<Image>();
        bg.Color = UiKit.Cream;
        // The page covers the screen and takes touches, so nothing beneath it can be pressed while
        // it is up.
        bg.RaycastTarget = true;

        // A few soft blobs so the page is not flat.
        UiKit.Panel(root, "blob1", new Vector2(520, 520), UiKit.WithAlpha(UiKit.Rose, 0.25f), 260, new Vector2(-380, 700)).RaycastTarget = false;
        UiKit.Panel(root, "blob2", new Vector2(640, 640), UiKit.WithAlpha(UiKit.Mint, 0.22f), 320, new Vector2(420, -760)).RaycastTarget = false;

        var logo = UiKit.Box(root, "logo", new Vector2(300, 300), new Vector2(0, 260));
        var logoImg = logo.AddComponent<Image>();
        UiKit.SetRounded(logoImg, (300) / 2f);
        logoImg.Color = UiKit.Peach;
        logoImg.RaycastTarget = false;
        UiKit.Paw(logo, new Vector2(0, -8), 2f, UiKit.White);

        UiKit.Label(root, "txtTitle", "正在为猫咪准备新照片…", UiKit.TitleSize, UiKit.Cocoa, new Vector2(900, 90), new Vector2(0, 0));
        UiKit.Label(root, "txtHint", "第一次下载需要一点时间，请保持网络畅通", UiKit.SmallSize, UiKit.CocoaSoft, new Vector2(900, 60), new Vector2(0, -80));

        var track = UiKit.Panel(root, "track", new Vector2(820, 64), UiKit.WithAlpha(UiKit.Mist, 0.8f), 32, new Vector2(0, -220));
        track.RaycastTarget = false;
        var bar = UiKit.Box(track.Node, "imgPercent", new Vector2(796, 40), new Vector2(-398, 0));
        // The pivot sits on the left end, at x = -398, so a change of width moves only the right
        // end. At full width, 796 in a track of 820, a margin of 12 remains on each side.
        bar.Pivot = new Vector2(0f, 0.5f);
        var barImg = bar.AddComponent<Image>();
        barImg.Color = UiKit.Peach;
        UiKit.SetRounded(barImg, 20f);
        barImg.RaycastTarget = false;

        var txt = UiKit.Label(root, "txtPercent", "0%", UiKit.BodySize, UiKit.PeachDark, new Vector2(900, 70), new Vector2(0, -320));

        var la = root.AddComponent<LoadingAsset>();
        la.txtPercent = txt;
        la.imgPercent = barImg;
        return root;
    }

    // ---------------- switch overlay ----------------

    private static Node buildFadeOut()
    {
        var root = new Node("SwitchSceneFadeOutPanel");
        root.StretchToParent();
        var img = root.AddComponent<Image>();
        img.Color = UiKit.White;
        // The overlay spans the whole screen, so it must let touches through to the scene below.
        img.RaycastTarget = false;
        var panel = root.AddComponent<SwitchSceneFadeOutPanel>();
        panel.img = img;
        return root;
    }

    // ---------------- sound manager ----------------

    private static Node buildSndMgr()
    {
        var root = new Node("SndMgr");
        var mgr = root.AddComponent<SndMgr>();
        // The sources are children of the manager's node and so stay with it when SndMgr.Start
        // keeps that node across scene loads. Start creates a source only for a field that is
        // still null, so those assigned here are used as they are.
        mgr.bgMusic = new Node("bgMusic", root).AddComponent<AudioSource>();
        mgr.btnEffect = new Node("btnEffect", root).AddComponent<AudioSource>();
        mgr.catEffect = new Node("catEffect", root).AddComponent<AudioSource>();
        mgr.actionEffect = new Node("actionEffect", root).AddComponent<AudioSource>();
        mgr.bgMusic.Loop = true;
        return root;
    }
}
