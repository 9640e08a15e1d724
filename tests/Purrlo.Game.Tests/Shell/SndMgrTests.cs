/*
 * Tests SndMgr, which plays music, cat, action and button sounds through separate sources. The
 * helper start() builds a fixture and brings up the manager; the tests then play silent clips of
 * known length and step the engine to see volume, mute and playing state change. Mute settings
 * live in the shared GameConfig, which the fixture resets to unmuted. Volume follows the cat sound
 * only when a frame runs, so a frame has to pass before it is read.
 */
using Purrlo.Engine;
using Purrlo.Game;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Shell;

public class SndMgrTests
{
    /// <summary>
    /// Returns the fixture along with the manager because the caller owns it: each test disposes it
    /// through its own using declaration.
    /// </summary>
    private static (ShellFixture f, SndMgr snd) start()
    {
        var f = new ShellFixture();
        // Registered before the manager is created, so that a click clip exists under its path
        // without any sound files.
        Resources.RegisterClip(SndMgr.strBtnClickClipPath, AudioClip.Silent("click", 0.1f));
        var node = Resources.LoadTemplate(SndMgr.strPrefabPath)!.Instantiate(null);
        f.Host.RunFrame();
        var snd = node.GetComponent<SndMgr>()!;
        Assert.Same(snd, SndMgr.getInst());
        return (f, snd);
    }

    private static AudioClip music() => AudioClip.Silent("music", 30f);
    private static AudioClip meow(float len = 1f) => AudioClip.Silent("meow", len);

    [Fact]
    public void sources_loop_as_they_should_and_the_manager_survives_scene_loads()
    {
        var (f, snd) = start();
        using var _ = f;
        Assert.True(snd.bgMusic!.Loop);
        Assert.False(snd.btnEffect!.Loop || snd.catEffect!.Loop || snd.actionEffect!.Loop);
        // Two switches in a row take down the login and the shop scene; the manager was
        // instantiated without a parent and must outlive both.
        f.Switch(eScenes.eShop);
        f.Switch(eScenes.ePark);
        Assert.False(snd.IsDestroyed);
        Assert.Same(snd, SndMgr.Inst);
    }

    [Fact]
    public void music_ducks_while_the_cat_is_audible_and_comes_back()
    {
        var (f, snd) = start();
        using var _ = f;
        snd.bgMusic!.Clip = music();
        snd.bgMusic.Play();
        f.Host.RunFrame();
        Assert.Equal(1f, snd.bgMusic.Volume);
        snd.playCatEffect(meow(1f));
        f.Host.RunFrame();
        Assert.Equal(0.5f, snd.bgMusic.Volume);
        // Longer than the one second clip, so the cat has fallen silent and the music returns from
        // 0.5 to 1.
        f.Host.RunSeconds(1.2f);
        Assert.False(snd.catEffect!.IsPlaying);
        Assert.Equal(1f, snd.bgMusic.Volume);
    }

