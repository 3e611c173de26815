namespace Busway.Game.Rewards;

/// <summary>What an offer pays in the reward window.</summary>
public enum AdType
{
    /// <summary>Money worth 20 to 24 rounds of departures of the hired lines, times the window's factor.</summary>
    Money = 0,

    /// <summary>A fixed sum of tips.</summary>
    Tips = 1,

    /// <summary>No payout of its own: the offer leads to the campaign boost.</summary>
    Timer = 2,
}
