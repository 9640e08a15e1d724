/*
 * Exercises scene switching and placement on the main canvas through MySceneManager. A switch, as
 * these tests see it, takes a picture of the screen, may wait in afterCaptureScreenHook, loads the
 * scene, runs the callback, and then fades the picture out on top of the new canvas. The tests
 * step through this with exact frame counts, so the counts between calls are part of what is
 * tested. Scene builders and hooks are static and have to be replaced after the ShellFixture is
 * built, since its constructor clears the capture hook and initialises the game.
 */
using Purrlo.Engine;
using Purrlo.Game;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Shell;

public class SceneManagerTests
{
    /// <summary>Records when its scene's components start.</summary>
    private sealed class StartProbe : Behaviour
    {
        /// <summary>
        /// Static because the probe is created by a scene builder, where the test cannot reach the
        /// instance. While it is null, Start records nothing.
        /// </summary>
        public static List<string>? events;
        protected override void Start() => events?.Add("start");
    }

    /// <summary>
    /// Gives the scene a builder that makes just a canvas with the probe on it, so the only start
    /// recorded is that of the newly loaded scene.
    /// </summary>
    private static void registerProbeScene(eScenes v)
    {
        SceneRegistry.Register(v, _ =>
        {
            var canvas = UiKit.Canvas();
            canvas.AddComponent<StartProbe>();
        });
    }

