using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>An image that forwards pointer presses and releases to callbacks. Its sprite may be a
/// placeholder carrying a name, bound later from a sprite atlas.</summary>
public class MyDynamicLoadImg : Image, IPointerDownHandler, IPointerUpHandler
{
    public Action<MyDynamicLoadImg, PointerEventData>? acOnPointerDown;
    public Action<MyDynamicLoadImg, PointerEventData>? acOnPointerUp;

    public virtual void OnPointerDown(PointerEventData eventData) => acOnPointerDown?.Invoke(this, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => acOnPointerUp?.Invoke(this, eventData);
}
