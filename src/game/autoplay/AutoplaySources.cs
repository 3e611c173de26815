using System.Runtime.InteropServices;
using Busway.Engine;

namespace Busway.Game.Autoplay;

/// <summary>One button the built-in player may press now.</summary>
/// <param name="Button">The button to touch.</param>
/// <param name="MenuId">The menu that must be open for it, or <see cref="OnScreen"/> for a button outside the menus.</param>
/// <param name="Priority">Lower is pressed first: a money purchase uses its price, free actions and tips purchases a small number.</param>
/// <param name="Opener">The button that opens the menu; when null the bottom-bar button is used, or the menu is toggled.</param>
/// <param name="GainPerSecond">What the purchase adds to the income per second, when the source knows; not a number otherwise.</param>
public readonly record struct AutoplayChoice(SceneObject Button, int MenuId, double Priority, SceneObject? Opener = null, double GainPerSecond = double.NaN)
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

    // Each source with what it is besides a source, in the order of the list: a look asks it of every source,
    // so it is found once when the source registers rather than by a cast at every look.
    private static Entry[] entries = new Entry[32];

    private readonly record struct Entry(IAutoplaySource Source, Component? Component, IAutoplayCatalogue? Catalogue);

    public static IReadOnlyList<IAutoplaySource> All => sources;

    public static void Register(IAutoplaySource source)
    {
        if (sources.Contains(source)) return;
        if (sources.Count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[sources.Count] = new Entry(source, source as Component, source as IAutoplayCatalogue);
        sources.Add(source);
    }

    public static void Unregister(IAutoplaySource source)
    {
        int i = sources.IndexOf(source);
        if (i < 0) return;
        sources.RemoveAt(i);
        Array.Copy(entries, i + 1, entries, i, sources.Count - i);
        entries[sources.Count] = default;
    }

    /// <summary>Forgets every source: a new run starts with none (the components of an earlier world are never destroyed).</summary>
    public static void Clear()
    {
        Array.Clear(entries, 0, sources.Count);
        sources.Clear();
    }

    /// <summary>
    /// How the player picks among the offers: by default the best return, the strategy the game's data is
    /// tuned to, which also saves for the permit (a cheapest-first player seldom finds the permit cheapest).
    /// </summary>
    public static IAutoplayStrategy Strategy { get; set; } = new BestReturnStrategy();

    /// <summary>The city's income per second from its lines, for strategies that weigh a price against it.</summary>
    public static Func<double> IncomePerSecond { get; set; } = () => 0;

    private static readonly List<AutoplayChoice> offers = new();
    private static readonly List<AutoplayOffer> catalogued = new();

    // While a strategy picks among the offers of one look, what the catalogues sell is the listing that
    // look has just made: nothing runs between the two that could change it, so it is not listed again.
    private static bool choosing;

    private static int looks;

    /// <summary>
    /// While a look runs (the sources asked, then the strategy picking), its number; 0 at any other time. What a
    /// source works out while listing may serve the strategy's questions in the same look: nothing else runs between them.
    /// </summary>
    public static int CurrentLook { get; private set; }

    /// <summary>Every source's offer, picked from by the strategy; false when nothing is to be pressed now.</summary>
    public static bool TryChooseBest(out AutoplayChoice best)
    {
        // Never 0, which stands for no look.
        if (++looks == 0) looks = 1;
        CurrentLook = looks;
        try
        {
            return ChooseBest(out best);
        }
        finally
        {
            CurrentLook = 0;
        }
    }

    private static bool ChooseBest(out AutoplayChoice best)
    {
        offers.Clear();
        catalogued.Clear();
        // The count is read at every turn, as a source may come or go while the look asks the others.
        for (int i = 0; i < sources.Count; i++)
        {
            var entry = entries[i];
            // A source left behind by an earlier world (tests run several in one process) is not asked.
            if (entry.Component is { } component && !component.IsLive) continue;
            // A catalogue offers everything it can sell now, so that a strategy can weigh each.
            if (entry.Catalogue is { } catalogue)
            {
                int first = catalogued.Count;
                catalogue.ListOffers(catalogued);
                var listed = CollectionsMarshal.AsSpan(catalogued);
                for (int j = first; j < listed.Length; j++)
                    if (listed[j].Affordable) offers.Add(listed[j].Choice);
                continue;
            }
            if (!entry.Source.TryChoose(out var choice)) continue;
            if (choice.Button == null || choice.Button.IsDestroyed || !choice.Button.ActiveInHierarchy && choice.MenuId == AutoplayChoice.OnScreen) continue;
            offers.Add(choice);
        }
        best = default;
        if (offers.Count == 0) return false;
        choosing = true;
        try
        {
            return Strategy.Choose(offers, out best);
        }
        finally
        {
            choosing = false;
        }
    }

    /// <summary>What the catalogues sell, affordable or not.</summary>
    public static void ListCatalogue(List<AutoplayOffer> into)
    {
        if (choosing)
        {
            into.AddRange(catalogued);
            return;
        }
        var all = entries.AsSpan(0, sources.Count);
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i].Component is { } component && !component.IsLive) continue;
            all[i].Catalogue?.ListOffers(into);
        }
    }

    /// <summary>
    /// While a strategy picks: what the catalogues sell, as the look has just listed it (read it, do not keep it);
    /// null at any other time, when <see cref="ListCatalogue"/> lists afresh.
    /// </summary>
    public static IReadOnlyList<AutoplayOffer>? ListedCatalogue => choosing ? catalogued : null;
}
