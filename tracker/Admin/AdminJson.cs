using System.Text.Json;
using System.Text.Json.Serialization;

namespace GreenWave.Tracker.Admin;

/// <summary>
/// How the admin API's answers are written, made when the tracker is compiled, members in camelCase as
/// the web's defaults write them. Every answer a call gives is named here, so a build compiled ahead of
/// time, which cannot look at the types as it runs, writes them the same.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(PlayerAnswer))]
[JsonSerializable(typeof(List<PlayerStep>))]
[JsonSerializable(typeof(PlayingTimeAnswer))]
[JsonSerializable(typeof(List<Confirmation>))]
[JsonSerializable(typeof(List<PerformanceReport>))]
[JsonSerializable(typeof(PlayersPerDayAnswer))]
[JsonSerializable(typeof(SessionsAnswer))]
[JsonSerializable(typeof(FunnelAnswer))]
[JsonSerializable(typeof(ImpressionsAnswer))]
[JsonSerializable(typeof(QualityAnswer))]
[JsonSerializable(typeof(ClientVersionsAnswer))]
[JsonSerializable(typeof(DeliveryAnswer))]
[JsonSerializable(typeof(CountsAnswer))]
[JsonSerializable(typeof(TrackerStats))]
[JsonSerializable(typeof(SimulatedDayAnswer))]
[JsonSerializable(typeof(AdminProblem))]
internal sealed partial class AdminJson : JsonSerializerContext;
