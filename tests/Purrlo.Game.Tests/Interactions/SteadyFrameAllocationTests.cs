/*
 * Measures the bytes allocated by the frame loop while a finger rubs or combs the cat, and
 * requires exactly zero. Each test opens its scene, plays the warm-up frames, notes its counters,
 * then runs the measured frames between two readings of the thread's allocation counter. Checks
 * after the second reading prove that hearts, hair balls and rewinds really took place, since an
 * idle scene would pass the zero check too. Static random sources and hooks outlive a test, so the
 * constructor and Dispose reset them.
 */
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Engine.Headless;
using Purrlo.Game.Tests.Scenes;

namespace Purrlo.Game.Tests.Interactions;

/// <summary>
/// Petting and grooming held for half a minute of game time, with hearts bursting, hair balls flying to the counter,
/// the counter going up and the animations rewinding (and logging each rewind): once the effects' pools are warm, a
/// frame allocates nothing. The log keeps its lines in the file only, as the game's own host does (the headless
/// host's memory sink, which keeps every line as a string for tests to read, is off).
/// </summary>
public sealed class SteadyFrameAllocationTests : IDisposable
{
    /// <summary>
    /// Counted in frames; 1800 measured frames are the half minute at 60 frames a second.
    /// </summary>
    private const int Warm = 600, Measured = 1800;

    private readonly string dataDir = Directory.CreateTempSubdirectory("purrlo-steady-").FullName;
    private readonly HeadlessHost host;

    public SteadyFrameAllocationTests()
    {
        host = new HeadlessHost(new HeadlessOptions { DataDirectory = dataDir, ResourcesRoot = SceneRig.ArtDir, LogToMemory = false });
        // A static hook, so one left by an earlier test would still run here.
        MySceneManager.afterCaptureScreenHook = null;
        PurrloGame.Init();
        InteractionDevView.fillSamplePlayer(1);
        PlayerProfile.getInst().ttState.feedCat = 1;
    }

