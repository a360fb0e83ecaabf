/*
 * Receives Select from ExecuteEvents with the event data passed unchanged.
 */
namespace Tessera.Platform.UI.Events;

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
