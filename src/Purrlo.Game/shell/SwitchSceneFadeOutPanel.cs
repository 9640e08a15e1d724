using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// Shows the last picture of the old scene over the new one and fades it out: the alpha falls by
/// the fixed step's length every fixed step, so a fully opaque picture is gone in one second.
/// </summary>
public class SwitchSceneFadeOutPanel : Behaviour
{
    public const string strPrefabPath = "Prefabs/SwitchSceneFadeOutPanel";

    public Image? img;

    public static SwitchSceneFadeOutPanel? ShowPanel(Node transParent, Sprite? sp, bool bSetLastSibling)
    {
        var panel = MySceneManager.LoadPrefabTo<SwitchSceneFadeOutPanel>(strPrefabPath, transParent);
        if (panel == null) return null;
        if (bSetLastSibling) panel.Node.SetAsLastSibling();
        if (sp != null)
        {
            panel.img ??= panel.Node.GetComponent<Image>();
            if (panel.img != null) panel.img.Sprite = sp;
        }
        return panel;
    }

    protected override void Start()
    {
        img ??= Node.GetComponent<Image>();
    }

    protected override void FixedUpdate()
    {
        if (img == null) return;
        var c = img.Color;
        c.a = Math.Clamp(c.a - Time.FixedDeltaTime, 0f, 1f);
        img.Color = c;
        if (c.a <= 0f) Node.Destroy(Node);
    }
}
