/*
 * Receives Deselect from ExecuteEvents with the event data passed unchanged.
 */
namespace Tessera.Platform.UI.Events;

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
