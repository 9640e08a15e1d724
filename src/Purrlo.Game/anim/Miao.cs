/*
 * Start stamps the time, sets the text and clamps the position once, so a later setInfo changes
 * the words without moving the bubble or extending its life.
 */
using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>The cat's speech bubble: kept inside the screen, gone 2 s after it appeared.</summary>
public class Miao : Behaviour
{
    public const float LifeSeconds = 2f;

    public string strInfo = "";
    /// <summary>Seconds since start-up when the bubble appeared.</summary>
    public float fT;

    protected override void Start()
    {
        fT = Time.TimeSinceStartup;
        setInfo(strInfo);
        keepOnScreen();
    }

    public void setInfo(string text)
    {
        strInfo = text ?? "";
        var label = GetComponentInChildren<Label>(true);
        if (label != null) label.Text = strInfo;
    }

    private void keepOnScreen()
    {
        var screen = EngineRuntime.Current.ScreenSize;
        var canvas = Node.GetComponentInParent<Canvas>();
        // A missing canvas, or one without width, falls back to the screen width: the factor
        // becomes 1 and nothing is divided by zero.
        float canvasW = canvas != null && canvas.Node.Size.X > 0 ? canvas.Node.Size.X : screen.X;
        float f = screen.X / canvasW;
        var size = Node.Size;
        // With screen 1080 and canvas 720 the factor is 1.5: a width of 200 becomes 300, hw 150,
        // and x = 100 moves to 150.
        float hw = (int)(f * size.X) * 0.5f;
        float h = (int)(f * size.Y);
        var p = Node.Position;
        float x = p.X, y = p.Y;
        if (x - hw < 0) x = hw;
        else if (x + hw > screen.X) x = screen.X - hw;
        if (y - h < 0) y = h;
        else if (y + h > screen.Y) y = screen.Y - h;
        Node.Position = new Vector3(x, y, p.Z);
    }

    protected override void Update()
    {
        if (Time.TimeSinceStartup - fT >= LifeSeconds) Node.Destroy(Node);
    }
}
