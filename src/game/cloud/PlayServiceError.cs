namespace Busway.Game.Cloud;

/// <summary>What stands in the way of opening the cloud saved game; the flags combine.</summary>
[Flags]
public enum PlayServiceError : byte
{
    None = 0,
    /// <summary>Defined for the service's sake; nothing raises it.</summary>
    Timeout = 1,
    NotAuthenticated = 2,
    SaveGameNotEnabled = 4,
    CloudSaveNameNotSet = 8,
}
