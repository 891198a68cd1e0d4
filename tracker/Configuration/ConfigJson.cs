using System.Text.Json;
using System.Text.Json.Serialization;

namespace GreenWave.Tracker.Configuration;

/// <summary>
/// How the configuration and the fault switches are read and written, made when the tracker is compiled:
/// camelCase keys read in any case, comments and trailing commas allowed, and a key the tracker does not
/// know refused, so a misspelt one never quietly leaves a setting at its default.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(TrackerConfig))]
[JsonSerializable(typeof(FaultSettings))]
internal sealed partial class ConfigJson : JsonSerializerContext;
