namespace Tessera.Platform.UI;

/// <summary>A component that sets the size or the children of its rectangle during a layout pass.</summary>
public interface ILayoutController
{
    /// <summary>Sets sizes or positions along one axis.</summary>
    void SetLayout(RectAxis axis);
}
