using System.Text.Json.Serialization;

namespace Tessera;

/// <summary>
/// The version answer's JSON contract, generated at build time so that reading it needs no reflection (a native
/// build has none to spare). The options are those the answers were always read with.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, IncludeFields = true)]
[JsonSerializable(typeof(HttpResponse))]
internal sealed partial class UpdateAnswerJson : JsonSerializerContext;
