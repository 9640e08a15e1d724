/*
 * Folds and unfolds a group of buttons by scaling their common node. onBtnMain and ShowBtns only
 * set bShow and have the door picture redrawn; Update then moves the scale towards 1 or 0 frame by
 * frame. Start skips the motion and sets the end state at once.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>The home room's main menu: a door button that folds and unfolds the group of scene buttons.</summary>
public class HomeMainBtns : Behaviour
{
    public const string strDoorOpenSprite = "demo/4主页/主图标-门开";
    public const string strDoorSprite = "demo/4主页/主图标-门";

    public Button? btnMain, btnEmail, btnCatTime, btnShop, btnHospital, btnProfile;
    public Node? btnsParent;
    public bool bShow = true;

    protected override void Start()
    {
        checkMainBtnIcon();
        if (btnsParent != null)
        {
            float s = bShow ? 1 : 0;
            btnsParent.LocalScale = new Vector3(s, s, 1);
        }
    }

    protected override void Update()
    {
        if (btnsParent == null) return;
        var sc = btnsParent.LocalScale;
        // Three units a second, so a full fold takes a third of a second; at 0.1 s a frame the
        // scale goes 1, 0.7, 0.4, 0.1 and the clamp ends it at exactly 0.
        float step = 3 * Time.DeltaTime;
        if (bShow && sc.Y < 1)
            btnsParent.LocalScale = new Vector3(Math.Clamp(sc.X + step, 0, 1), Math.Clamp(sc.Y + step, 0, 1), sc.Z);
        else if (!bShow && sc.Y > 0)
            btnsParent.LocalScale = new Vector3(Math.Clamp(sc.X - step, 0, 1), Math.Clamp(sc.Y - step, 0, 1), sc.Z);
    }

    public void onBtnMain()
    {
        bShow = !bShow;
        checkMainBtnIcon();
    }

    public void ShowBtns(bool b)
    {
        bShow = b;
        checkMainBtnIcon();
    }

    public void checkMainBtnIcon()
    {
        var img = btnMain?.Node.GetComponent<Image>();
        if (img == null) return;
        var sp = Resources.LoadSprite(bShow ? strDoorOpenSprite : strDoorSprite);
        if (sp != null) img.Sprite = sp;
    }
}
