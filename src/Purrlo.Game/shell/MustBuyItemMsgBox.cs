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

        (string name, string caption, Color color)[] icons =
        {
            ("imgFood", "猫粮", UiKit.Butter), ("imgBowl", "食盆", UiKit.Peach), ("imgDrinker", "饮水器", UiKit.Sky),
            ("imgLitter", "猫砂", UiKit.Lilac), ("imgLitterBox", "猫砂盆", UiKit.Mint), ("imgWater", "清水", UiKit.Sky),
        };
        var imgs = new Image[icons.Length];
        for (int i = 0; i < icons.Length; i++)
        {
            int col = i % 3, row = i / 3;
            var pos = new Vector2(-250 + col * 250, h / 2 - 500 - row * 260);
            // The empty slot shows while the icon is hidden.
            var slot = UiKit.Panel(panel, "slot" + i, new Vector2(200, 220), UiKit.WithAlpha(UiKit.Mist, 0.35f), 40, pos);
            slot.RaycastTarget = false;
            UiKit.Label(slot.Node, "txtSlot", icons[i].caption, UiKit.SmallSize - 2, UiKit.CocoaSoft, new Vector2(200, 50), new Vector2(0, -70));
            var img = UiKit.Panel(panel, icons[i].name, new Vector2(200, 220), icons[i].color, 40, pos);
            img.RaycastTarget = false;
            var disc = UiKit.Box(img.Node, "disc", new Vector2(110, 110), new Vector2(0, 28));
            var discImg = disc.AddComponent<Image>();
            UiKit.SetRounded(discImg, (110) / 2f);
            discImg.Color = UiKit.WithAlpha(UiKit.White, 0.85f);
            discImg.RaycastTarget = false;
            UiKit.Paw(disc, new Vector2(0, -3), 0.75f, icons[i].color);
            UiKit.Label(img.Node, "txtName", icons[i].caption, UiKit.SmallSize, UiKit.White, new Vector2(200, 50), new Vector2(0, -70));
            imgs[i] = img;
        }
        c.imgFood = imgs[0]; c.imgBowl = imgs[1]; c.imgDrinker = imgs[2];
        c.imgLitter = imgs[3]; c.imgLitterBox = imgs[4]; c.imgWater = imgs[5];
        UiKit.Button(panel, "btnOk", "去商店", new Vector2(420, 126), UiKit.Peach, new Vector2(0, -h / 2 + 130), c.OnBtnMustBuyItemsOk);
        return root;
    }
}
