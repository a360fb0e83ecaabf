/*
 * Receives UpdateSelected from ExecuteEvents with the event data passed unchanged.
 */
namespace Tessera.Platform.UI.Events;

public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
