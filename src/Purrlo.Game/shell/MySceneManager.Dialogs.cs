using Purrlo.Engine;

namespace Purrlo.Game;

// Message boxes, the shared input blocker and the recharge hub.
public partial class MySceneManager
{
    public const string strMsgBoxOkPath = "Prefabs/MsgBox2";
    public const string strMsgBoxOkCancelPath = "Prefabs/MsgBox1";
    public const string strTimerMsgBoxPath = "Prefabs/MsgBox3";
    public const string strBlockAllPath = "Prefabs/BlockAll";
    public const string strLoadingAssetPath = "Prefabs/LoadingAsset";
    public const string strChargeHubPath = "Prefabs/ChargeHub";

    public static MsgBox? ShowMsgBoxOkOnMainCanvas(string strTitle, Action? acCallBack = null)
    {
        var box = LoadPrefabToMainCanvas<MsgBox>(strMsgBoxOkPath);
        if (box == null) return null;
        box.strMsg = strTitle;
        box.btnOk?.OnClick.AddListener(closeThen(box, acCallBack));
        return box;
    }

    public static MsgBox? ShowMsgBoxOkCancelOnMainCanvas(string strTitle, Action? acOkCallBack = null, Action? acCancelCallBack = null)
    {
        var box = LoadPrefabToMainCanvas<MsgBox>(strMsgBoxOkCancelPath);
        if (box == null) return null;
        box.strMsg = strTitle;
        box.btnOk?.OnClick.AddListener(closeThen(box, acOkCallBack));
        box.btnCancel?.OnClick.AddListener(closeThen(box, acCancelCallBack));
        return box;
    }

    public static MsgBox? ShowTimerMsgBoxOnMainCanvas(string strTitle, float fWaitSeconds, Action? acCallBack = null)
    {
        var box = LoadPrefabToMainCanvas<MsgBox>(strTimerMsgBoxPath);
        if (box == null) return null;
        box.strMsg = strTitle;
        if (fWaitSeconds > 0)
        {
            box.StartRoutine(waitForT(fWaitSeconds, closeThen(box, acCallBack)));
        }
        return box;
    }

    // Closes the box, then tells the caller.
    private static Action closeThen(MsgBox box, Action? acCallBack) => () =>
    {
        Node.Destroy(box.Node);
        acCallBack?.Invoke();
    };

    /// <summary>
    /// Shows the shared full-screen blocker. Refused (none) while the asset-loading panel is up:
    /// that panel already blocks input. An existing blocker is reused, so repeated requests share one.
    /// </summary>
    public static BlockAll? ShowBlockAllOnMainCanvas(string? strTag)
    {
        if (findAllInScene<LoadingAsset>().Count > 0) return null;
        var block = findTopBlockAll() ?? LoadPrefabToMainCanvas<BlockAll>(strBlockAllPath);
        if (block == null) return null;
        if (!string.IsNullOrEmpty(strTag)) block.Node.Tag = strTag;
        block.Node.SetAsLastSibling();
        return block;
    }

    /// <summary>Destroys the blocker with the highest sibling index (the first found wins a tie).</summary>
    public static void CloseTopBlockAll()
    {
        var top = findTopBlockAll();
        if (top != null) Node.Destroy(top.Node);
    }

    public static void CloseAllBlockAlls()
    {
        foreach (var b in findAllInScene<BlockAll>()) Node.Destroy(b.Node);
    }

    public static void LoadChargeHub() => LoadPrefabToMainCanvas(strChargeHubPath);

    private static BlockAll? findTopBlockAll()
    {
        BlockAll? top = null;
        foreach (var b in findAllInScene<BlockAll>())
        {
            if (top == null || b.Node.SiblingIndex > top.Node.SiblingIndex) top = b;
        }
        return top;
    }
}
