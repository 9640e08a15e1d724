/*
 * Checks that a scene load is deferred to a frame, replaces the old scene in a fixed order and
 * spares nodes marked to survive. Note components write their lifecycle calls to a shared journal,
 * and the SceneLoaded handler writes there too, so one list shows the whole sequence. Register
 * supplies scenes that hold one canvas with one Note.
 */
using Purrlo.Engine;

namespace Purrlo.Engine.Tests;

public class SceneTests : EngineTest
{
    private readonly List<string> _j = new();

    private sealed class Note : Behaviour
    {
        /// <summary>
        /// Static, so notes created inside scene builders reach the current test's list. The
        /// constructor sets it and Dispose clears it; while it is null nothing is recorded.
        /// </summary>
        public static List<string>? Journal;
        public string Id = "";
        protected override void Awake() => Journal?.Add($"{Id}.Awake");
        protected override void Start() => Journal?.Add($"{Id}.Start");
        protected override void OnDestroy() => Journal?.Add($"{Id}.OnDestroy");
    }

    private void Register(string name)
    {
        SceneManager.Register(name, scene =>
        {
            var canvas = new Node("Canvas");
            canvas.AddComponent<Canvas>();
            var n = canvas.AddComponent<Note>();
            // Set after AddComponent, yet the journal expects "B.Awake", so Awake may not run
            // before this assignment.
            n.Id = name;
        });
    }

    public SceneTests() { Note.Journal = _j; }
    public override void Dispose() { Note.Journal = null; base.Dispose(); }

    [Fact]
    public void LoadReplacesTheSceneInOrder()
    {
        Register("A");
        Register("B");
        SceneManager.SceneLoaded += (s, m) => _j.Add($"loaded {s.Name}");
        var keep = new Node("Keep");
        keep.AddComponent<Note>().Id = "keep";
        Node.DontDestroyOnLoad(keep);

        var op = SceneManager.LoadSceneAsync("A")!;
        Assert.False(op.IsDone);
        Assert.Equal("", SceneManager.ActiveScene.Name); // not synchronous
        Host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        // Drops the entries of the first load, so that the list below holds only the change from A
        // to B.
        _j.Clear();

        SceneManager.LoadSceneAsync("B");
        Host.RunFrame();
        // The old scene is destroyed before the new one wakes, and the loaded event falls between
        // Awake and Start. No "keep" entry appears, as that node is neither destroyed nor woken
        // again.
        Assert.Equal(["A.OnDestroy", "B.Awake", "loaded B", "B.Start"], _j);
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        // The kept node can still be found by name but is not among the new scene's roots.
        Assert.Single(SceneManager.ActiveScene.RootNodes);
        Assert.False(keep.IsDestroyed);
        Assert.Same(keep, Node.FindByName("Keep"));
    }

    [Fact]
    public void UnknownSceneLogsAnErrorAndReturnsNull()
    {
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Contains(Log.Memory.Lines, l => l.IsError && l.Text.Contains("Nowhere"));
    }

    [Fact]
    public void LoadRequestedDuringAFrameHappensInTheNextOne()
    {
        Register("A");
        var asker = new Node("asker").AddComponent<AskAtEndOfFrame>();
        Host.RunFrame();
        // The request comes at the end of this frame, after the point where a load could still
        // take place in it.
        Assert.Equal("", SceneManager.ActiveScene.Name);
        Host.RunFrame();
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        Assert.True(asker.IsDestroyed);
    }

    private sealed class AskAtEndOfFrame : Behaviour
    {
        protected override void Start() => StartRoutine(Go());
        private System.Collections.IEnumerator Go()
        {
            yield return new WaitForEndOfFrame();
            SceneManager.LoadSceneAsync("A");
        }
    }
}
