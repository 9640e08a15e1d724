/*
 * Checks which scene a player reaches after login, and what happens when the connection is lost.
 * The first test logs in to a real local server through NetSceneRig and then stops it; the second
 * sets the profile directly and calls afterLoginLoadNexScene on the login probe. The last uses
 * AssetFixture, because the way home passes an asset check.
 */
using Purrlo.Engine;
using Purrlo.Game;
using Purrlo.Game.Tests.Assets;
using Purrlo.Protocol;
using Purrlo.Server;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Connection;

/// <summary>The first scene after login, and a session with the local game server.</summary>
public sealed class AfterLoginTests
{
    [Fact]
    public async Task A_fresh_device_logs_in_to_the_park_and_a_stopped_server_sends_it_back_to_login()
    {
        // A new directory and a new device name on each run mean the server has no stored player,
        // so the login yields no cat.
        var dir = Path.Combine(Path.GetTempPath(), "purrlo-srv-" + Guid.NewGuid().ToString("N"));
        var server = await GameServer.StartAsync(new ServerOptions { Port = 0, DataDir = dir });
        try
        {
            using var rig = new NetSceneRig();
            ProbeLogin.authBuf = Requests.Login("device-" + Guid.NewGuid().ToString("N"), "*918270*");
            rig.ConnectFromLogin(new Uri(server.BaseUri, "/socket.io/"));
            rig.Pump(() => rig.SceneName == "ParkScene", what: "park");
            Assert.Contains("loginOk", ProbeScene.calls);
            Assert.Contains("Loading Scene: ParkScene", Log.Memory.Lines.Select(l => l.Text));
            Assert.Null(PlayerProfile.getInst().myCat);
            // the park's controller holds the common handlers on the same connection
            Assert.Equal(Events.Common.Order(StringComparer.Ordinal), rig.Socket.EventNames.Where(n => n != "marker").Order(StringComparer.Ordinal));

            await server.StopAsync();
            rig.Pump(() => rig.BoxTexts().Contains(MyNetSceneBase.strNetClosedMsg), what: "lost connection box");
            // Single fails unless exactly one box is open, so a repeated message for the same loss
            // would be caught.
            rig.Host.Click(rig.Boxes().Single().btnOk!.Node);
            rig.Pump(() => rig.SceneName == "LoginScene", what: "login scene");
        }
        finally
        {
            // Needed when an assertion fails before the stop above; on the passing path it is a
            // second call. The directory is deleted only after the server has stopped.
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("no cat", "ParkScene")]
    [InlineData("cat without id", "ParkScene")]
    [InlineData("cat not named", "FirstCatScene")]
    public void Players_without_a_named_cat_go_to_the_park_or_the_first_cat(string kind, string scene)
    {
        using var rig = new NetSceneRig();
        var p = PlayerProfile.getInst();
        p.myCat = kind switch
        {
            "no cat" => null,
            "cat without id" => new MyCat { strID = "", nTypeID = 3 },
            _ => new MyCat { strID = "cat3", nTypeID = 3 },
        };
        p.bFirstCatTutorial = false;
        rig.Controller<ProbeLogin>().afterLoginLoadNexScene();
        rig.Pump(() => rig.SceneName == scene, what: scene);
        // The asset check belongs to the way home, so none of these routes may start it.
        Assert.DoesNotContain("checkLoadCatAssetBundle", Log.Memory.Lines.Select(l => l.Text));
    }

    [Fact]
    public async Task A_player_with_a_named_cat_goes_home_after_the_asset_check()
    {
        await using var f = await AssetFixture.StartAsync();
        var p = PlayerProfile.getInst();
        // Type 3 matches the atlases that the fixture publishes by default.
        p.myCat = new MyCat { strID = "cat3", nTypeID = 3, strMyCatID = "c1" };
        p.bFirstCatTutorial = true;
        var ctl = new Node("controller").AddComponent<ProbeScene>();
        f.Host.RunFrame();
        ctl.afterLoginLoadNexScene();
        Assert.True(f.Pump(() => SceneManager.ActiveScene.Name == "HomeScene"), "home scene not reached");
        var log = f.LogTexts.ToList();
        // A missing check line gives -1 and falls below the range; a missing loading line makes
        // the upper bound -1, so the assertion fails as well.
        Assert.InRange(log.IndexOf("checkLoadCatAssetBundle"), 0, log.IndexOf("Loading Scene: HomeScene"));
    }
}
