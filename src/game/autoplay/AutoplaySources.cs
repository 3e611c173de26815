using Busway.Engine;

namespace Busway.Game.Autoplay;

/// <summary>One button the built-in player may press now.</summary>
/// <param name="Button">The button to touch.</param>
/// <param name="MenuId">The menu that must be open for it, or <see cref="OnScreen"/> for a button outside the menus.</param>
/// <param name="Priority">Lower is pressed first: a money purchase uses its price, free actions and tips purchases a small number.</param>
/// <param name="Opener">The button that opens the menu; when null the bottom-bar button is used, or the menu is toggled.</param>
public readonly record struct AutoplayChoice(SceneObject Button, int MenuId, double Priority, SceneObject? Opener = null)
{
    public const int OnScreen = -1;
}

/// <summary>A subsystem's offer to the built-in player: the one press it would make now, if any.</summary>
public interface IAutoplaySource
{
    /// <returns>True when the press is available and affordable now.</returns>
    bool TryChoose(out AutoplayChoice choice);
}

/// <summary>The sources of the running city. Components register at wake and leave when destroyed.</summary>
public static class AutoplaySources
{
    private static readonly List<IAutoplaySource> sources = new();

    public static IReadOnlyList<IAutoplaySource> All => sources;

    public static void Register(IAutoplaySource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    public static void Unregister(IAutoplaySource source) => sources.Remove(source);

    /// <summary>Forgets every source: a new run starts with none (the components of an earlier world are never destroyed).</summary>
    public static void Clear() => sources.Clear();

    /// <summary>The press with the lowest priority among every source's offer, or false when none offers one.</summary>
    public static bool TryChooseBest(out AutoplayChoice best)
    {
        best = default;
        bool found = false;
        for (int i = 0; i < sources.Count; i++)
        {
            // A source left behind by an earlier world (tests and tools run several in one process) has nothing to press.
            if (sources[i] is Component { IsLive: false }) continue;
            if (!sources[i].TryChoose(out var choice)) continue;
            if (choice.Button == null || choice.Button.IsDestroyed || !choice.Button.ActiveInHierarchy && choice.MenuId == AutoplayChoice.OnScreen) continue;
            if (!found || choice.Priority < best.Priority)
            {
                best = choice;
                found = true;
            }
        }
        return found;
    }
}
