/*
 * Checks MustBuyItemMsgBox against the player's profile: which icons are up, which sprites they
 * carry and where the OK button leads. The first class runs on a ShellFixture and looks at
 * visibility, the second on a SceneRig and compares sprites by identity. The tests prepare the
 * profile, and the second class also the static shop and item catalogues, before the box is
 * loaded. Then a frame runs and the box's fields are read, so data changed after loading is not
 * covered.
 */
using Purrlo.Engine;
using Purrlo.Game;
using Purrlo.Game.Tests.Scenes;
using static Purrlo.Game.MySceneManager;

namespace Purrlo.Game.Tests.Shell;

public class MustBuyItemTests
{
    /// <summary>
    /// The rows cover nothing owned, a pair, and a mix. The last one lacks food and water and adds
    /// snacks, a sub type that none of the six icons stands for, so it must not light up anything.
    /// </summary>
    [Theory]
    [InlineData(new BasicItem.eItemSubType[0])]
    [InlineData(new[] { BasicItem.eItemSubType.eFood, BasicItem.eItemSubType.eWater })]
    [InlineData(new[] { BasicItem.eItemSubType.eBowl, BasicItem.eItemSubType.eDrinker, BasicItem.eItemSubType.eLitter, BasicItem.eItemSubType.eLitterBox, BasicItem.eItemSubType.eSnacks })]
    public void each_icon_shows_exactly_when_an_item_of_its_sub_type_is_owned(BasicItem.eItemSubType[] owned)
    {
        using var f = new ShellFixture();
        // The fresh profile drops whatever an earlier test owned. It has to be filled before the
        // box is loaded, because nothing here tells the box to look again.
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
        // Equality checks both directions: an owned sub type must show and one not owned must be
        // hidden. ActiveSelf is the node's own flag, so the state of its parents does not enter.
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

/// <summary>The must-buy dialog on the baked art: every slot carries the picture of an item of its kind.</summary>
public class MustBuyItemPictureTests
{
    /// <summary>
    /// Two items for each of the six sub types, with the starter second. Taking the first match
    /// would therefore fail: for eBowl that is dafanpen, while Starter expects xiaofanpen.
    /// </summary>
    private static readonly (string code, BasicItem.eItemSubType sub, BasicItem.eItemMainType main)[] Catalogue =
    [
        // The bigger ones first: a slot still to buy shows the starter item all the same.
        ("dafanpen", BasicItem.eItemSubType.eBowl, BasicItem.eItemMainType.eDaily), ("xiaofanpen", BasicItem.eItemSubType.eBowl, BasicItem.eItemMainType.eDaily),
        ("dashuipen", BasicItem.eItemSubType.eDrinker, BasicItem.eItemMainType.eDaily), ("xiaoshuipen", BasicItem.eItemSubType.eDrinker, BasicItem.eItemMainType.eDaily),
        ("damaoshapen", BasicItem.eItemSubType.eLitterBox, BasicItem.eItemMainType.eDaily), ("xiaomaoshapen", BasicItem.eItemSubType.eLitterBox, BasicItem.eItemMainType.eDaily),
        ("doufumaosha", BasicItem.eItemSubType.eLitter, BasicItem.eItemMainType.eDaily), ("pengruntumaosha", BasicItem.eItemSubType.eLitter, BasicItem.eItemMainType.eDaily),
        ("jiroumaoliang", BasicItem.eItemSubType.eFood, BasicItem.eItemMainType.eEatable), ("tunnayumaoliang", BasicItem.eItemSubType.eFood, BasicItem.eItemMainType.eEatable),
        ("kuangquanshui", BasicItem.eItemSubType.eWater, BasicItem.eItemMainType.eEatable), ("baikaishui", BasicItem.eItemSubType.eWater, BasicItem.eItemMainType.eEatable),
    ];

    /// <summary>
    /// The picture expected on a slot still to buy. The keys also serve as the full list of sub
    /// types the box must have slots for, so a new slot needs an entry here and in Catalogue.
    /// </summary>
    private static readonly Dictionary<BasicItem.eItemSubType, string> Starter = new()
    {
        [BasicItem.eItemSubType.eBowl] = "xiaofanpen", [BasicItem.eItemSubType.eDrinker] = "xiaoshuipen",
        [BasicItem.eItemSubType.eLitterBox] = "xiaomaoshapen", [BasicItem.eItemSubType.eLitter] = "pengruntumaosha",
        [BasicItem.eItemSubType.eFood] = "tunnayumaoliang", [BasicItem.eItemSubType.eWater] = "baikaishui",
    };

    [Theory]
    [InlineData(true)]  // the shop's offers, filled at login
    [InlineData(false)] // only the item catalogue
    public async Task Every_slot_shows_the_picture_of_its_item_owned_or_still_to_buy(bool fromShop)
    {
        await using var rig = SceneRig.Offline(eScenes.eShop, p =>
        {
            p.ttState.shop = 1;
            // Both collections are static and may hold entries from elsewhere; clearing them
            // leaves only the items of Catalogue to be found.
            ShopScene.allShopItems.Clear();
            BasicItem.allBasicItems.Clear();
            foreach (var (code, sub, main) in Catalogue)
            {
                var o = ShopSceneTests.offer("bi_" + code, code, main, sub);
                o.strCodeName = code;
                o.strIconImgName = code;
                // Without the shop the offer list stays empty, so the box has to get its pictures
                // through allBasicItems alone. With it, the same object is in both places.
                if (fromShop) ShopScene.allShopItems.Add(o);
                BasicItem.allBasicItems[o.strBasicItemID] = o;
            }
            // Owned: a big bowl and mineral water; their cards show those.
            foreach (var code in new[] { "dafanpen", "kuangquanshui" })
            {
                // The cast holds because the loop above stored the offers themselves under these
                // keys, so that loop has to run first.
                var o = (ShopItem)BasicItem.allBasicItems["bi_" + code];
                var mine = ShopSceneTests.owned(o, 1);
                mine.strCodeName = code;
                mine.strIconImgName = code;
                p.allMyItems.Add(mine);
            }
        });
        var box = LoadPrefabToMainCanvas<MustBuyItemMsgBox>(MustBuyItemMsgBox.strPrefabPath)!;
        rig.Host.RunFrame();
        // Sorting both sides makes the order of the slots irrelevant, while a missing, extra or
        // doubled slot still fails.
        Assert.Equal(Starter.Keys.OrderBy(k => k), box.lstSlots.Select(s => s.eSubType).OrderBy(k => k));
        foreach (var slot in box.lstSlots)
        {
            string toBuy = Starter[slot.eSubType];
            // Only the bowl and the water are owned, and there the owned picture differs from the
            // starter. For the other four the owned icon is expected to carry the starter's
            // picture too, even though the player holds none.
            string owned = slot.eSubType switch
            {
                BasicItem.eItemSubType.eBowl => "dafanpen",
                BasicItem.eItemSubType.eWater => "kuangquanshui",
                _ => toBuy,
            };
            foreach (var (img, code) in new[] { (slot.imgSlotIcon, toBuy), (slot.imgOwnedIcon, owned) })
            {
                var expected = Resources.LoadSprite("ItemIcons/" + code);
                Assert.NotNull(expected);
                // Comes before the identity check, which would prove little if both sides were the
                // same placeholder sprite.
                Assert.False(expected!.IsPlaceholder, "the baked icon " + code);
                Assert.Same(expected, img!.Sprite);
                Assert.True(img.Node.ActiveSelf, slot.eSubType + ": the picture itself hidden");
            }
        }
        // The empty slots always show; the owned cards are up exactly for what the player holds.
        Assert.All(box.lstSlots, s => Assert.True(s.imgSlotIcon!.Node.ActiveInHierarchy));
        // Bowl and water are held, so their cards are up; food stands for the sub types the player
        // lacks.
        Assert.True(box.imgBowl!.Node.ActiveSelf);
        Assert.True(box.imgWater!.Node.ActiveSelf);
        Assert.False(box.imgFood!.Node.ActiveSelf);
    }
}
