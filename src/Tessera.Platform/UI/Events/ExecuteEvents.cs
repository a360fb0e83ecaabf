/*
 * Dispatches a UI event by testing which handler interfaces an object's components implement and
 * calling the matching method. Execute runs on one object: for each component it asks Handles
 * whether the type fits the kind, then lets Invoke cast and call. ExecuteHierarchy first finds the
 * receiver with GetEventHandler, which climbs the parents and asks CanHandle at each step, then
 * passes that object to Execute. The class keeps no state, but Handles and Invoke form a pair: a
 * kind must be listed in both to reach its handlers.
 */
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI.Events;

/// <summary>
/// Sends one kind of UI event to the handlers on an object: every active, enabled component of the object that
/// handles that kind gets it, in component order. The hierarchy variant walks up the parents to the first
/// object that handles the kind.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Runs the handlers of <paramref name="kind"/> on <paramref name="target"/> only; true when at least one ran.</summary>
    public static bool Execute(SceneObject? target, BaseEventData data, EventTriggerType kind)
    {
        // A null, destroyed or inactive target is a normal case, answered with false and no
        // exception, so callers need not test it first.
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }

        var handled = false;
        var components = target.Components;
        // Handlers may add or remove components; walk a snapshot of the count and skip what went away.
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // The tests run just before each call, so a component that an earlier handler
            // destroyed or disabled during this same event is skipped. Components that are not
            // Behaviours have no enabled state and only need to exist and match the kind.
            if (component.IsDestroyed || (component is Behaviour b && !b.IsActiveAndEnabled) || !Handles(component, kind))
            {
                continue;
            }

            // The try sits inside the loop so that an exception ends only this component's turn.
            // It also catches the ArgumentException that Invoke throws when the data type does not
            // suit the kind, so a caller passing wrong data sees a log entry, not an exception.
            try
            {
                Invoke(component, data, kind);
            }
            catch (Exception e)
            {
                // As with ticks: one failing handler is logged and the others still run.
                Log.Exception(e, kind + " handler of " + component.GetType().Name + " on '" + target.Name + "' failed");
            }

            // Reached after a logged exception too, so true means a handler was called or
            // attempted, not that it succeeded.
            handled = true;
        }

        return handled;
    }

    /// <summary>Runs the handlers of the first object from <paramref name="root"/> upwards that has one; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy(SceneObject? root, BaseEventData data, EventTriggerType kind)
    {
        // The receiver is chosen once, before any handler runs. Its handlers get the event and the
        // walk stops there, so parents further up that handle the same kind do not see it.
        var handler = GetEventHandler(root, kind);
        if (handler is not null)
        {
            // The result of Execute is not used: the object found is returned even if its handlers
            // threw.
            Execute(handler, data, kind);
        }

        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upwards that handles <paramref name="kind"/>.</summary>
    public static SceneObject? GetEventHandler(SceneObject? root, EventTriggerType kind)
    {
        // A null root gives a null start, so the loop does not run and the result is null. An
        // object that cannot handle the kind, inactive ones included, is passed over and the walk
        // goes on: from an inactive label under an active button with a click handler,
        // PointerClick resolves to the button.
        for (var t = root?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle(t.SceneObject, kind))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>True when the object has an active, enabled handler of the kind.</summary>
    public static bool CanHandle(SceneObject obj, EventTriggerType kind)
    {
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }

        var components = obj.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var component = components[ci];
            // Uses the same conditions as the loop in Execute. Keep the two in step, or
            // GetEventHandler could pick an object on which Execute then calls nothing.
            if (!component.IsDestroyed && (component is not Behaviour b || b.IsActiveAndEnabled) && Handles(component, kind))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Tests only the component's type; whether it is destroyed or enabled is for the caller to
    /// check. A kind without an arm here yields false, so Execute never passes it to Invoke.
    /// </summary>
    public static bool Handles(Component component, EventTriggerType kind) => kind switch
    {
        EventTriggerType.PointerEnter => component is IPointerEnterHandler,
        EventTriggerType.PointerExit => component is IPointerExitHandler,
        EventTriggerType.PointerDown => component is IPointerDownHandler,
        EventTriggerType.PointerUp => component is IPointerUpHandler,
        EventTriggerType.PointerClick => component is IPointerClickHandler,
        EventTriggerType.Drag => component is IDragHandler,
        EventTriggerType.Drop => component is IDropHandler,
        EventTriggerType.Scroll => component is IScrollHandler,
        EventTriggerType.UpdateSelected => component is IUpdateSelectedHandler,
        EventTriggerType.Select => component is ISelectHandler,
        EventTriggerType.Deselect => component is IDeselectHandler,
        EventTriggerType.Move => component is IMoveHandler,
        EventTriggerType.InitializePotentialDrag => component is IInitializePotentialDragHandler,
        EventTriggerType.BeginDrag => component is IBeginDragHandler,
        EventTriggerType.EndDrag => component is IEndDragHandler,
        EventTriggerType.Submit => component is ISubmitHandler,
        EventTriggerType.Cancel => component is ICancelHandler,
        _ => false,
    };

    /// <summary>
    /// Relies on Handles having returned true for the same component and kind, which is why the
    /// casts are direct. A kind added to Handles but not here would fall through the switch
    /// silently, and Execute would still report it as handled.
    /// </summary>
    private static void Invoke(Component component, BaseEventData data, EventTriggerType kind)
    {
        switch (kind)
        {
            case EventTriggerType.PointerEnter:
                ((IPointerEnterHandler)component).OnPointerEnter(Pointer(data, kind));
                break;
            case EventTriggerType.PointerExit:
                ((IPointerExitHandler)component).OnPointerExit(Pointer(data, kind));
                break;
            case EventTriggerType.PointerDown:
                ((IPointerDownHandler)component).OnPointerDown(Pointer(data, kind));
                break;
            case EventTriggerType.PointerUp:
                ((IPointerUpHandler)component).OnPointerUp(Pointer(data, kind));
                break;
            case EventTriggerType.PointerClick:
                ((IPointerClickHandler)component).OnPointerClick(Pointer(data, kind));
                break;
            case EventTriggerType.Drag:
                ((IDragHandler)component).OnDrag(Pointer(data, kind));
                break;
            case EventTriggerType.Drop:
                ((IDropHandler)component).OnDrop(Pointer(data, kind));
                break;
            case EventTriggerType.Scroll:
                ((IScrollHandler)component).OnScroll(Pointer(data, kind));
                break;
            case EventTriggerType.UpdateSelected:
                ((IUpdateSelectedHandler)component).OnUpdateSelected(data);
                break;
            case EventTriggerType.Select:
                ((ISelectHandler)component).OnSelect(data);
                break;
            case EventTriggerType.Deselect:
                ((IDeselectHandler)component).OnDeselect(data);
                break;
            // Move is the one kind that needs AxisEventData; the selection, submit and cancel
            // kinds take the base data as it is.
            case EventTriggerType.Move:
                ((IMoveHandler)component).OnMove(data as AxisEventData ?? throw Wrong(data, kind, nameof(AxisEventData)));
                break;
            case EventTriggerType.InitializePotentialDrag:
                ((IInitializePotentialDragHandler)component).OnInitializePotentialDrag(Pointer(data, kind));
                break;
            case EventTriggerType.BeginDrag:
                ((IBeginDragHandler)component).OnBeginDrag(Pointer(data, kind));
                break;
            case EventTriggerType.EndDrag:
                ((IEndDragHandler)component).OnEndDrag(Pointer(data, kind));
                break;
            case EventTriggerType.Submit:
                ((ISubmitHandler)component).OnSubmit(data);
                break;
            case EventTriggerType.Cancel:
                ((ICancelHandler)component).OnCancel(data);
                break;
        }
    }

    /// <summary>
    /// Narrows the data for pointer kinds. The throw happens before the handler is entered, so a
    /// handler never sees data of the wrong type.
    /// </summary>
    private static PointerEventData Pointer(BaseEventData data, EventTriggerType kind) =>
        data as PointerEventData ?? throw Wrong(data, kind, nameof(PointerEventData));

    /// <summary>
    /// Only builds the exception; the callers throw it, which lets it stand on the right of a ??
    /// expression.
    /// </summary>
    private static ArgumentException Wrong(BaseEventData data, EventTriggerType kind, string expected) =>
        new("A " + kind + " event needs " + expected + ", got " + data.GetType().Name + ".", nameof(data));
}
