/*
 * Records pointer callbacks as text so a test can compare their order: the handlers pass a fixed
 * word to Note, which appends to one static list shared by every instance.
 */
using Brekko.Engine.UI;

namespace Brekko.Engine.Tests.UI;

/// <summary>Writes every pointer event it gets as "name:event:pointer" into a shared journal.</summary>
public sealed class PointerJournal : Behaviour, IPressHandler, IReleaseHandler, IClickHandler, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    /// <summary>
    /// Nothing here empties it, so a test must clear it before counting.
    /// </summary>
    public static readonly List<string> Lines = new();

    private void Note(string what, PointerEvent e) => Lines.Add($"{Name}:{what}:{e.PointerId}");

    public void OnPress(PointerEvent e) => Note("press", e);
    public void OnRelease(PointerEvent e) => Note("release", e);
    public void OnClick(PointerEvent e) => Note("click", e);
    public void OnDragBegin(PointerEvent e) => Note("dragbegin", e);
    public void OnDrag(PointerEvent e) => Note("drag", e);
    public void OnDragEnd(PointerEvent e) => Note("dragend", e);
}
