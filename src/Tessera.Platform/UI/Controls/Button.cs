using Tessera.Platform.Content;
using Tessera.Platform.UI.Events;

namespace Tessera.Platform.UI.Controls;

/// <summary>A push button: a click or a submit calls <see cref="OnClick"/>.</summary>
[StoredName("Tessera.Engine.UI.Button")]
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Called when the button is clicked or submitted; add Lua functions with AddListener.</summary>
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Other mouse buttons are ignored.
        if (eventData.Button == InputButton.Left)
        {
            Press();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
