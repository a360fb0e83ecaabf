using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Shell.Tests.Resources.Moved;

/// <summary>Stands for a component whose namespace was renamed after content stored it.</summary>
[StoredName("Tests.Original.Gauge")]
public sealed class Gauge : Behaviour
{
    public int Level;
}