    public static TheoryData<eScenes> AllScenes()
    {
        var d = new TheoryData<eScenes>();
        // Going through the enum means a new scene value gets its test case without a change here.
        // The value eNone is left out because no scene belongs to it.
        foreach (eScenes v in Enum.GetValues<eScenes>())
            if (v != eScenes.eNone) d.Add(v);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void every_scene_is_registered_by_name_and_loads_with_a_canvas(eScenes v)
    {
        using var f = new ShellFixture();
        // A fixed count, so adding or removing a scene means changing this number as well.
        Assert.Equal(19, f.Mgr.allSceneNames.Count);
        f.Switch(v);
        // For eLogin this proves little, as the fixture starts in that scene and the name matches
        // before the switch.
        Assert.Equal(f.Mgr.allSceneNames[v], SceneManager.ActiveScene.Name);
        Assert.NotNull(MySceneManager.getMainCanvas());
        Assert.Contains("Loading Scene: " + f.Mgr.allSceneNames[v], f.LogLines);
    }

    [Fact]
    public void after_load_callback_runs_once_and_before_the_new_controllers_start()
    {
        using var f = new ShellFixture();
        registerProbeScene(eScenes.eShop);
        var events = new List<string>();
        StartProbe.events = events;
        try
        {
            f.Switch(eScenes.eShop, () => events.Add("callback"));
            // The extra frames give a repeated callback or start the chance to appear. The exact
            // comparison below then fails on a repeat as well as on a wrong order.
            f.Host.RunFrames(5);
            Assert.Equal(new[] { "callback", "start" }, events);
            Assert.Null(f.Mgr.acNextSceneLoadedCallBack);
        }
        finally { StartProbe.events = null; }
    }

    [Theory]
    [InlineData(0)] // second request in the same frame
    [InlineData(1)] // second request after the first capture, while the load is pending
    public void a_switch_during_a_switch_goes_to_the_newest_target(int framesBetween)
    {
        using var f = new ShellFixture();
        int shopCalls = 0, parkCalls = 0;
        f.Mgr.loadScene(eScenes.eShop, () => shopCalls++);
        f.Host.RunFrames(framesBetween);
        f.Mgr.loadScene(eScenes.ePark, () => parkCalls++);
        f.Host.RunFrames(8);
        Assert.Equal("ParkScene", SceneManager.ActiveScene.Name);
        // The replaced request loses its callback along with its scene; it is not run later or for
        // the newer scene.
        Assert.Equal(0, shopCalls);
        Assert.Equal(1, parkCalls);
        Assert.Equal(1, f.CountLog("Loading Scene: ParkScene"));
    }

    [Fact]
    public void the_switch_picture_covers_the_new_scene_and_is_gone_within_a_second()
    {
        using var f = new ShellFixture();
        // Switch is not used because it runs one more frame after the scene is up, and the fade
        // should be seen as early as possible.
        f.Mgr.loadScene(eScenes.eShop);
        f.Host.RunUntil(() => SceneManager.ActiveScene.Name == "ShopScene", 20);
        var panels = ShellFixture.InScene<SwitchSceneFadeOutPanel>();
        var panel = Assert.Single(panels);
        var canvas = MySceneManager.getMainCanvas()!;
        Assert.Same(canvas, panel.Node.Parent);
        // The last sibling is the topmost one, so the picture covers the rest of the canvas.
        Assert.Equal(canvas.ChildCount - 1, panel.Node.SiblingIndex);
        Assert.NotNull(panel.img!.Sprite);
        Assert.Contains("waitCaptureScreen", f.LogLines);
        Assert.Contains("captureScreen done", f.LogLines);
        float a0 = panel.img.Color.a;
        f.Host.RunSeconds(0.5f);
        // The alpha falls by about 1 per second: half a second takes off 0.5, with 0.06 of room
        // either way. Starting from 1 it must lie between 0.44 and 0.56.
        Assert.InRange(panel.img.Color.a, a0 - 0.56f, a0 - 0.44f);
        // Together with the half second above this makes 1.05 seconds, just past the full fade,
        // after which the panel must have removed itself.
        f.Host.RunSeconds(0.55f);
        Assert.Empty(ShellFixture.InScene<SwitchSceneFadeOutPanel>());
        // The old scene's blocker went with the old scene.
        Assert.Empty(ShellFixture.InScene<BlockAll>());
    }

    [Fact]
    public void a_newer_switch_still_preloading_is_not_overtaken_by_the_older_load()
    {
        using var f = new ShellFixture();
        Action? goHome = null;
        // Holds back only the home switch by keeping its continuation; other scenes continue at
        // once, so the shop can finish loading in between.
        MySceneManager.afterCaptureScreenHook = (v, cont) => { if (v == eScenes.eHome) goHome = cont; else cont(); };
        int homeCalls = 0;
        f.Mgr.loadScene(eScenes.eShop);
        f.Host.RunFrames(1); // the shop's picture is taken and its load started
        f.Mgr.loadScene(eScenes.eHome, () => homeCalls++);
        f.Host.RunFrames(6);
        Assert.NotNull(goHome);
        // The shop came up meanwhile; the home waits for its atlas, and nothing reaches the shop.
        Assert.Equal("ShopScene", SceneManager.ActiveScene.Name);
        // InScene looks at the active scene, so this blocker is in the shop: input stays covered
        // there while the newer switch is still pending.
        Assert.Single(ShellFixture.InScene<BlockAll>());
        goHome!();
        f.Host.RunFrames(6);
        Assert.Equal("HomeScene", SceneManager.ActiveScene.Name);
        Assert.Equal(1, homeCalls);
        Assert.Equal(1, f.CountLog("Loading Scene: HomeScene"));
    }

    [Fact]
    public void the_preload_hook_holds_the_switch_until_it_continues()
    {
        using var f = new ShellFixture();
        Action? go = null;
        eScenes seen = eScenes.eNone;
        MySceneManager.afterCaptureScreenHook = (v, cont) => { seen = v; go = cont; };
        f.Mgr.loadScene(eScenes.eHome);
        // Without the continuation being called, any number of frames should leave the login scene
        // up; six are tried here.
        f.Host.RunFrames(6);
        Assert.Equal(eScenes.eHome, seen);
        Assert.Equal("LoginScene", SceneManager.ActiveScene.Name);
        go!();
        // A second call of the same continuation must have no effect, which the log count of 1
        // below confirms.
        go();
        f.Host.RunFrames(3);
        Assert.Equal("HomeScene", SceneManager.ActiveScene.Name);
        Assert.Equal(1, f.CountLog("Loading Scene: HomeScene"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("Prefabs/NoSuchPanel")]
    public void placing_a_missing_template_gives_none(string? path)
    {
        using var f = new ShellFixture();
        int before = MySceneManager.getMainCanvas()!.ChildCount;
        Assert.Null(MySceneManager.LoadPrefabToMainCanvas(path));
        Assert.Null(MySceneManager.LoadPrefabToMainCanvas<MsgBox>(path));
        // The unchanged child count shows that a failed placement leaves no partial node behind,
        // in either overload.
        Assert.Equal(before, MySceneManager.getMainCanvas()!.ChildCount);
    }

    [Fact]
    public void a_scene_without_canvas_places_nothing_and_shows_no_dialog()
    {
        using var f = new ShellFixture();
        // Replaces the scene's content with a bare node. The switch still completes, because it
        // goes by the scene's name and not by its canvas.
        SceneRegistry.Register(eScenes.eDoor, _ => new Node("NoCanvasHere"));
        f.Switch(eScenes.eDoor);
        Assert.Null(MySceneManager.getMainCanvas());
        Assert.Null(MySceneManager.ShowMsgBoxOkOnMainCanvas("x"));
        Assert.Null(MySceneManager.ShowBlockAllOnMainCanvas(null));
    }

    [Fact]
    public void placed_templates_are_topmost_children_of_the_canvas()
    {
        using var f = new ShellFixture();
        var a = MySceneManager.LoadPrefabToMainCanvas(MySceneManager.strMsgBoxOkPath)!;
        var b = MySceneManager.LoadPrefabToMainCanvas(MySceneManager.strMsgBoxOkPath)!;
        var canvas = MySceneManager.getMainCanvas()!;
        Assert.Same(canvas, a.Parent);
        Assert.Equal(canvas.ChildCount - 1, b.SiblingIndex);
        // Placed first, so the second box pushed it down one place: with 5 children, b is at index
        // 4 and a at 3.
        Assert.Equal(canvas.ChildCount - 2, a.SiblingIndex);
    }

    [Fact]
    public void the_fade_overlay_can_be_brought_back_on_top()
    {
        using var f = new ShellFixture();
        f.Mgr.loadScene(eScenes.eShop);
        f.Host.RunUntil(() => SceneManager.ActiveScene.Name == "ShopScene", 20);
        var panel = Assert.Single(ShellFixture.InScene<SwitchSceneFadeOutPanel>());
        var canvas = MySceneManager.getMainCanvas()!;
        new Node("latePanel", canvas);
        // Confirms that the new node really took the top place; otherwise the check after the call
        // would pass without the call doing anything.
        Assert.NotEqual(canvas.ChildCount - 1, panel.Node.SiblingIndex);
        MySceneManager.CheckSetSwitchSceneFadeOutPanelLastSibling();
        Assert.Equal(canvas.ChildCount - 1, panel.Node.SiblingIndex);
    }

    /// <summary>
    /// Empty on purpose of use: a routine has to be started on a component, and this one adds no
    /// behaviour of its own.
    /// </summary>
    private sealed class RoutineHost : Behaviour { }

    private sealed class Single1 : MySingleSceneBase<Single1> { }

    [Fact]
    public void a_second_single_scene_instance_logs_and_either_destroy_clears_inst()
    {
        using var f = new ShellFixture();
        var canvas = MySceneManager.getMainCanvas()!;
        var first = new Node("s1", canvas).AddComponent<Single1>();
        var secondNode = new Node("s2", canvas);
        secondNode.AddComponent<Single1>();
        Assert.Same(first, Single1.getInst());
        Assert.Contains(Log.Memory.Lines, l => l.IsError && l.Text == "Only one instance allowed!");
        Node.Destroy(secondNode);
        f.Host.RunFrame();
        // The property is empty although first, the instance it held, still exists. Destroying
        // either instance clears it, so code that runs after a duplicate is gone cannot count on
        // Inst.
        Assert.Null(Single1.Inst);
        Node.Destroy(first.Node);
        f.Host.RunFrame();
        Assert.Null(Single1.Inst);
    }

    [Fact]
    public void wait_for_t_runs_its_callback_after_the_game_time()
    {
        using var f = new ShellFixture();
        var host = new Node("h", MySceneManager.getMainCanvas()).AddComponent<RoutineHost>();
        int calls = 0;
        host.StartRoutine(MySceneManager.waitForT(0.5f, () => calls++));
        // The checks fall at 0.4 and 0.6 seconds, a tenth on either side of the wait of 0.5, so
        // rounding to whole frames does not matter.
        f.Host.RunSeconds(0.4f);
        Assert.Equal(0, calls);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1, calls);
    }
}
