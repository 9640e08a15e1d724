/*
 * Shows a dialog with a looping cat animation, a greeting and a button that closes it. build fills
 * the animation with placeholder frames, and Start then passes it to acBindAniFromMainAtlas, when
 * one is set, to have the real frames bound. While the panel is active, HomeTutorial holds back
 * its steps.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>The welcome panel: the player's cat waves from its own atlas.</summary>
public class Wellcome : Behaviour
{
    public const string strPrefabPath = "Prefabs/Wellcome";
    public const string strAniPrefix = "welcome_";
    public const int nAniFrames = 48;

    /// <summary>Binds an animation's frames from the profile's main cat atlas (keeping the cache); set by the asset code.</summary>
    public static Action<MyAniImage>? acBindAniFromMainAtlas;

    public MyAniImage? catAni;

    public static Wellcome? showWellcome() => MySceneManager.LoadPrefabToMainCanvas<Wellcome>(strPrefabPath);

    protected override void Start()
    {
        if (catAni == null) return;
        // Set before the bind call, so the callback is already in place if binding starts the
        // animation.
        catAni.startRunningCallBack = onCatAniStart;
        acBindAniFromMainAtlas?.Invoke(catAni);
    }

    public void onCatAniStart(MyAniImage ani) { }

    /// <summary>
    /// Destroying the node also lets a waiting HomeTutorial go on, since it looks for an active
    /// Wellcome every frame.
    /// </summary>
    public void onBtnExit() => Node.Destroy(Node);

    internal static Node build()
    {
        var root = new Node("Wellcome");
        root.StretchToParent();
        const float h = 1120f;
        var panel = ShellTemplates.dialogFrame(root, new Vector2(ShellTemplates.fDialogWidth, h));
        var c = root.AddComponent<Wellcome>();
        // A sunny window behind the cat.
        var stage = UiKit.Panel(panel, "stage", new Vector2(640, 520), UiKit.WithAlpha(UiKit.Sky, 0.45f), 60, new Vector2(0, h / 2 - 320));
        stage.RaycastTarget = false;
        // The stage is 520 high, so its bottom is at -260; a 150 high floor centred at -185 ends
        // exactly there, and the shared radius of 60 makes the lower corners coincide.
        UiKit.Panel(stage.Node, "floor", new Vector2(640, 150), UiKit.WithAlpha(UiKit.Butter, 0.55f), 60, new Vector2(0, -185)).RaycastTarget = false;
        var catNode = UiKit.Box(stage.Node, "catAni", new Vector2(240 * 1.6f, 260 * 1.6f), new Vector2(0, -10));
        var ani = catNode.AddComponent<MyAniImage>();
        ani.RaycastTarget = false;
        var frames = new Sprite?[nAniFrames];
        // Placeholders are named welcome_0 to welcome_47, so the array has its full length and a
        // first sprite before any binding.
        for (int i = 0; i < nAniFrames; i++) frames[i] = Sprite.Placeholder(strAniPrefix + i);
        ani.allFrames = frames;
        ani.Sprite = frames[0];
        ani.bLoop = true;
        c.catAni = ani;
        UiKit.Label(panel, "txtTitle", "欢迎回家！", UiKit.TitleSize + 8, UiKit.Cocoa, new Vector2(760, 90), new Vector2(0, h / 2 - 655));
        UiKit.Label(panel, "txtInfo", "猫咪一直在等你呢，\n今天也要好好陪陪它哦～", UiKit.BodySize - 2, UiKit.CocoaSoft, new Vector2(760, 140),
            new Vector2(0, h / 2 - 790)).LineSpacing = 1.25f;
        UiKit.Button(panel, "btnExit", "好的", new Vector2(400, 122), UiKit.Peach, new Vector2(0, -h / 2 + 110), c.onBtnExit);
        return root;
    }
}
