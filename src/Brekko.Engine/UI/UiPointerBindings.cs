namespace Brekko.Engine.UI;

/// <summary>
/// Document bindings for the raw pointer events of an object (a touch area calling a joystick's
/// press and release methods). Each list is called with no event value.
/// </summary>
public sealed class UiPointerBindings : Behaviour, IPressHandler, IReleaseHandler, IClickHandler, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    public List<UiBinding> onPress = new();
    public List<UiBinding> onRelease = new();
    public List<UiBinding> onClick = new();
    public List<UiBinding> onDragBegin = new();
    public List<UiBinding> onDrag = new();
    public List<UiBinding> onDragEnd = new();

    public void OnPress(PointerEvent e) => UiBinding.InvokeAll(onPress, null, $"press on '{Name}'");
    public void OnRelease(PointerEvent e) => UiBinding.InvokeAll(onRelease, null, $"release on '{Name}'");
    public void OnClick(PointerEvent e) => UiBinding.InvokeAll(onClick, null, $"click on '{Name}'");
    public void OnDragBegin(PointerEvent e) => UiBinding.InvokeAll(onDragBegin, null, $"drag begin on '{Name}'");
    public void OnDrag(PointerEvent e) => UiBinding.InvokeAll(onDrag, null, $"drag on '{Name}'");
    public void OnDragEnd(PointerEvent e) => UiBinding.InvokeAll(onDragEnd, null, $"drag end on '{Name}'");
}
