using Purrlo.Engine;
using Purrlo.Protocol;

namespace Purrlo.Game;

/// <summary>
/// The play scene: the cat plays on its own while the player watches; it carries no touch logic. It keeps the
/// connection's common events alive and goes home when the player leaves or the server ends the interaction.
/// </summary>
public class CatPlayScene : MyNetSceneBase
{
    public const string strTiredMsg = " 累了，休息一会儿吧.";

    public bool bOver;

    public override bool isInteractiveScene() => true;

    protected override void Start()
    {
        if (InteractionKit.refusedAtStart(PlayerActionInfo.eActionType.eDouMao, "CatPlay"))
        {
            bOver = true;
            return;
        }
        base.Start();
        var profile = PlayerProfile.getInst();
        // The playing cat is drawn from the room's atlas, which stays loaded for the way back home.
        loadAllAnisFromAtlas(false, profile.myCatMainSpriteAtlasCache);
        profile.updatePlayerGoldAndLove();
    }

    public override void onForceExitInteractive()
    {
        bOver = true;
        MySceneManager.ShowMsgBoxOkOnMainCanvas(InteractionKit.catName() + strTiredMsg,
            () => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome));
    }

    public void onBtnExit()
    {
        emitMsg2Server(Events.ClientToServer.CatInteractiveOver, null, true);
        MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);
    }
}

/// <summary>The code names of the cat's toys and playful actions, as the server and the catalogue spell them.</summary>
public static class CatPlayType
{
    public const string maoxianqiu = "maoxianqiu";
    public const string maozhuaban = "maozhuaban";
    public const string laoshuwanju = "laoshuwanju";
    public const string maopajia = "maopajia";
    public const string cainai = "cainai";
    public const string chuguimen = "chuguimen";
    public const string guoli = "guoli";
    public const string chuanglian = "chuanglian";
    public const string yangtaimen = "yangtaimen";
    public const string shuaiweiba = "shuaiweiba";
    public const string panhuapen = "panhuapen";
    public const string sizhi = "sizhi";
}
