/*
 * Checks three ways a visit to the play scene ends: the server's push, the exit button, and a
 * refusal at the gate. Each test sets up the player before opening the scene, because the gate
 * judges that profile. Sent and SentNames empty the record they read, so a check covers just what
 * was sent since the last read.
 */
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Interactions;

public sealed class CatPlaySceneTests : IDisposable
{
    private readonly InteractionRig rig = new();
    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_server_ends_the_play_and_home_waits_for_the_players_ok()
    {
        rig.SetUpPlayer();
        var s = rig.Open<CatPlayScene>(eScenes.eCatPlay);
        Assert.True(s.isInteractiveScene());
        rig.Sent();
        rig.Push("catInteractiveOver");
        Assert.True(s.bOver);
        var box = Assert.Single(rig.Boxes());
        Assert.Equal("咪咪 累了，休息一会儿吧.", box.strMsg);
        // Five seconds pass with the box open to show that no timer leaves the scene before OK is
        // clicked.
        rig.Host.RunSeconds(5f);
        Assert.Equal("CatPlayScene", rig.SceneName);
        rig.Host.Click(box.btnOk!.Node);
        rig.Pump(() => rig.SceneName == "HomeScene", "home");
        Assert.Empty(rig.SentNames());
    }

    [Fact]
    public void The_exit_tells_the_server_and_goes_home()
    {
        rig.SetUpPlayer();
        var s = rig.Open<CatPlayScene>(eScenes.eCatPlay);
        rig.Sent();
        s.onBtnExit();
        Assert.Equal(["catInteractiveOver"], rig.SentNames());
        rig.Pump(() => rig.SceneName == "HomeScene", "home");
    }

    [Fact]
    public void Play_locked_at_the_players_level_shows_the_levels()
    {
        rig.SetUpPlayer(level: 0);
        rig.Open<CatPlayScene>(eScenes.eCatPlay);
        Assert.Contains("抱歉，您的爱心等级不足，无法进行这个操作！\n您的爱心等级：0\n操作解锁等级：1", rig.BoxTexts());
        Assert.Equal(["catInteractiveOver"], rig.SentNames());
    }
}
