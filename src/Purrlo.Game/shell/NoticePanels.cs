using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>"Not enough gold": go to the recharge hub or close.</summary>
public class NotEnoughGold : Behaviour
{
    public const string strPrefabPath = "Prefabs/NotEnoughGold";

    public void onBtnCharge()
    {
        Node.Destroy(Node);
        MySceneManager.LoadChargeHub();
    }

    public void onBtnExit() => Node.Destroy(Node);
}

/// <summary>"Not enough items": go shopping or close.</summary>
public class NotEnoughItem : Behaviour
{
    public const string strPrefabPath = "Prefabs/NotEnoughItem";

    public void onBtnBuy() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eShop);

    public void onBtnExit() => Node.Destroy(Node);
}

/// <summary>The recharge hub. Recharge and reward videos are not offered; the hair-ball exchange is.</summary>
public class ChargeHub : Behaviour
{
    public const string strPrefabPath = "Prefabs/ChargeHub";

    /// <summary>Opens the hair-ball exchange dialog; set by the grooming scene's code.</summary>
    public static Action? acShowHairBallExchange;

    public void onBtnClose() => Node.Destroy(Node);

    public void onBtnCharge() { }

    public void onBtnVideo() { }

    public void onBtnMaoQiu() => acShowHairBallExchange?.Invoke();
}
