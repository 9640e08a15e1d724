using System.Collections;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// A problem found while the game started (its local server could not come up): told to the player in an OK
/// box over the first scene; OK closes the game.
/// </summary>
public static class StartupNotice
{
    /// <summary>Another game (or server) holds the same save folder.</summary>
    public const string strStoreInUse = "另一个猫咪小屋正在使用这份存档，请先关闭它，再打开游戏。";
    /// <summary>Any other reason the local server did not start.</summary>
    public const string strServerFailed = "游戏服务没能启动，请关闭游戏后重新打开。";

    /// <summary>Shows <paramref name="text"/> once the next scene is up; <paramref name="onOk"/> runs when the player answers.</summary>
    public static void showAfterSceneLoad(string text, Action onOk)
    {
        Action<Scene, LoadSceneMode>? onLoaded = null;
        onLoaded = (s, m) =>
        {
            SceneManager.SceneLoaded -= onLoaded;
            var shower = new Node("startupNotice").AddComponent<Shower>();
            shower.strText = text;
            shower.acOnOk = onOk;
        };
        SceneManager.SceneLoaded += onLoaded;
    }

    private sealed class Shower : Behaviour
    {
        public string strText = "";
        public Action? acOnOk;

        protected override void Start() => StartRoutine(run());

        private IEnumerator run()
        {
            // After the scene's own start (and its switch picture), so that the box is on top.
            yield return null;
            if (MySceneManager.ShowMsgBoxOkOnMainCanvas(strText, acOnOk) == null) acOnOk?.Invoke();
            Node.Destroy(Node);
        }
    }
}
