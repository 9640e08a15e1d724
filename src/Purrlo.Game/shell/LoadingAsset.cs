using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>The full-screen progress panel of the asset download: a text and a bar.</summary>
public class LoadingAsset : Behaviour
{
    public Label? txtPercent;
    public Image? imgPercent;
    public Vector2 vRealSize;

    private bool _bSized;
    private bool _bShown;

    protected override void Start()
    {
        ensureSized();
        // A caller that set a figure before the panel's first frame keeps it.
        if (!_bShown) setPercent(0f);
    }

    private void ensureSized()
    {
        if (_bSized || imgPercent == null) return;
        _bSized = true;
        // A bar picture drawn at its own size sets the full size; a sliced (stretchable) or missing
        // picture keeps the laid-out size.
        if (imgPercent.Sprite?.Texture != null && imgPercent.Type != ImageType.Sliced) imgPercent.SetNativeSize();
        vRealSize = imgPercent.Node.Size;
    }

    public void setPercent(float fPercent)
    {
        if (float.IsNaN(fPercent)) fPercent = 0f;
        int n = Math.Clamp((int)Math.Clamp(fPercent * 100f, -1f, 101f), 0, 100);
        setPercent(n + "%", fPercent);
    }

    public void setPercent(string strTxtPercent, float fPercent)
    {
        if (float.IsNaN(fPercent)) fPercent = 0f;
        _bShown = true;
        if (txtPercent != null) txtPercent.Text = strTxtPercent;
        if (imgPercent == null) return;
        ensureSized();
        var f = Math.Clamp(fPercent, 0f, 1f);
        imgPercent.Node.Size = new Vector2(vRealSize.X * f, vRealSize.Y);
        imgPercent.Node.SetActive(fPercent >= 0.001f);
    }
}
