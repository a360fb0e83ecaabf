using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Events;

namespace Tessera;

/// <summary>
/// For a UI object lying on top of others: passes the pointer events it receives on to every other UI object
/// under the pointer, so that the overlay does not swallow them.
/// </summary>
[StoredName("Tessera.PassTriggerEvent")]
public sealed class PassTriggerEvent : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler, IBeginDragHandler, IEndDragHandler
{
    public void OnPointerDown(PointerEventData eventData) => Pass(eventData, EventTriggerType.PointerDown);

    public void OnPointerUp(PointerEventData eventData) => Pass(eventData, EventTriggerType.PointerUp);

    public void OnPointerClick(PointerEventData eventData) => Pass(eventData, EventTriggerType.PointerClick);

    public void OnDrag(PointerEventData eventData) => Pass(eventData, EventTriggerType.Drag);

    public void OnBeginDrag(PointerEventData eventData) => Pass(eventData, EventTriggerType.BeginDrag);

    public void OnEndDrag(PointerEventData eventData) => Pass(eventData, EventTriggerType.EndDrag);

    private static void Pass(PointerEventData eventData, EventTriggerType kind)
    {
        var eventSystem = EventSystem.Current;
        if (eventSystem is null)
        {
            return;
        }

        // A fresh list: a handler below may raycast (or pass events) itself while this loop runs.
        var hits = new List<RaycastResult>();
        eventSystem.RaycastAll(eventData, hits);
        var current = eventData.PointerCurrentRaycast.SceneObject;
        foreach (var hit in hits)
        {
            var target = hit.SceneObject;
            if (target == current)
            {
                continue;
            }

            // Two passers would hand the event back and forth; the other one is left out.
            if (target.GetComponent<PassTriggerEvent>() is not null)
            {
                Log.Warning("Other gameObject contains PassTriggerEvent too!");
                continue;
            }

            ExecuteEvents.Execute(target, eventData, kind);
        }
    }
}
