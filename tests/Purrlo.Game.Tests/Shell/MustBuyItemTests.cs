using Purrlo.Engine;
using Purrlo.Game;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Shell;

public class MustBuyItemTests
{
    [Theory]
    [InlineData(new BasicItem.eItemSubType[0])]
    [InlineData(new[] { BasicItem.eItemSubType.eFood, BasicItem.eItemSubType.eWater })]
    [InlineData(new[] { BasicItem.eItemSubType.eBowl, BasicItem.eItemSubType.eDrinker, BasicItem.eItemSubType.eLitter, BasicItem.eItemSubType.eLitterBox, BasicItem.eItemSubType.eSnacks })]
    public void each_icon_shows_exactly_when_an_item_of_its_sub_type_is_owned(BasicItem.eItemSubType[] owned)
    {
        using var f = new ShellFixture();
        var p = PlayerProfile.ResetNewInst();
        foreach (var t in owned) p.allMyItems.Add(new MyItem { eSubType = t, nCount = 1 });
        var box = LoadPrefabToMainCanvas<MustBuyItemMsgBox>(MustBuyItemMsgBox.strPrefabPath)!;
        f.Host.RunFrame();
        var shown = new (Image? img, BasicItem.eItemSubType t)[]
        {
            (box.imgFood, BasicItem.eItemSubType.eFood), (box.imgBowl, BasicItem.eItemSubType.eBowl),
            (box.imgDrinker, BasicItem.eItemSubType.eDrinker), (box.imgLitter, BasicItem.eItemSubType.eLitter),
            (box.imgLitterBox, BasicItem.eItemSubType.eLitterBox), (box.imgWater, BasicItem.eItemSubType.eWater),
        };
        foreach (var (img, t) in shown) Assert.Equal(owned.Contains(t), img!.Node.ActiveSelf);
    }

    [Fact]
    public void ok_goes_to_the_shop()
    {
        using var f = new ShellFixture();
        PlayerProfile.ResetNewInst();
        var box = LoadPrefabToMainCanvas<MustBuyItemMsgBox>(MustBuyItemMsgBox.strPrefabPath)!;
        f.Host.RunFrame();
        f.Host.Click(box.Node.FindDeep("btnOk")!);
        f.Host.RunUntil(() => SceneManager.ActiveScene.Name == "ShopScene", 30);
        Assert.Equal("ShopScene", SceneManager.ActiveScene.Name);
    }
}
