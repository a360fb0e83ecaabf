/*
 * Receives PointerExit from ExecuteEvents, which requires PointerEventData for it.
 */
namespace Tessera.Platform.UI.Events;

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