    /// <summary>
    /// The combing test seeds the static CatHairBall.rnd, so the shared source is put back. The
    /// host is disposed before its data directory is deleted, and a file that is still held does
    /// not fail the test.
    /// </summary>
    public void Dispose()
    {
        CatHairBall.rnd = GameRandom.Shared;
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Loads the scene without going through the game's scene switch, then gives each animation
    /// frame a sprite on one shared texture. A frame keeps its old name; an empty slot 3 becomes
    /// "f3". Single throws unless exactly one T is found.
    /// </summary>
    private T open<T>(MySceneManager.eScenes scene) where T : MyNetSceneBase
    {
        SceneManager.LoadSceneAsync(SceneRegistry.sceneName(scene));
        host.RunFrames(3);
        host.Renderer.Record = false;
        // Frames with a texture, as the atlas binding gives them.
        var texture = new Texture2D(64, 64, null, "test-atlas");
        foreach (var root in SceneManager.ActiveScene.RootNodes)
            foreach (var a in root.GetComponentsInChildren<MyAniImage>(true))
                for (int f = 0; f < a.allFrames.Length; f++)
                    a.allFrames[f] = Sprite.Create(texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, a.allFrames[f]?.Name ?? "f" + f);
        return SceneManager.ActiveScene.FindComponents<T>(false).Single();
    }

    /// <summary>
    /// Keeps the loops that are active right now from running out. It is called before each frame
    /// because another loop may have become active in the meantime.
    /// </summary>
    private static void holdLoops(MyAniImage ani)
    {
        foreach (var s in ani.subLoop) if (s.bActive) s.bInfiniteLoop = true;
    }

    [Fact]
    public void Rubbing_the_cheek_with_hearts_bursting_allocates_nothing_a_frame()
    {
        var s = open<CatTouchScene>(MySceneManager.eScenes.eCatTouch);
        s.rnd = new GameRandom(7);
        s.touchHearEffect!.rnd = new GameRandom(8);
        // The position is read once, so the measured loop only adds a small offset to it.
        var cheek = s.transTouchLeft!.ScreenCenter;
        var head = s.aniCatHeadLeft!;
        host.TouchDown(0, cheek);
        host.RunFrame();
        for (int i = 1; i <= Warm; i++)
        {
            holdLoops(head);
            // Even steps lie 2 right of the cheek and odd steps 2 left, so each frame brings a
            // real move of 4.
            host.TouchMove(0, cheek + new Vector2(i % 2 == 0 ? 2 : -2, 0));
            host.RunFrame();
        }
        Assert.True(head.Node.ActiveSelf, "the cat turns its head to the rubbing finger");
        // Rewinds during the warm-up are subtracted later, so only those of the measured frames
        // count.
        int rewinds0 = head.subLoop.Sum(l => l.nCurLoopCount);

        int framesWithHearts = 0;
        // The counter covers this thread only, the one that calls RunFrame. Whatever is put
        // between the two readings counts as well, so LINQ, string building and assertions stay
        // outside.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = Warm + 1; i <= Warm + Measured; i++)
        {
            holdLoops(head);
            host.TouchMove(0, cheek + new Vector2(i % 2 == 0 ? 2 : -2, 0));
            host.RunFrame();
            if (s.touchHearEffect.hasHeart()) framesWithHearts++;
        }
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
        // Hearts must be in the air on more than 450 of the 1800 frames.
        Assert.True(framesWithHearts > Measured / 4, $"hearts flew on {framesWithHearts} of {Measured} frames");
        Assert.True(head.subLoop.Sum(l => l.nCurLoopCount) - rewinds0 >= 10, "the rubbing loop rewound all along");
    }

    [Fact]
    public void Combing_with_hair_balls_flying_to_the_counter_allocates_nothing_a_frame()
    {
        var s = open<CatCardingScene>(MySceneManager.eScenes.eCatCarding);
        s.rnd = new GameRandom(11);
        CatHairBall.rnd = new GameRandom(12);
        s.touchHearEffect!.rnd = new GameRandom(13);
        var back = s.transTouch!.ScreenCenter;
        var cat = s.catAni!;
        // A zigzag like the finger of a combing hand: +300 at step 0, -300 at step 50, +300 again
        // at step 100.
        Vector2 finger(int i) => back + new Vector2(MathF.Abs(i % 100 - 50) * 12 - 300, 0);
        // Warm-up and measurement share this step, so the measured frames do nothing that the
        // warm-up has not already done. The refill writes into the existing list and adds no
        // elements.
        void step(int i)
        {
            holdLoops(cat);
            // Fresh hair everywhere now and then, so that balls keep coming off.
            if (i % 120 == 0) for (int k = 0; k < s.lstRnd.Count; k++) s.lstRnd[k] = 1f;
            host.TouchMove(0, finger(i));
            host.RunFrame();
        }
        host.TouchDown(0, finger(0));
        host.RunFrame();
        for (int i = 1; i <= Warm; i++) step(i);
        // Closing the panel is work done once; it has to lie behind before the measurement starts.
        Assert.False(s.itemsMgr!.Node.ActiveSelf, "the first stroke closed the tool panel");
        int balls0 = s.nNewBallCount;
        // Kept as text and parsed only after the second reading, as parsing is no part of a frame.
        string counter0 = s.textTotalBallCount!.Text;

        int framesWithHearts = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = Warm + 1; i <= Warm + Measured; i++)
        {
            step(i);
            if (s.touchHearEffect.hasHeart()) framesWithHearts++;
        }
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
        Assert.True(s.nNewBallCount - balls0 >= 50, $"{s.nNewBallCount - balls0} hair balls combed off");
        // The counter may lag behind the 50 balls combed off, since a ball counts there only after
        // its flight.
        Assert.True(long.Parse(s.textTotalBallCount.Text) >= long.Parse(counter0) + 40, $"the counter went from {counter0} to {s.textTotalBallCount.Text}");
        Assert.True(framesWithHearts > Measured / 4, $"hearts flew on {framesWithHearts} of {Measured} frames");
    }
}
