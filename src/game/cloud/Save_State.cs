namespace Busway.Game.Cloud;

/// <summary>The record kept as the cloud saved game: when it was last saved (UTC) and how many saves it has seen.</summary>
public sealed record Save_State
{
    public DateTime LastSaveTime { get; set; }
    public int SaveCount { get; set; }
}
