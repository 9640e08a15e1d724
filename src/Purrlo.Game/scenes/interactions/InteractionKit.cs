using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>What the feeding, petting, grooming and play scenes share: the finger they follow, the zones they
/// test, the love tip, the music around them and the way back home.</summary>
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

    /// <summary>The love an answer brought, as a "+N" tip rising at the screen centre.</summary>
    public static void showPlusLoveTip(int nPlusLove)
    {
        var tip = MySceneManager.LoadPrefabToMainCanvas<TipPlusV>(strLoveTipPath);
        if (tip == null) return;
        var c = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);
        tip.nPlusV = nPlusLove;
        tip.vStartPos = c;
        tip.vEndPos = c + new Vector3(0, 260, 0);
        tip.fTotalT = 1.6f;
        tip.fSpeed = 1.6f;
    }

    public const string strLoveTipPath = "Prefabs/InteractLoveTip";
}
