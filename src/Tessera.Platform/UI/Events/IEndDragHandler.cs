/*
 * Receives EndDrag from ExecuteEvents, which requires PointerEventData for it.
 */
namespace Tessera.Platform.UI.Events;

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
