using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>What the feeding, petting, grooming and play scenes share: the finger they follow, the zones they
/// test, the gate at their start, the music around them and the way back home.</summary>
public static class InteractionKit
{
    public const string strTiredMsg = "你今天是不是太累，没有力气一起玩耍，小宝贝自己也可以的！";
    public const string strGameOverMsg = "游戏时间结束了，休息一会儿吧.";

    /// <summary>Touch 0 while at least one touch is down and it is in its began, moved or stationary phase.</summary>
    public static bool getValidTouch(out Touch touch)
    {
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            if (t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary)
            {
                touch = t;
                return true;
            }
        }
        touch = default;
        return false;
    }

    /// <summary>Whether a screen point lies inside the screen rectangle of a zone (z is ignored).</summary>
    public static bool isPtIn(Node? zone, Vector3 pt) => zone != null && !zone.IsDestroyed && zone.ScreenRect.Contains(new Vector2(pt.X, pt.Y));

    public static string catName() => PlayerProfile.getInst().myCat?.strName ?? "";

    /// <summary>The background music pauses while the cat has the player's attention.</summary>
    public static void stopBgMusic() => SndMgr.Inst?.bgMusic?.Stop();

    public static void playBgMusic()
    {
        var m = SndMgr.Inst?.bgMusic;
        if (m != null && m.Clip != null && !m.IsPlaying) m.Play();
    }

    public static void playRandomMiao(AudioClip[] clips, IGameRandom rnd)
    {
        if (clips.Length == 0) return;
        SndMgr.Inst?.playCatEffect(clips[rnd.Range(0, clips.Length)]);
    }

    /// <summary>
    /// The gate at the start of every interaction scene. True when the action is refused: the gate has shown why,
    /// told the server and arranged the way home, so the scene stops before its base start hook and registers no
    /// handlers. A fault inside the gate is logged and set-up goes on, so the player never sits in a dead scene.
    /// </summary>
    public static bool refusedAtStart(PlayerActionInfo.eActionType action, string scene)
    {
        try
        {
            return !WaitInteractive.checkActionUnLock(action);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(scene + " start: " + e.Message);
            return false;
        }
    }
}
