/*
 * Receives Submit from ExecuteEvents with the event data passed unchanged.
 */
namespace Tessera.Platform.UI.Events;

public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
