using Busway.Engine.Audio;

namespace Busway.Game.Core;

/// <summary>
/// The music and effects mixers. They live for the process: the first audio manager keeps its sources
/// routed to them for the whole run, so every city's settings menu must turn the very same mixers.
/// </summary>
public static class GameMixers
{
    public static AudioMixer Music { get; } = new("Music");
    public static AudioMixer Effects { get; } = new("Effects");
}
