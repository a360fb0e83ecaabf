namespace Tessera.Platform.UI.Controls;

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    None,
    ColorTint,
}
