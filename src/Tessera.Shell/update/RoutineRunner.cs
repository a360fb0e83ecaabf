using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera;

/// <summary>Starts a routine on the game manager's object and returns its handle.</summary>
public delegate Routine RoutineRunner(IEnumerator routine);
