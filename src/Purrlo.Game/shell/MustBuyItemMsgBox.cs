using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>The basic supplies a cat needs; each icon shows whether the player owns that kind of item.</summary>
public class MustBuyItemMsgBox : Behaviour
{
    public const string strPrefabPath = "Prefabs/MustBuyItemMsgBox";

    public Image? imgFood;
    public Image? imgBowl;
    public Image? imgDrinker;
    public Image? imgLitter;
    public Image? imgLitterBox;
    public Image? imgWater;

    /// <summary>One of the six supplies: its sub-type, the picture on the empty slot (still to buy) and the one
    /// on the coloured card (owned).</summary>
    public sealed class Slot
    {
        public BasicItem.eItemSubType eSubType;
        public Image? imgSlotIcon;
        public Image? imgOwnedIcon;
    }

    public List<Slot> lstSlots = [];

    /// <summary>The first things a new player buys, by code name: the picture of a supply not yet owned.</summary>
    public static readonly string[] strStarterCodes = [.. ShopTutorial.strContainerCodes, .. ShopTutorial.strFoodCodes];

    protected override void Start()
    {
        var p = PlayerProfile.getInst();
        void show(Image? img, BasicItem.eItemSubType t) => img?.Node.SetActive(p.getItemsBySubType(t).Count > 0);
        show(imgFood, BasicItem.eItemSubType.eFood);
        show(imgBowl, BasicItem.eItemSubType.eBowl);
        show(imgDrinker, BasicItem.eItemSubType.eDrinker);
        show(imgLitter, BasicItem.eItemSubType.eLitter);
        show(imgLitterBox, BasicItem.eItemSubType.eLitterBox);
        show(imgWater, BasicItem.eItemSubType.eWater);
        foreach (var slot in lstSlots)
        {
            var owned = p.getItemsBySubType(slot.eSubType).FirstOrDefault();
            setIcon(slot.imgOwnedIcon, owned ?? itemToBuy(slot.eSubType));
            setIcon(slot.imgSlotIcon, itemToBuy(slot.eSubType) ?? owned);
        }
    }

    /// <summary>
    /// The item that stands for a supply the player still has to buy: the shop's starter offer of that sub-type,
    /// else its first offer, else the first catalogue item of it.
    /// </summary>
    public static BasicItem? itemToBuy(BasicItem.eItemSubType t)
    {
        BasicItem? first = null;
        foreach (var code in strStarterCodes)
            foreach (var offer in ShopScene.allShopItems)
                if (offer.eSubType == t && offer.strCodeName == code) return offer;
        foreach (var offer in ShopScene.allShopItems)
            if (offer.eSubType == t) return offer;
        foreach (var item in BasicItem.allBasicItems.Values)
            if (item.eSubType == t) { first ??= item; if (strStarterCodes.Contains(item.strCodeName)) return item; }
        return first;
    }

    private static void setIcon(Image? img, BasicItem? item)
    {
        if (img == null || item == null) return;
        var sp = item.loadIconFromFile();
        if (sp == null) return;
        img.Sprite = sp;
        img.Color = UiKit.White;
        img.PreserveAspect = true;
    }

    public void OnBtnMustBuyItemsOk() => MySceneManager.Inst.loadScene(MySceneManager.eScenes.eShop);

