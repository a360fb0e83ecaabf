/*
 * Receives PointerEnter from ExecuteEvents, which requires PointerEventData for it.
 */
namespace Tessera.Platform.UI.Events;

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
