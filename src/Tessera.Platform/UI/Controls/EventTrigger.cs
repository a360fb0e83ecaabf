/*
 * Turns the UI event interfaces into a lookup over one list of entries. Each handler passes its
 * own event kind and the event data to Run, which calls the matching entries. Several entries may
 * share a kind, and an event that matches none has no effect here. The handlers keep no state
 * between events and do not mark the event as used.
 */
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Events;

namespace Tessera.Platform.UI.Controls;

/// <summary>Receives every kind of UI event on its object and calls the entries registered for that kind.</summary>
[StoredName("Tessera.Engine.UI.EventTrigger")]
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One event kind and what it calls.</summary>
    public sealed class Entry
    {
        /// <summary>
        /// Read each time Run looks at the entry, so a new value counts from the next event on.
        /// </summary>
        public EventTriggerType EventId;

        /// <summary>
        /// Has no setter, so listeners are added to it. They receive the base type and must cast to
        /// PointerEventData or AxisEventData to read a position or a direction.
        /// </summary>
        public UIEvent<BaseEventData> Callback { get; } = new();
    }

    /// <summary>The entries, called in list order when their kind of event arrives.</summary>
    public List<Entry> Triggers { get; } = [];

    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);

    public void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);

    public void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);

    public void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);

    public void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);

    public void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);

    public void OnMove(AxisEventData eventData) => Run(EventTriggerType.Move, eventData);

    public void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);

    public void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);

    /// <summary>
    /// Scans the whole list instead of stopping at the first match, which is what lets entries
    /// share a kind.
    /// </summary>
    private void Run(EventTriggerType kind, BaseEventData data)
    {
        // Entries added by a callback wait for the next event.
        var count = Triggers.Count;
        // The second test covers callbacks that remove entries: if the first of three entries
        // removes one, the loop ends before index 2 instead of reading past the list.
        for (var i = 0; i < count && i < Triggers.Count; i++)
        {
            if (Triggers[i].EventId == kind)
            {
                Triggers[i].Callback.Invoke(data);
            }
        }
    }
}
