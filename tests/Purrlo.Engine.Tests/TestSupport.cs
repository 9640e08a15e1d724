/*
 * Gives the engine tests their shared base and helpers. EngineTest creates a host in its
 * constructor and disposes it afterwards; xUnit builds a new instance per test case, so no engine
 * state carries over between cases. The static helpers build nodes without naming the host, so
 * they rely on that constructor having run first.
 */
using System.Numerics;
using Purrlo.Engine;
using Purrlo.Engine.Headless;

namespace Purrlo.Engine.Tests;

/// <summary>Each test gets its own headless engine.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected EngineTest() { Host = new HeadlessHost(); }
    public virtual void Dispose() => Host.Dispose();

    protected static Node NewCanvas(string name = "Canvas")
    {
        var n = new Node(name);
        n.AddComponent<Canvas>();
        return n;
    }

    protected static Node NewImage(string name, Node parent, Vector2 localPos, Vector2 size)
    {
        var n = new Node(name, parent) { LocalPosition = new Vector3(localPos, 0), Size = size };
        n.AddComponent<Image>();
        return n;
    }

    /// <summary>Screen point from a canvas-local point (root canvas centre = screen centre).</summary>
    protected static Vector2 Screen(float x, float y) => new(540 + x, 960 + y);
}

/// <summary>Records every hook into a shared journal.</summary>
public class Probe : Behaviour
{
    public List<string>? Journal;
    public string Id = "p";
    /// <summary>
    /// With Journal still null the entry is dropped, so hooks that run before the test assigns
    /// Journal leave no trace.
    /// </summary>
    private void Note(string s) => Journal?.Add($"{Id}.{s}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
