using System.Collections;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>
/// The shared full-screen input blocker with its spinner. It also takes the screen picture of a
/// scene switch. It destroys itself after <see cref="fMaxT"/> seconds when that is above zero.
/// </summary>
public class BlockAll : Behaviour
{
    public Node? transImg;
    public float rotateSpeed = 200f;
    public float fMaxT;
    public Texture2D? lastCapture;

    /// <summary>The spinner only shows once a request has taken this long, so quick answers never flash it.</summary>
    public float fSpinnerDelay = 0.35f;
    /// <summary>What shows and hides with the delay (the spinner and its bubble); the spinner itself when unset.</summary>
    public Node? spinnerRoot;
    private float _fShownT;

    private Node? shownPart => spinnerRoot ?? transImg;

    // Hidden from the start, so the picture a scene switch takes in this very frame shows no spinner.
    protected override void Awake()
    {
        if (fSpinnerDelay > 0) shownPart?.SetActive(false);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _fShownT += dt;
        var part = shownPart;
        if (part != null && !part.ActiveSelf && _fShownT >= fSpinnerDelay) part.SetActive(true);
        if (transImg != null) transImg.LocalRotation -= rotateSpeed * dt;
        if (fMaxT > 0.001f)
        {
            fMaxT = Math.Max(0f, fMaxT - dt);
            if (fMaxT < 0.001f)
            {
                fMaxT = 0f;
                Node.Destroy(Node);
            }
        }
    }

    // The switch waiting for this blocker's picture.
    private Action<Texture2D?>? _acPendingCapture;

    public void waitCaptureScreen(Action<Texture2D?> callBack)
    {
        Log.Info("waitCaptureScreen");
        _acPendingCapture = callBack;
        StartRoutine(captureScreen());
    }

    private IEnumerator captureScreen()
    {
        yield return new WaitForEndOfFrame();
        // The whole screen, 32-bit colour with alpha, no mipmaps.
        var tex = Screen.Capture();
        lastCapture = tex;
        Log.Info("captureScreen done");
        var cb = _acPendingCapture;
        _acPendingCapture = null;
        cb?.Invoke(tex);
    }

    protected override void OnDestroy()
    {
        // Closed before its picture was taken (a request's "svrRspOver" arriving in the frame its answer
        // started a switch): the switch goes on without a picture instead of waiting for ever.
        var cb = _acPendingCapture;
        _acPendingCapture = null;
        cb?.Invoke(null);
    }
}
