namespace Tessera.Platform.UI;

/// <summary>Something that tells the layout system its minimum and preferred sizes.</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }

    float PreferredHeight { get; }
}
