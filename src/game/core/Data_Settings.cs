namespace Busway.Game.Core;

/// <summary>The two sound toggles of the settings menu as kept in the settings save file.</summary>
public class Data_Settings
{
    public bool music_isOn;
    public bool sfx_isOn;
}
