using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// What the first-run guides share: a dark layer over the scene, copies of real widgets placed on top of it, a
/// pointing hand with a label, a tip bubble and a skip button. Children present at start are the tutorial's
/// own; every other child is a temporary copy.
/// </summary>
public abstract class TutorialBase : Behaviour
{
    public Node? transHand;
    public Image? handImg;
    public Label? handText;
    public Node? transTip;
    public Label? tipText;
    public Node? transSkip;
    public Image? bkImg;
    public Tween? handAni;
    public TweenClip? aniCtrlrHandUD;
    public List<Node> lstInterItems = [];

    /// <summary>The server's name of this tutorial ("home", "shop", "park").</summary>
    protected abstract string strTutorialName { get; }

    private bool _done;

    protected void recordOwnChildren()
    {
        lstInterItems.Clear();
        lstInterItems.AddRange(Node.Children);
    }

    public void setBkAlpha(float a)
    {
        if (bkImg != null) bkImg.Color = bkImg.Color.WithAlpha(a);
    }

    public void clearAllItems()
    {
        foreach (var child in Node.Children.ToArray())
            if (!lstInterItems.Contains(child)) Node.Destroy(child);
    }

    /// <summary>A copy of a real widget on the tutorial at the widget's screen position; taps on it run the
    /// original's handlers.</summary>
    public Node showObj(Node widget)
    {
        // Both trees must be laid out before screen positions mean anything (the tutorial may be new this frame).
        Ui.ForceLayout();
        var copy = Node.Instantiate(widget, Node);
        copy.Name = widget.Name;
        copy.SetActive(true);
        copy.Position = widget.Position;
        copy.LocalScale = widget.LossyScale / Node.LossyScale;
        return copy;
    }

    public void setTipPos(float y, string text)
    {
        if (transTip == null) return;
        Ui.ForceLayout();
        if (tipText != null) tipText.Text = text;
        transTip.Position = new Vector3(UiKit.ScreenSize.X * 0.5f, y, 0);
        transTip.SetActive(true);
        transTip.SetAsLastSibling();
    }

    /// <summary>Points the hand at a screen position; turned, it points up from below.</summary>
    public void setHandPos(Vector3 pos, bool bHandImgR, string? text, float fTextOffset, TweenClip? controller)
    {
        if (transHand == null) return;
        Ui.ForceLayout();
        transHand.Position = pos;
        if (handImg != null)
        {
            handImg.Node.LocalRotation = bHandImgR ? 180 : 0;
            handImg.Node.LocalPosition = Vector3.Zero;
        }
        if (handText != null)
        {
            bool show = !string.IsNullOrEmpty(text);
            handText.Node.SetActive(show);
            if (show)
            {
                handText.Text = text!;
                handText.Node.LocalPosition = new Vector3(0, fTextOffset, 0);
            }
        }
        if (controller != null && handAni != null) handAni.Clip = controller;
        transHand.SetActive(true);
        transHand.SetAsLastSibling();
    }

    public void bringToTop() => Node.SetAsLastSibling();

    /// <summary>Marks the tutorial done, tells the server once, and removes it.</summary>
    public virtual void onBtnSkip()
    {
        if (_done) return;
        _done = true;
        markDone(PlayerProfile.getInst().ttState);
        MyNetSceneBase.EmitMsg2ServerStr(Purrlo.Protocol.Events.ClientToServer.Tutorial, [strTutorialName], false);
        Node.Destroy(Node);
    }

    protected abstract void markDone(TutorialState state);
}
