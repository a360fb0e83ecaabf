namespace Tessera.Platform.UI.Events;

/// <summary>Marks a component that handles UI events.</summary>
public interface IEventSystemHandler
{
}
