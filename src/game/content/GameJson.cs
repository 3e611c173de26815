using System.Text.Json;
using System.Text.Json.Serialization;

namespace Busway.Game.Content;

/// <summary>
/// The shape of every data file the game reads, worked out when it is compiled, so that a build without
/// run-time reflection (the native publish) reads them as the ordinary build does. The options match
/// <see cref="Busway.Engine.Assets.JsonAsset.Options"/>.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectRequiredConstructorParameters = true,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(CityMap))]
[JsonSerializable(typeof(BusLines.Driver_Database))]
[JsonSerializable(typeof(Goals.Task_Database))]
[JsonSerializable(typeof(Goals.Tutorial_Database))]
[JsonSerializable(typeof(Rewards.RewardedVideo_Database))]
[JsonSerializable(typeof(Upgrades.EpicUpgrade_Database))]
[JsonSerializable(typeof(Upgrades.BusUpgrade_Database))]
[JsonSerializable(typeof(Income.TapIncome_Database))]
internal sealed partial class GameJson : JsonSerializerContext;
