/*
 * Checks reward data in two stages: JsonAsset turns the text into a RewardedVideo_Database and
 * fails on an absent field, then Validate judges the values that parsed. A valid one-offer text is
 * the base, and each theory row spoils one part of it, so the error can be matched to that part.
 * The shipped file goes through the same two stages.
 */
using Busway.Engine.Assets;
using Busway.Game.Rewards;

namespace Busway.Tests.Game.Rewards;

/// <summary>The reward data asset: the shipped file loads, and each authoring slip is refused with its field named.</summary>
public class RewardDatabaseTests
{
    private const string Offer = """{ "adType": "Money", "currency_Sprite": "coin", "rewardedVideo_Header": "H", "rewardedVideo_Description": "D" }""";

    /// <summary>
    /// The arguments are pasted in as raw JSON, so a string brings its own quotes.
    /// </summary>
    private static string File(string gameId = "\"g\"", string multi = "1", string cooldown = "240", string offers = "[" + Offer + "]") =>
        $$"""{ "gameId": {{gameId}}, "rewardMulti": {{multi}}, "placement_CooldownSeconds": {{cooldown}}, "offers": {{offers}} }""";

    [Fact]
    public void The_shipped_offers_load_with_every_kind()
    {
        var data = JsonAsset.Read<RewardedVideo_Database>(Path.Combine(AppContext.BaseDirectory, "assets", RewardedVideo_Database.AssetPath + ".json"));
        data.Validate("shipped");
        // Several offers of one kind are fine, but an AdType without a shipped offer fails here.
        Assert.Equal(Enum.GetValues<AdType>().Order(), data.offers.Select(o => o.adType).Distinct().Order());
    }

    /// <summary>
    /// In each row null keeps the valid default for that argument.
    /// </summary>
    [Theory]
    [InlineData("gameId", "\"\"", null, null, null)]
    [InlineData("rewardMulti", null, "-1", null, null)]
    [InlineData("placement_CooldownSeconds", null, null, "-5", null)]
    [InlineData("placement_CooldownSeconds", null, null, "99999", null)]
    [InlineData("offers is empty", null, null, null, "[]")]
    [InlineData("adType 7", null, null, null, """[{ "adType": 7, "currency_Sprite": "coin", "rewardedVideo_Header": "H", "rewardedVideo_Description": "D" }]""")]
    [InlineData("rewardedVideo_Header", null, null, null, """[{ "adType": "Tips", "currency_Sprite": "tip", "rewardedVideo_Header": " ", "rewardedVideo_Description": "D" }]""")]
    public void A_slip_is_refused_naming_the_field(string field, string? gameId, string? multi, string? cooldown, string? offers)
    {
        // Parsing stands outside Assert.Throws, so even adType 7 must parse and be refused by
        // Validate.
        var data = JsonAsset.Parse<RewardedVideo_Database>(File(gameId ?? "\"g\"", multi ?? "1", cooldown ?? "240", offers ?? "[" + Offer + "]"), "rewards.json");
        var e = Assert.Throws<AssetException>(() => data.Validate("rewards.json"));
        Assert.Contains(field, e.Message);
        Assert.StartsWith("rewards.json", e.Message);
    }

    [Fact]
    public void A_missing_field_is_a_parse_error_with_its_name()
    {
        var e = Assert.Throws<AssetException>(() => JsonAsset.Parse<RewardedVideo_Database>("""{ "gameId": "g", "rewardMulti": 1, "offers": [] }""", "rewards.json"));
        Assert.Contains("placement_CooldownSeconds", e.Message);
    }
}
