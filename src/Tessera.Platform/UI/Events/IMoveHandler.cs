/*
 * Receives Move from ExecuteEvents, which requires AxisEventData, not pointer data.
 */
namespace Tessera.Platform.UI.Events;

public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
