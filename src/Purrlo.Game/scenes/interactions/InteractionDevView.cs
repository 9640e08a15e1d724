using System.Collections;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// Developer view of an interaction scene (<c>--scene eFeedCat</c> and the like): a sample player with a cat,
/// a snack and both grooming tools, every action unlocked, the cat's pictures fetched from the asset host as
/// after a login, then the scene. There is no connection: nothing is sent.
/// </summary>
public static class InteractionDevView
{
    public static bool isInteraction(MySceneManager.eScenes v) => v is MySceneManager.eScenes.eFeedCat
        or MySceneManager.eScenes.eCatTouch or MySceneManager.eScenes.eCatCarding or MySceneManager.eScenes.eCatPlay;

    /// <summary>Opens the login scene (it makes the sound manager), then the sample player and the scene.</summary>
    public static void start(MySceneManager.eScenes v, int catType = 1)
    {
        var runner = new Node("devInteraction").AddComponent<Runner>();
        runner.target = v;
        runner.catType = catType;
        Node.DontDestroyOnLoad(runner.Node);
        SceneManager.LoadSceneAsync(SceneRegistry.sceneName(MySceneManager.eScenes.eLogin));
    }

    /// <summary>The login scene starts with a fresh profile: the sample player is filled in after it.</summary>
    public static void fillSamplePlayer(int catType)
    {
        var p = PlayerProfile.ResetNewInst();
        p.myCat = new MyCat { strID = "dev-cat", strName = "橘子", nTypeID = catType };
        p.bFirstCatTutorial = true;
        p.nGoldCoin = 520;
        p.nLove = 88;
        p.nCurLoveLevel = p.nOnceMaxLoveLevel = 5;
        p.catHairBallCount = 236;
        var b = Purrlo.Protocol.Wire.NewBuilder();
        var acts = new[] { "weilingshi", "doumao", "shumao", "fumo" }
            .Select(code => PurrloMsg.MSG_PlayerAction.CreateMSG_PlayerAction(b, b.CreateString(code), b.CreateString(code), 1)).ToArray();
        var root = PurrloMsg.S2C_MSG_AllPlayerActions.CreateS2C_MSG_AllPlayerActions(b, PurrloMsg.S2C_MSG_AllPlayerActions.CreateActionsVector(b, acts));
        if (Purrlo.Protocol.Wire.TryRead(Purrlo.Protocol.Wire.Finish(b, root), out PurrloMsg.S2C_MSG_AllPlayerActions all)) p.allPlayerActions = all;
        var g = Purrlo.Protocol.Wire.NewBuilder();
        PurrloMsg.MSG_GlobalParam.StartMSG_GlobalParam(g);
        PurrloMsg.MSG_GlobalParam.AddCatHairBallEx1Gold(g, 100);
        if (Purrlo.Protocol.Wire.TryRead(Purrlo.Protocol.Wire.Finish(g, PurrloMsg.MSG_GlobalParam.EndMSG_GlobalParam(g)), out PurrloMsg.MSG_GlobalParam gp)) p.globalParm = gp;
        p.allMyItems.Add(item("dev-snack", "小鱼干", "xiaoyugan", BasicItem.eItemMainType.eEatable, BasicItem.eItemSubType.eSnacks, 3));
        p.allMyItems.Add(item("dev-brush", "梳毛刷", "shumaoshua", BasicItem.eItemMainType.eOthers, BasicItem.eItemSubType.eCarding, 1));
        p.allMyItems.Add(item("dev-glove", "梳毛手套", "shumaoshoutao", BasicItem.eItemMainType.eOthers, BasicItem.eItemSubType.eCarding, 1));
        AssetSettings.RemoteCatalogUrl = ClientSettings.Current.getRemoteCatalogUri().AbsoluteUri;
    }

    private static MyItem item(string id, string name, string code, BasicItem.eItemMainType main, BasicItem.eItemSubType sub, int count) => new()
    {
        strMyItemID = id, strBasicItemID = "bi_" + code, strName = name, strCodeName = code, eMainType = main, eSubType = sub, nCount = count,
    };

    private sealed class Runner : Behaviour
    {
        public MySceneManager.eScenes target;
        public int catType = 1;

        protected override void Start() => StartRoutine(run());

        private IEnumerator run()
        {
            yield return null;
            yield return null;
            fillSamplePlayer(catType);
            bool ready = false;
            StartRoutine(CatAtlasBinding.checkLoadCatAssetBundle(() => ready = true));
            while (!ready) yield return null;
            if (target == MySceneManager.eScenes.eCatPlay)
            {
                // Play is entered from the room, whose atlas is still the main one then.
                bool daily = false;
                CatAtlasBinding.loadCatAniAtlas(PlayerProfile.getInst().getCatDailySpriteAtlasName(), a =>
                {
                    PlayerProfile.getInst().myCatMainSpriteAtlasCache = a;
                    daily = true;
                });
                while (!daily) yield return null;
            }
            MySceneManager.Inst.loadScene(target);
            Node.Destroy(Node);
        }
    }
}
