using System.Globalization;
using System.Text.Json.Serialization;
using Busway.Engine.Assets;

namespace Busway.Game.Rewards;

/// <summary>One offer: what it pays, the icon of its currency and the texts of the reward window.</summary>
public sealed class RewardedVideo_Scriptable
{
    [JsonRequired, JsonConverter(typeof(JsonStringEnumConverter<AdType>))] public AdType adType;
    [JsonRequired] public string currency_Sprite = "";
    [JsonRequired] public string rewardedVideo_Header = "";
    [JsonRequired] public string rewardedVideo_Description = "";
}

/// <summary>
/// The reward data asset: the offers that take turns as badges, the factor of the money offers, and the
/// local reward service's settings (its identifier and how long a placement needs to be ready again).
/// </summary>
public sealed class RewardedVideo_Database : IValidatedAsset
{
    public const string AssetPath = "Data/Database_RewardedVideos";

    /// <summary>A cooldown longer than this is an authoring slip: the reward buttons would sit grey for most of a session.</summary>
    public const float MaxCooldownSeconds = 3600f;

    [JsonRequired] public string gameId = "";
    [JsonRequired] public int rewardMulti = 1;
    [JsonRequired] public float placement_CooldownSeconds;
    [JsonRequired] public RewardedVideo_Scriptable[] offers = Array.Empty<RewardedVideo_Scriptable>();

    public static RewardedVideo_Database Load() => AssetLoader.Load<RewardedVideo_Database>(AssetPath);

    public void Validate(string file)
    {
        if (string.IsNullOrWhiteSpace(gameId)) throw new AssetException($"{file}: gameId is empty");
        if (rewardMulti < 0) throw new AssetException($"{file}: rewardMulti is {rewardMulti}; it must be 0 or more");
        if (!float.IsFinite(placement_CooldownSeconds) || placement_CooldownSeconds < 0f || placement_CooldownSeconds > MaxCooldownSeconds)
            throw new AssetException($"{file}: placement_CooldownSeconds is {placement_CooldownSeconds.ToString(CultureInfo.InvariantCulture)}; it must lie between 0 and {MaxCooldownSeconds}");
        if (offers.Length == 0) throw new AssetException($"{file}: offers is empty; at least one offer is needed");
        for (int i = 0; i < offers.Length; i++)
        {
            var offer = offers[i];
            string record = $"{file}: offers[{i}]";
            if (offer == null) throw new AssetException($"{record}: the record is null");
            if (!Enum.IsDefined(offer.adType)) throw new AssetException($"{record}: adType {(int)offer.adType} names no kind of offer");
            if (string.IsNullOrWhiteSpace(offer.currency_Sprite)) throw new AssetException($"{record}: currency_Sprite is empty");
            if (string.IsNullOrWhiteSpace(offer.rewardedVideo_Header)) throw new AssetException($"{record}: rewardedVideo_Header is empty");
            if (string.IsNullOrWhiteSpace(offer.rewardedVideo_Description)) throw new AssetException($"{record}: rewardedVideo_Description is empty");
        }
    }
}
