using System.Numerics;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>A picture that shakes for one second when tapped; taps during a shake are ignored.
/// A tap on the picture itself calls <see cref="onClick"/>; templates may bind it to a button as well.</summary>
public class ImgClickShake : Behaviour, IPointerClickHandler
{
    public const float ShakeSeconds = 1f;
    public const float JumpSpace = 0.05f;
    public const float Amplitude = 700f;

    public Vector3 startingPos;
    /// <summary>When the shake began (seconds since start-up); 0 = not shaking.</summary>
    public float fStartT;
    /// <summary>Time since the last jump.</summary>
    public float fDeltaT;

    public IGameRandom? rnd;

    public bool IsShaking => fStartT >= 0.001f;

    protected override void Start() => startingPos = Node.LocalPosition;

    public void OnPointerClick(PointerEventData e) => onClick();

    public void onClick()
    {
        if (IsShaking) return;
        // 0 means "not shaking", so a tap in the very first millisecond still counts as a start.
        fStartT = MathF.Max(Time.TimeSinceStartup, 0.001f);
    }

    protected override void Update()
    {
        if (!IsShaking) return;
        if (Time.TimeSinceStartup - fStartT >= ShakeSeconds)
        {
            Node.LocalPosition = startingPos;
            fStartT = 0;
            fDeltaT = 0;
            return;
        }
        float dt = Time.DeltaTime;
        if (fDeltaT >= JumpSpace || fDeltaT < 0.0001f)
        {
            Node.LocalPosition = startingPos + dt * Amplitude * (rnd ?? GameRandom.Shared).InsideUnitSphere();
            fDeltaT = 0;
        }
        fDeltaT += dt;
    }
}
