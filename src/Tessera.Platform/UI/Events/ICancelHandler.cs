/*
 * Receives Cancel from ExecuteEvents with the event data passed unchanged.
 */
namespace Tessera.Platform.UI.Events;

public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
