/*
 * Gives a test a running game without a window and cleans up after it. The constructor makes a
 * data folder, starts the host, resets static hooks and mute settings that outlive a single test,
 * initialises the game and loads the start scene. Tests then drive frames through Host, change
 * scenes through Switch and read results from the log or the active scene. Dispose must be called,
 * so tests hold it in a using declaration.
 */
using Purrlo.Engine;
using Purrlo.Engine.Headless;
using Purrlo.Game;

namespace Purrlo.Game.Tests.Shell;

/// <summary>A fresh headless engine with the game registered and the login placeholder loaded.</summary>
public sealed class ShellFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }

    public ShellFixture(MySceneManager.eScenes start = MySceneManager.eScenes.eLogin)
    {
        // The GUID gives each fixture a folder of its own, so saved data cannot pass from one test
        // to the next.
        DataDir = Path.Combine(Path.GetTempPath(), "purrlo-shell-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new HeadlessOptions { DataDirectory = DataDir });
        MySceneManager.afterCaptureScreenHook = null;
        ChargeHub.acShowHairBallExchange = null;
        // The settings object is process-wide: every test starts from the defaults.
        GameConfig.getInst().bMuteBgMusic = false;
        GameConfig.getInst().bMuteSndEffect = false;
        PurrloGame.Init();
        SceneManager.LoadSceneAsync(SceneRegistry.sceneName(start));
        Host.RunFrames(2);
        Assert.Equal(SceneRegistry.sceneName(start), SceneManager.ActiveScene.Name);
    }

    public MySceneManager Mgr => MySceneManager.Inst;

    public IReadOnlyList<string> LogLines => Log.Memory.Lines.Select(l => l.Text).ToList();

    /// <summary>
    /// Counts whole lines that are equal to the text, not lines that contain it.
    /// </summary>
    public int CountLog(string text) => LogLines.Count(l => l == text);

    public static List<T> InScene<T>() where T : class => SceneManager.ActiveScene.FindComponents<T>(false);

    /// <summary>Switches scene and runs frames until the new scene is up.</summary>
    public void Switch(MySceneManager.eScenes v, Action? cb = null)
    {
        Mgr.loadScene(v, cb);
        var name = SceneRegistry.sceneName(v);
        // If v is already the active scene, the name matches at once and only the single frame
        // below is run.
        Host.RunUntil(() => SceneManager.ActiveScene.Name == name, 20);
        Host.RunFrame();
    }

    public void Dispose()
    {
        MySceneManager.afterCaptureScreenHook = null;
        // The host goes before the folder it was given, and a delete that fails with an
        // IOException is ignored so that it cannot fail the test.
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
