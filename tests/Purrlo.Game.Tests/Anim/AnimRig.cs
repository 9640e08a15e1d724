/*
 * Sets up the scene that the animation tests share and lets them control time. A test creates the
 * rig, adds components under Canvas, runs StartOnly for the start hooks, and then advances by
 * FixedSteps or by Frames with its own frame length. Disposing the rig disposes the host.
 */
using Purrlo.Engine;
using Purrlo.Engine.Headless;
using Purrlo.Game;

namespace Purrlo.Game.Tests.Anim;

/// <summary>A headless engine with one screen-sized canvas; the test drives frames and fixed steps.</summary>
public sealed class AnimRig : IDisposable
{
    /// <summary>
    /// Must match the engine's fixed step: FixedSteps counts on a frame of this length running
    /// exactly one.
    /// </summary>
    public const float Step = 0.02f;

    public HeadlessHost Host { get; }
    public EngineRuntime Engine => Host.Engine;
    public Node Canvas { get; }

    public AnimRig()
    {
        Host = new HeadlessHost();
        Canvas = new Node("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    /// <summary>Runs frames of one fixed step each.</summary>
    public void FixedSteps(int n = 1)
    {
        for (int i = 0; i < n; i++) Host.RunFrame(Step);
    }

    /// <summary>Runs a frame without a fixed step: pending start hooks and per-frame hooks only.</summary>
    public void StartOnly() => Host.RunFrame(0f);

    public void Frames(int n, float dt)
    {
        for (int i = 0; i < n; i++) Host.RunFrame(dt);
    }

    /// <summary>
    /// Static, so rigs share it and disposing one leaves it alone. It has no pixel data.
    /// </summary>
    private static readonly Texture2D SharedTexture = new(8, 6, null, "frames");

    public static Sprite?[] MakeFrames(int count, string prefix = "f")
    {
        var frames = new Sprite?[count];
        for (int i = 0; i < count; i++)
            frames[i] = Sprite.Create(SharedTexture, new Rect(0, 0, 8, 6), new System.Numerics.Vector2(0.5f, 0.5f), 100, $"{prefix}_{i}");
        return frames;
    }

    /// <summary>
    /// The fields are filled after AddComponent, so run the first frame after this call, not
    /// before, for the start hooks to see them.
    /// </summary>
    public MyAniImage AddAni(int frames, bool loop = false, int min = 0, int max = 0, IGameRandom? rnd = null,
        params MyAniImage.SubLoopInfo[] subLoops)
    {
        var node = new Node("ani", Canvas);
        var ani = node.AddComponent<MyAniImage>();
        ani.allFrames = MakeFrames(frames);
        ani.bLoop = loop;
        ani.minLoopCount = min;
        ani.maxLoopCount = max;
        ani.rnd = rnd;
        ani.subLoop = subLoops;
        return ani;
    }

    public IReadOnlyList<string> LogTexts => Engine.Log.Memory.Texts;

    public void Dispose() => Host.Dispose();
}