    internal static Node build()
    {
        var root = new Node("MustBuyItemMsgBox");
        root.StretchToParent();
        const float h = 1180f;
        var panel = ShellTemplates.dialogFrame(root, new Vector2(ShellTemplates.fDialogWidth, h));
        ShellTemplates.pawBadge(panel, UiKit.Mint);
        var c = root.AddComponent<MustBuyItemMsgBox>();
        UiKit.Label(panel, "txtTitle", "猫咪的生活用品", UiKit.TitleSize, UiKit.Cocoa, new Vector2(760, 80), new Vector2(0, h / 2 - 140));
        UiKit.Label(panel, "txtInfo", "照顾猫咪离不开这些东西，\n快去商店把它们准备齐全吧！", UiKit.BodySize - 4, UiKit.CocoaSoft,
            new Vector2(760, 130), new Vector2(0, h / 2 - 255)).LineSpacing = 1.25f;

        (string name, string caption, Color color, BasicItem.eItemSubType type)[] icons =
        {
            ("imgFood", "猫粮", UiKit.Butter, BasicItem.eItemSubType.eFood), ("imgBowl", "食盆", UiKit.Peach, BasicItem.eItemSubType.eBowl),
            ("imgDrinker", "饮水器", UiKit.Sky, BasicItem.eItemSubType.eDrinker), ("imgLitter", "猫砂", UiKit.Lilac, BasicItem.eItemSubType.eLitter),
            ("imgLitterBox", "猫砂盆", UiKit.Mint, BasicItem.eItemSubType.eLitterBox), ("imgWater", "清水", UiKit.Sky, BasicItem.eItemSubType.eWater),
        };
        var imgs = new Image[icons.Length];
        for (int i = 0; i < icons.Length; i++)
        {
            int col = i % 3, row = i / 3;
            var pos = new Vector2(-250 + col * 250, h / 2 - 500 - row * 260);
            // The empty slot shows while the card is hidden: the supply still to buy, its picture a little faded.
            var slot = UiKit.Panel(panel, "slot" + i, new Vector2(200, 220), UiKit.WithAlpha(UiKit.Mist, 0.35f), 40, pos);
            slot.RaycastTarget = false;
            var slotIcon = UiKit.Picture(slot.Node, "imgIcon", "ui/paw", new Vector2(120, 120), new Vector2(0, 28), UiKit.Mist);
            slotIcon.PreserveAspect = true;
            var slotVeil = UiKit.Box(slot.Node, "veil", new Vector2(200, 220));
            var veilImg = slotVeil.AddComponent<Image>();
            UiKit.SetRounded(veilImg, 40);
            veilImg.Color = UiKit.WithAlpha(UiKit.Paper, 0.35f);
            veilImg.RaycastTarget = false;
            UiKit.Label(slot.Node, "txtSlot", icons[i].caption, UiKit.SmallSize - 2, UiKit.CocoaSoft, new Vector2(200, 50), new Vector2(0, -70));
            // The card shows once the player owns an item of the kind.
            var img = UiKit.Panel(panel, icons[i].name, new Vector2(200, 220), icons[i].color, 40, pos);
            img.RaycastTarget = false;
            var disc = UiKit.Box(img.Node, "disc", new Vector2(140, 140), new Vector2(0, 28));
            var discImg = disc.AddComponent<Image>();
            UiKit.SetRounded(discImg, 140 / 2f);
            discImg.Color = UiKit.WithAlpha(UiKit.White, 0.85f);
            discImg.RaycastTarget = false;
            var ownedIcon = UiKit.Picture(disc, "imgIcon", "ui/paw", new Vector2(112, 112), default, icons[i].color);
            ownedIcon.PreserveAspect = true;
            UiKit.Label(img.Node, "txtName", icons[i].caption, UiKit.SmallSize, UiKit.White, new Vector2(200, 50), new Vector2(0, -70));
            imgs[i] = img;
            c.lstSlots.Add(new Slot { eSubType = icons[i].type, imgSlotIcon = slotIcon, imgOwnedIcon = ownedIcon });
        }
        c.imgFood = imgs[0]; c.imgBowl = imgs[1]; c.imgDrinker = imgs[2];
        c.imgLitter = imgs[3]; c.imgLitterBox = imgs[4]; c.imgWater = imgs[5];
        UiKit.Button(panel, "btnOk", "去商店", new Vector2(420, 126), UiKit.Peach, new Vector2(0, -h / 2 + 130), c.OnBtnMustBuyItemsOk);
        return root;
    }
}
