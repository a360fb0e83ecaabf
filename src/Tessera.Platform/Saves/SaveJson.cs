using System.Text.Json.Serialization;

namespace Tessera.Platform.Saves;

/// <summary>
/// Generated JSON contracts of the value kinds the store names, so that a native build saves and loads them
/// without reflection. Other types still go through the reflection-based contracts where the runtime has them.
/// </summary>
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(double[]))]
[JsonSerializable(typeof(string[]))]
internal sealed partial class SaveJson : JsonSerializerContext;
