/*
 * Runs the gate's refusals through four interaction scenes and checks that they stop alike. Each
 * row sets up a player, loads its scene and waits until the scene's component has started, so that
 * the refusal has happened before anything is checked. Confirming the box comes last, since it
 * leaves the scene whose state the earlier checks read.
 */
using Purrlo.Engine;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Interactions;

/// <summary>
/// Every interaction scene refuses the same way when its action is not allowed: the gate's box, one
/// "catInteractiveOver", the scene marked over, no handlers registered, and home once the box is confirmed.
/// </summary>
public sealed class GateRefusalTests : IDisposable
{
    private readonly InteractionRig rig = new();
    public void Dispose() => rig.Dispose();

    private const string LevelLow = "抱歉，您的爱心等级不足，无法进行这个操作！\n您的爱心等级：0\n操作解锁等级：1";

    /// <summary>
    /// The columns are scene, level, snacks, brushes and expected text. Snacks 0 still adds a snack
    /// item with a count of 0, while brushes -1 adds no brush at all, because SetUpPlayer skips
    /// negative counts.
    /// </summary>
    public static TheoryData<eScenes, int, int, int, string> Refusals => new()
    {
        { eScenes.eFeedCat, 0, 3, 1, LevelLow },
        { eScenes.eCatTouch, 0, 3, 1, LevelLow },
        { eScenes.eCatCarding, 0, 3, 1, LevelLow },
        { eScenes.eCatPlay, 0, 3, 1, LevelLow },
        { eScenes.eFeedCat, 5, 0, 1, "抱歉，您需要购买猫零食" },
        { eScenes.eCatCarding, 5, 3, -1, "抱歉，您需要购买“梳毛”道具" },
    };

    private static bool isOver(MyNetSceneBase s) => s switch
    {
        FeedCatScene f => f.bOver,
        CatTouchScene t => t.bOver,
        CatCardingScene c => c.bOver,
        CatPlayScene p => p.bOver,
        _ => throw new ArgumentException(s.GetType().Name),
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_action_stops_the_scene_before_its_base_start(eScenes v, int level, int snacks, int brushes, string text)
    {
        rig.SetUpPlayer(snacks: snacks, brushes: brushes, level: level);
        rig.Mgr.loadScene(v);
        var name = SceneRegistry.sceneName(v);
        MyNetSceneBase? s = null;
        rig.Pump(() =>
        {
            if (rig.SceneName != name) return false;
            // Searched by base type, as the concrete scene class differs from row to row.
            s = SceneManager.ActiveScene.FindComponents<MyNetSceneBase>(false).FirstOrDefault(c => c.isInteractiveScene() && c.HasStarted);
            return s != null;
        }, "scene " + name);
        rig.Host.RunFrames(2);

        var box = Assert.Single(rig.Boxes());
        Assert.Equal(text, box.strMsg);
        Assert.Equal(["catInteractiveOver"], rig.SentNames());
        Assert.True(isOver(s!));
        Assert.True(s!.msgCallBacks == null || s.msgCallBacks.Count == 0, "handlers registered: " + string.Join(", ", s.msgCallBacks?.Keys.ToList() ?? []));

        rig.Host.RunSeconds(3f);
        Assert.Equal(name, rig.SceneName);
        rig.Host.Click(box.btnOk!.Node);
        rig.Pump(() => rig.SceneName == "HomeScene", "home");
        // The refusal's own event was already read above, so an empty list shows that leaving
        // sends no second one.
        Assert.Empty(rig.SentNames());
    }
}
