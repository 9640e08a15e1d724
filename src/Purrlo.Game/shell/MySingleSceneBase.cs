using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>A scene component of which one instance per type may exist at a time.</summary>
public abstract class MySingleSceneBase<T> : Behaviour where T : MySingleSceneBase<T>
{
    public static T? Inst { get; private set; }

    public static T? getInst() => Inst;

    protected override void Awake()
    {
        if (Inst != null)
        {
            Log.Error("Only one instance allowed!");
            return;
        }
        Inst = (T)this;
    }

    protected override void OnDestroy()
    {
        Inst = null;
    }
}