    [Fact]
    public void a_muted_cat_does_not_lower_the_music_and_unmuting_music_applies_the_rule_next_frame()
    {
        var (f, snd) = start();
        using var _ = f;
        snd.bgMusic!.Clip = music();
        snd.bgMusic.Play();
        snd.muteSndEffect(true);
        // Five seconds outlast the few frames of this test, so the cat is still playing, only
        // unheard, when the effects are unmuted below.
        snd.playCatEffect(meow(5f));
        f.Host.RunFrames(2);
        Assert.Equal(1f, snd.bgMusic.Volume);

        snd.muteSndEffect(false);
        snd.muteBgMusic(true);
        f.Host.RunFrames(2);
        Assert.Equal(1f, snd.bgMusic.Volume); // muted music is left alone
        // The return value is the new mute state. The volume is not read here but after the next
        // frame, when it drops for the cat that is still playing.
        Assert.False(snd.muteBgMusic(false));
        f.Host.RunFrame();
        Assert.Equal(0.5f, snd.bgMusic.Volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void effect_mute_covers_clicks_cat_and_actions_but_not_music(bool mute)
    {
        var (f, snd) = start();
        using var _ = f;
        Assert.Equal(mute, snd.muteSndEffect(mute));
        Assert.Equal(mute, GameConfig.getInst().bMuteSndEffect);
        Assert.Equal(new[] { mute, mute, mute }, new[] { snd.btnEffect!.Mute, snd.catEffect!.Mute, snd.actionEffect!.Mute });
        Assert.False(snd.bgMusic!.Mute);
        // Switching returns the state after the change: starting from mute true it gives false.
        // The music begins unmuted, so its first switch gives true.
        Assert.Equal(!mute, snd.switchMuteSndEffect());
        Assert.True(snd.siwtchMuteBgMusic());
        Assert.True(GameConfig.getInst().bMuteBgMusic);
        Assert.True(snd.bgMusic.Mute);
    }

    [Fact]
    public void the_saved_mute_settings_apply_at_start()
    {
        var f = new ShellFixture();
        using var _ = f;
        // Written after the fixture, which resets both settings, and before the manager is
        // created. The helper start() would not do, as it creates the manager with the defaults.
        GameConfig.getInst().bMuteBgMusic = true;
        GameConfig.getInst().bMuteSndEffect = false;
        var node = Resources.LoadTemplate(SndMgr.strPrefabPath)!.Instantiate(null);
        f.Host.RunFrame();
        var snd = node.GetComponent<SndMgr>()!;
        Assert.True(snd.bgMusic!.Mute);
        Assert.False(snd.catEffect!.Mute);
    }

    [Fact]
    public void the_same_cat_clip_is_not_restarted_while_it_plays()
    {
        var (f, snd) = start();
        using var _ = f;
        var clip = meow(1f);
        snd.playCatEffect(clip);
        f.Host.RunSeconds(0.6f);
        snd.playCatEffect(clip);
        // At 1.1 seconds in total the one second clip has ended, while a restart at 0.6 would have
        // kept it playing until 1.6.
        f.Host.RunSeconds(0.5f);
        Assert.False(snd.catEffect!.IsPlaying); // a restart would still be playing
        snd.playCatEffect(clip); // finished: plays again
        f.Host.RunFrame();
        Assert.True(snd.catEffect.IsPlaying);
    }

    [Fact]
    public void a_scene_switch_stops_cat_and_action_sounds_but_not_the_music()
    {
        var (f, snd) = start();
        using var _ = f;
        snd.bgMusic!.Clip = music();
        snd.bgMusic.Play();
        snd.playCatEffect(meow(10f));
        snd.actionEffect!.Clip = meow(10f);
        snd.actionEffect.Play();
        f.Mgr.loadScene(eScenes.eShop);
        // No frame runs after loadScene, so the sounds must be stopped within the call itself and
        // not when the new scene arrives.
        Assert.False(snd.catEffect!.IsPlaying);
        Assert.False(snd.actionEffect.IsPlaying);
        Assert.True(snd.bgMusic.IsPlaying);
    }

    [Fact]
    public void buttons_of_placed_templates_click_once_per_registration()
    {
        var (f, snd) = start();
        using var _ = f;
        var box = ShowMsgBoxOkCancelOnMainCanvas("x")!;
        f.Host.RunFrame();
        f.Host.Click(box.btnCancel!.Node);
        f.Host.RunFrame();
        // The test registers no buttons, so placing the box must have done it. The clip lasts 0.1
        // seconds and is still playing one frame after the click.
        Assert.True(snd.btnEffect!.IsPlaying);
        Assert.Same(SndMgr.sndBtnClick, snd.btnEffect.Clip);
    }

    [Fact]
    public void a_scene_s_buttons_get_the_click_sound_once()
    {
        var (f, snd) = start();
        using var _ = f;
        f.Switch(eScenes.eDoor);
        var btn = ShellFixture.InScene<Button>().Single(b => b.Node.Name == "btnHome");
        Assert.Equal(2, btn.OnClick.ListenerCount); // its own action and one click sound
    }

    [Fact]
    public void registering_twice_adds_the_listener_twice()
    {
        var (f, snd) = start();
        using var _ = f;
        var canvas = getMainCanvas()!;
        var btn = UiKit.Button(canvas, "b", "按钮", new System.Numerics.Vector2(300, 100), UiKit.Peach);
        var hidden = UiKit.Button(canvas, "h", "隐藏", new System.Numerics.Vector2(300, 100), UiKit.Peach);
        hidden.Node.SetActive(false);
        // Read instead of assumed to be zero, so the check below counts only what the two
        // registrations add.
        int before = btn.OnClick.ListenerCount;
        snd.regAllBtnsClickSnd(canvas);
        // Registration does not look for an earlier one, so a second call would make a click
        // trigger the sound twice. Callers have to register a button tree once.
        snd.regAllBtnsClickSnd(canvas);
        Assert.Equal(before + 2, btn.OnClick.ListenerCount);
        // Inactive buttons are passed over, so one that is shown later has no click sound from
        // this call.
        Assert.Equal(0, hidden.OnClick.ListenerCount);
    }
}
