using System.Collections;
using Tessera.Platform.Engine;

namespace Tessera;

/// <summary>Starts a routine on the game manager's object and returns its handle.</summary>
public delegate Routine RoutineRunner(IEnumerator routine);
