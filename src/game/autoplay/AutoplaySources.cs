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

    /// <summary>
    /// Asked after a look in which no source offered anything: the game time until which this source would
    /// again offer nothing and do nothing, provided the money and the tips stay as they are, no bus departs and
    /// nothing the world announced (<see cref="FrameClock.Due"/>) happens. <paramref name="now"/> or earlier
    /// when its answer may change at any moment (the default: a source that does not know says so).
    /// </summary>
    double QuietUntil(double now) => now;

    /// <summary>
    /// Asked with <see cref="QuietUntil"/>: the least money above <paramref name="money"/> at which this source's
    /// answer may change (a price it cannot pay yet); infinite when the money does not matter to it, and
    /// <paramref name="money"/> itself (the default) when any change of the money may.
    /// </summary>
    double MoneyNeeded(double money) => money;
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

    /// <summary>Moves on whenever a source comes or goes.</summary>
    public static int Version { get; private set; }

    public static void Register(IAutoplaySource source)
    {
        if (sources.Contains(source)) return;
        Version++;
        if (sources.Count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        entries[sources.Count] = new Entry(source, source as Component, source as IAutoplayCatalogue);
        sources.Add(source);
    }

    public static void Unregister(IAutoplaySource source)
    {
        int i = sources.IndexOf(source);
        if (i < 0) return;
        Version++;
        sources.RemoveAt(i);
        Array.Copy(entries, i + 1, entries, i, sources.Count - i);
        entries[sources.Count] = default;
    }

    /// <summary>Forgets every source: a new run starts with none (the components of an earlier world are never destroyed).</summary>
    public static void Clear()
    {
        Array.Clear(entries, 0, sources.Count);
        sources.Clear();
        Version++;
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
        OfferedNothing = offers.Count == 0;
        Declined = false;
        if (offers.Count == 0) return false;
        choosing = true;
        try
        {
            bool chose = Strategy.Choose(offers, out best);
            Declined = !chose;
            return chose;
        }
        finally
        {
            choosing = false;
        }
    }

    /// <summary>
    /// How much sooner than a countdown says a source answers that it may change: a countdown summed from frame
    /// lengths reaches its end a rounding residue apart at different frame lengths.
    /// </summary>
    public const double CountdownMargin = 0.1;

    /// <summary>
    /// The earliest a countdown that frames run down can end, asked in a hook: the hook that runs it down may
    /// come after the asker in this frame, so what it has left may not count this frame yet.
    /// </summary>
    public static double CountdownEndsNoSoonerThan(double now, double secondsLeft) =>
        now + secondsLeft - Busway.Engine.GameTime.DeltaSeconds - CountdownMargin;

    /// <summary>Whether the last <see cref="TryChooseBest"/> found no offer at all (rather than a strategy passing on some).</summary>
    public static bool OfferedNothing { get; private set; }

    /// <summary>
    /// After a look that found no offer: the game time until which every source would find none again
    /// (<see cref="IAutoplaySource.QuietUntil"/>), while the money, the tips and the buses' departures stand still
    /// and nothing announced happens; now or earlier when any source may change its mind at any moment.
    /// </summary>
    public static double QuietUntil(double now)
    {
        if (!OfferedNothing && !(Declined && Strategy.DeclinesAlike)) return now;
        double until = double.PositiveInfinity;
        for (int i = 0; i < sources.Count; i++)
        {
            var entry = entries[i];
            if (entry.Component is { } component && !component.IsLive) continue;
            double at = entry.Source.QuietUntil(now);
            if (at < until) until = at;
            if (until <= now) return now;
        }
        return until;
    }

    /// <summary>Whether the last <see cref="TryChooseBest"/> found offers and the strategy pressed none of them.</summary>
    public static bool Declined { get; private set; }

    /// <summary>
    /// After a look that pressed nothing: the least money above <paramref name="money"/> at which any source's
    /// answer may change (<see cref="IAutoplaySource.MoneyNeeded"/>; for a catalogue, the cheapest offer of the
    /// look that it could not pay).
    /// </summary>
    public static double MoneyNeeded(double money)
    {
        double needed = double.PositiveInfinity;
        for (int i = 0; i < catalogued.Count; i++)
        {
            var offer = catalogued[i];
            if (!offer.Affordable && offer.Choice.Priority < needed) needed = offer.Choice.Priority;
        }
        for (int i = 0; i < sources.Count; i++)
        {
            var entry = entries[i];
            if (entry.Component is { } component && !component.IsLive || entry.Catalogue != null) continue;
            double at = entry.Source.MoneyNeeded(money);
            if (at < needed) needed = at;
            if (needed <= money) return money;
        }
        return needed;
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
