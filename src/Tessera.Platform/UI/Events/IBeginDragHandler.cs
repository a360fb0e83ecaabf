/*
 * Receives BeginDrag from ExecuteEvents, which requires PointerEventData for it.
 */
namespace Tessera.Platform.UI.Events;

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
