using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// A message box: a message and up to three buttons. The caller sets <see cref="strMsg"/> (and
/// optionally the captions) before the box's first frame; empty captions keep the template's.
/// The message label grows with its text through a content-size fitter, but never gets lower
/// than <see cref="nMinTxtHeight"/>.
/// </summary>
public class MsgBox : Behaviour
{
    public Label? txtMsg;
    public Button? btnOk;
    public Button? btnNo;
    public Button? btnCancel;
    public string strMsg = "";
    public string strBtnOkTxt = "";
    public string strBtnNoTxt = "";
    public string strBtnCancelTxt = "";
    public int nMinTxtHeight;

    /// <summary>The panel behind the message; it follows the message's height (plus the rest of the layout).</summary>
    public Node? transPanel;
    public float fPanelExtraHeight;

    /// <summary>
    /// For how long (real seconds) after the box appeared its OK ignores taps: a box that opens by itself while the
    /// player is tapping (a love level's notice over the supply list) is not closed, unread, by the next tap meant
    /// for what lies under it. 0 reacts at once.
    /// </summary>
    public float fIgnoreTapsFor;
    private float _tShown;

    /// <summary>The box opened less than <see cref="fIgnoreTapsFor"/> ago.</summary>
    public bool isIgnoringTaps => fIgnoreTapsFor > 0 && Time.RealtimeSinceStartup - _tShown < fIgnoreTapsFor;

    protected override void Start()
    {
        _tShown = Time.RealtimeSinceStartup;
        InitValues();
    }

    public virtual void InitValues()
    {
        if (txtMsg != null && !string.IsNullOrEmpty(strMsg)) txtMsg.Text = strMsg;
        setBtnText(btnOk, strBtnOkTxt);
        setBtnText(btnNo, strBtnNoTxt);
        setBtnText(btnCancel, strBtnCancelTxt);
        if (txtMsg != null)
        {
            // Let the fitter measure the new text before the rule compares heights.
            Layout.Update(txtMsg.Node);
        }
        checkMinHeight();
    }

    protected override void Update() => checkMinHeight();

    private void checkMinHeight()
    {
        if (txtMsg == null) return;
        var fitter = txtMsg.Node.GetComponent<ContentSizeFitter>();
        var size = txtMsg.Node.Size;
        // While the fitter is off the rect keeps the minimum height; the text's own height says
        // whether a longer message needs the fitter back.
        float h = fitter != null && !fitter.Enabled ? Math.Max(size.Y, txtMsg.PreferredHeight) : size.Y;
        if (nMinTxtHeight > 0 && h < nMinTxtHeight)
        {
            if (fitter != null) fitter.Enabled = false;
            txtMsg.Node.Size = new System.Numerics.Vector2(size.X, nMinTxtHeight);
            Layout.Update(txtMsg.Node);
        }
        else if (fitter != null && !fitter.Enabled && h > nMinTxtHeight)
        {
            fitter.Enabled = true;
            Layout.Update(txtMsg.Node);
        }
        followPanel();
    }

    private void followPanel()
    {
        if (transPanel == null || txtMsg == null) return;
        float want = txtMsg.Node.Size.Y + fPanelExtraHeight;
        var s = transPanel.Size;
        if (Math.Abs(s.Y - want) < 0.5f) return;
        transPanel.Size = new System.Numerics.Vector2(s.X, want);
        Layout.Update(transPanel);
        EdgeAnchor.applyAll(transPanel);
    }

    protected override void OnDestroy() { }

    public static void setBtnText(Button? btn, string? strText)
    {
        if (btn == null || string.IsNullOrEmpty(strText)) return;
        var lbl = btn.Node.GetComponentInChildren<Label>(true);
        if (lbl != null) lbl.Text = strText;
    }

    public void setOkBtnText(string strText) => setBtnText(btnOk, strText);
    public void setCancelBtnText(string strText) => setBtnText(btnCancel, strText);

    public void onBtnDestroySelf()
    {
        if (isIgnoringTaps) return;
        Node.Destroy(Node);
    }
}
