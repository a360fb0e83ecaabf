/*
 * Receives PointerClick from ExecuteEvents, which requires PointerEventData for it.
 */
namespace Tessera.Platform.UI.Events;

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
