/*
 * Writes a small Resources folder to the temp directory, starts a headless host on it and
 * registers three scenes, then changes scenes and checks which sprites and atlases survive. Load
 * performs the change, Shown finds the sprite a named node displays, and Weak watches an object
 * without keeping it alive. Collect has to run before a weak reference is expected to be dead,
 * since an unreachable object stays in memory until a collection. Where a picture must persist,
 * the tests compare object identity instead.
 */
using System.Runtime.CompilerServices;
using Purrlo.Engine;
using Purrlo.Engine.Headless;

namespace Purrlo.Engine.Tests;

/// <summary>
/// A scene change lets go of the pictures read from files: what a later scene asks for is read again, what is
/// still shown (a node kept across scenes) keeps its picture and is found again, code-made sprites stay.
/// </summary>
public class ResourceReleaseTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own folder, because xUnit creates a new instance of the class
    /// for every test case.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "purrlo-release-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public ResourceReleaseTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Resources", "room"));
        File.WriteAllBytes(Path.Combine(_root, "Resources", "room", "bowl.png"), ResourceTests.Png(3, 2));
        File.WriteAllBytes(Path.Combine(_root, "Resources", "room", "bed.png"), ResourceTests.Png(4, 4));
        File.WriteAllBytes(Path.Combine(_root, "Resources", "atlas.png"), ResourceTests.Png(8, 4));
        File.WriteAllText(Path.Combine(_root, "Resources", "atlas.atlas.json"),
            "{\"name\":\"room_atlas\",\"image\":\"atlas.png\",\"width\":8,\"height\":4,\"sprites\":[{\"name\":\"a\",\"x\":0,\"y\":0,\"w\":4,\"h\":4,\"px\":0.5,\"py\":0.5}]}");
        // The root is the parent of the Resources folder, so "room/bowl" below stands for
        // Resources/room/bowl.png.
        _host = new HeadlessHost(new HeadlessOptions { ResourcesRoot = _root });
        // Each scene shows the bowl; "Bed" also shows the bed picture.
        foreach (var name in new[] { "Room", "Bed", "Empty" })
            SceneManager.Register(name, _ =>
            {
                var canvas = new Node("Canvas");
                canvas.AddComponent<Canvas>();
                // "Empty" stops at a bare canvas, so a change to it leaves no file picture in use
                // by the active scene.
                if (name == "Empty") return;
                new Node("bowl", canvas).AddComponent<Image>().Sprite = Resources.LoadSprite("room/bowl");
                if (name == "Bed") new Node("bed", canvas).AddComponent<Image>().Sprite = Resources.LoadSprite("room/bed");
            });
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    private void Load(string scene)
    {
        SceneManager.LoadSceneAsync(scene);
        // The load is not carried out inside the call, so frames must run first. The name check
        // makes a scene that failed to load fail here and not in a later, less clear assertion.
        _host.RunFrames(2);
        Assert.Equal(scene, SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// Collects twice: an object with a finalizer outlives the first pass, its finalizer then runs,
    /// and the second pass can reclaim it and whatever it alone was holding.
    /// </summary>
    private static void Collect()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
    }

    // Kept out of the test's own frame so that no local keeps the object alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Weak(Func<object?> get) => new(get());

    private static Sprite? Shown(string node) =>
        SceneManager.ActiveScene.RootNodes.SelectMany(r => r.GetComponentsInChildren<Image>(true)).FirstOrDefault(i => i.Node.Name == node)?.Sprite;

    [Fact]
    public void A_picture_the_next_scene_does_not_show_is_freed_and_read_again_when_a_later_scene_needs_it()
    {
        Load("Bed");
        var bed = Weak(() => Shown("bed"));
        Assert.True(bed.IsAlive);
        Assert.Equal(2, _host.Engine.Resources.HeldFileResources); // the bowl and the bed

        Load("Room");
        Collect();
        Assert.False(bed.IsAlive);
        // Only the bowl is left: "Room" shows it too, while nothing shows the bed any more.
        Assert.Equal(1, _host.Engine.Resources.HeldFileResources);

        Load("Bed");
        var again = Shown("bed");
        Assert.NotNull(again);
        // The width of 4 comes from the 4 by 4 file and the opaque pixel shows that its content
        // was read again, not just its name.
        Assert.Equal(4, again!.Texture!.Width);
        Assert.Equal(1f, again.Texture.GetPixelAlpha(0, 0));
        Assert.Same(again, Resources.LoadSprite("room/bed"));
    }

    [Fact]
    public void A_picture_the_next_scene_shows_again_stays_the_same_object()
    {
        Load("Room");
        var bowl = Shown("bowl");
        Load("Bed");
        Collect();
        // The local keeps the first object alive in any case, so this checks identity: the second
        // scene's request for the same path must yield the existing sprite and not a new copy.
        Assert.Same(bowl, Shown("bowl"));
    }

    [Fact]
    public void A_picture_kept_on_screen_across_scenes_keeps_its_picture_and_is_found_again()
    {
        Load("Bed");
        var keep = new Node("keep");
        keep.AddComponent<Canvas>();
        var img = new Node("bed", keep).AddComponent<Image>();
        img.Sprite = Resources.LoadSprite("room/bed");
        // Takes the node out of the scene's fate before the change. Its image shares the sprite
        // with the scene's own "bed" node, which does go away.
        Node.DontDestroyOnLoad(keep);
        var bed = img.Sprite;

        Load("Empty");
        Collect();
        Assert.Same(bed, img.Sprite);
        Assert.Equal(1f, img.Sprite!.Texture!.GetPixelAlpha(0, 0));
        // The kept image still uses the sprite, so a new request must find that object again
        // instead of reading a second copy from the file.
        Assert.Same(bed, Resources.LoadSprite("room/bed"));
    }

    private sealed class Brief : Behaviour
    {
        protected override void Start() => StartRoutine(Body());
        private static System.Collections.IEnumerator Body() { yield return null; }
    }

    [Theory]
    [InlineData(false)] // tapped, then the scene changed (the login button)
    [InlineData(true)]  // still held while the scene changed
    public void A_scene_that_is_gone_is_not_kept_by_the_last_press_on_it(bool held)
    {
        Load("Bed");
        var bedNode = SceneManager.ActiveScene.RootNodes.SelectMany(r => r.GetComponentsInChildren<Image>(true)).First(i => i.Node.Name == "bed").Node;
        // Gives the picture an area of 200 by 200 to press, as the press is aimed at the node's
        // centre.
        bedNode.Size = new System.Numerics.Vector2(200, 200);
        bedNode.AddComponent<Button>();
        // The held case does by hand what a click would do, but without the release. Layout is
        // updated first because the node was just resized and ScreenCenter is read before another
        // frame runs.
        if (held) { Layout.UpdateAll(_host.Engine); _host.TouchDown(0, bedNode.ScreenCenter); _host.RunFrame(); }
        else _host.Click(bedNode);
        var bed = Weak(() => Shown("bed"));
        // This local would otherwise be a reference to the old scene's node, and through it to the
        // sprite, which would spoil the check below.
        bedNode = null!;

        Load("Empty");
        Collect();
        Assert.False(bed.IsAlive);
        // The finger lifts only now, when the pressed node's scene is gone; the release must pass
        // through these frames without an exception.
        if (held) { _host.TouchUp(0); _host.RunFrames(2); }
    }

    [Fact]
    public void A_scene_that_is_gone_is_not_kept_by_its_finished_routines()
    {
        SceneManager.Register("Busy", _ =>
        {
            var canvas = new Node("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<Brief>();
            new Node("bed", canvas).AddComponent<Image>().Sprite = Resources.LoadSprite("room/bed");
        });
        Load("Busy");
        _host.RunFrames(3); // the routine has ended
        var bed = Weak(() => Shown("bed"));
        // Watches the component that started the routine as well as the picture. Brief sits on the
        // canvas above the bed node, so a finished routine that still held its owner could keep
        // the whole tree alive.
        var owner = Weak(() => SceneManager.ActiveScene.RootNodes.First().GetComponent<Brief>());

        Load("Empty");
        Collect();
        Assert.False(owner.IsAlive);
        Assert.False(bed.IsAlive);
    }

    [Fact]
    public void Atlases_are_released_like_sprites_and_registered_sprites_stay()
    {
        var made = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f), 100, "made", System.Numerics.Vector4.Zero);
        // Registered under a path that has no file behind it, so it could not be read again if a
        // scene change dropped it.
        Resources.RegisterSprite("code/made", made);
        Load("Room");
        // The atlas is loaded inside the lambda and never put in a local or on a node, so after
        // the change only the engine itself could still hold it.
        var atlas = Weak(() => Resources.LoadAtlas("atlas"));

        Load("Empty");
        Collect();
        Assert.False(atlas.IsAlive);
        var again = Resources.LoadAtlas("atlas");
        // The name comes from the JSON, "room_atlas", and not from the path "atlas" used to load
        // it.
        Assert.Equal("room_atlas", again!.Name);
        Assert.NotNull(again.GetSprite("a"));
        Assert.Same(made, Resources.LoadSprite("code/made"));
    }
}
