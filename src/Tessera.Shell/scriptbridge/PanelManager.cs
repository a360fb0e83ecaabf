namespace Tessera;

/// <summary>Creates panels from their templates (manager slot 2; its operations come with the panel subsystem).</summary>
[Engine.StoredName("Tessera.PanelManager")]
public sealed class PanelManager : Manager
{
}

/// <summary>Plays background music and sound effects (manager slot 3; its operations come with the sound subsystem).</summary>
[Engine.StoredName("Tessera.SoundManager")]
public sealed class SoundManager : Manager
{
}
