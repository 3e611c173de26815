/*
 * Takes a fresh JSON snapshot of the static platform and save manager on each call, coping with
 * either being null.
 */
using System.Text.Json.Nodes;

namespace Busway.Game.Cloud;

/// <summary>The sign-in state and the cloud saved game, for the state report.</summary>
public static class CloudReport
{
    public static JsonNode Section()
    {
        var platform = Authentication.platform;
        var saves = Save_Manager.instance;
        var section = new JsonObject
        {
            ["signedIn"] = platform?.IsAuthenticated ?? false,
            ["profile"] = platform?.PlayerName,
            ["savedGamesEnabled"] = platform?.SavedGamesEnabled ?? false,
            ["folder"] = (platform as LocalGamesService)?.Folder,
        };
        // State stays null until Save_Manager.Start has run; until then the save keys are absent,
        // not null.
        if (saves != null && saves.IsLive && saves.State != null)
        {
            section["saveCount"] = saves.State.SaveCount;
            // The default time marks a state never saved, so it is reported as null.
            section["lastSaveTime"] = saves.State.LastSaveTime == default ? null : saves.State.LastSaveTime.ToString("O");
            section["description"] = saves.LastMetadata?.Description;
        }
        return section;
    }
}
