using System.Collections;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// Developer view: opens one scene and, optionally, places one template on it with sample
/// content, so a layout can be looked at (and screenshotted) without playing up to it.
/// </summary>
public static class DevShow
{
    public const string strSampleMsg = "猫咪饿了，\n要不要去商店买点猫粮？";

    /// <summary>Templates that other parts of the game place with sample content of their own, by path.</summary>
    public static readonly Dictionary<string, Func<Node?>> samples = new(StringComparer.Ordinal);

    /// <summary>Loads <paramref name="scene"/> (scene name or eScenes member; the login scene when empty) and places <paramref name="template"/>.</summary>
    public static void Start(string? scene, string? template)
    {
        string name = string.IsNullOrEmpty(scene) ? SceneRegistry.sceneName(MySceneManager.eScenes.eLogin) : scene;
        if (SceneRegistry.tryParse(name, out var v)) name = SceneRegistry.sceneName(v);
        if (string.IsNullOrEmpty(template) && SceneRegistry.tryParse(name, out var iv) && InteractionDevView.isInteraction(iv))
        {
            InteractionDevView.start(iv);
            return;
        }
        if (!string.IsNullOrEmpty(template))
        {
            Action<Scene, LoadSceneMode>? onLoaded = null;
            onLoaded = (s, m) =>
            {
                SceneManager.SceneLoaded -= onLoaded;
                new Node("devShow").AddComponent<Placer>().strTemplate = template;
            };
            SceneManager.SceneLoaded += onLoaded;
        }
        SceneManager.LoadSceneAsync(name);
    }

    /// <summary>Places a template the way the game opens it, with sample content.</summary>
    public static Node? place(string template)
    {
        switch (template)
        {
            case MySceneManager.strMsgBoxOkPath: return MySceneManager.ShowMsgBoxOkOnMainCanvas(strSampleMsg)?.Node;
            case MySceneManager.strMsgBoxOkCancelPath: return MySceneManager.ShowMsgBoxOkCancelOnMainCanvas(strSampleMsg)?.Node;
            case MySceneManager.strTimerMsgBoxPath: return MySceneManager.ShowTimerMsgBoxOnMainCanvas(strSampleMsg, 0)?.Node;
            case MySceneManager.strBlockAllPath: return MySceneManager.ShowBlockAllOnMainCanvas(null)?.Node;
            case MySceneManager.strLoadingAssetPath:
                var la = MySceneManager.LoadPrefabToMainCanvas<LoadingAsset>(template);
                la?.setPercent("42%       128kB/s", 0.42f);
                return la?.Node;
            default: return samples.TryGetValue(template, out var sample) ? sample() : MySceneManager.LoadPrefabToMainCanvas(template);
        }
    }

    private sealed class Placer : Behaviour
    {
        public string strTemplate = "";

        protected override void Start() => StartRoutine(run());

        private IEnumerator run()
        {
            // Let the scene settle (and the switch picture fade) before the panel goes on top.
            yield return null;
            if (place(strTemplate) == null) Log.Error("DevShow: cannot place " + strTemplate);
            Node.Destroy(Node);
        }
    }
}
