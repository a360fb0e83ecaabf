namespace Tessera;

/// <summary>Invoked once the hot update has finished.</summary>
public delegate void OnUpdateFinished();
