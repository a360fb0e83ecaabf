namespace Tessera;

/// <summary>Creates panels from their templates (manager slot 2; its operations come with the panel subsystem).</summary>
public sealed class PanelManager : Manager
{
}

/// <summary>Plays background music and sound effects (manager slot 3; its operations come with the sound subsystem).</summary>
public sealed class SoundManager : Manager
{
}
