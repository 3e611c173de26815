using System.Runtime.InteropServices;
using Busway.Engine;

namespace Busway.Game.Autoplay;

/// <summary>An offer a catalogue knows of, whether or not the player can afford it yet.</summary>
public readonly record struct AutoplayOffer(AutoplayChoice Choice, bool Affordable);

/// <summary>A source that can also list what it sells but cannot be afforded yet, for players who save up.</summary>
public interface IAutoplayCatalogue
{
    void ListOffers(List<AutoplayOffer> into);
}

/// <summary>How the built-in player picks among the presses on offer.</summary>
public interface IAutoplayStrategy
{
    string Name { get; }

    /// <returns>False to press nothing now.</returns>
    bool Choose(IReadOnlyList<AutoplayChoice> offers, out AutoplayChoice pick);

    /// <summary>
    /// Whether it passes on the same offers again, keeping nothing of its own between looks, while their
    /// figures, the income per second and what can be afforded stay as they were.
    /// </summary>
    bool DeclinesAlike => false;
}

/// <summary>
/// The strategies share one view of a press: presses with a priority below <see cref="FreeBelow"/> cost no
/// money (claims, taps, tips purchases) and come first; the priority of any other press is its price.
/// </summary>
public static class AutoplayStrategy
{
    public const double FreeBelow = 1.0;

    /// <summary>
    /// What a money purchase of unknown gain (a district, the permit) is assumed to add: as much as the current
    /// income, so the player buys it once the lines' own levels pay back more slowly than it would.
    /// </summary>
    public const double UnknownGainShare = 1.0;

    public static bool IsFree(in AutoplayChoice c) => c.Priority < FreeBelow;

    /// <summary>
    /// The items as a span: a look hands over its own list, which is then read without an interface call per
    /// item; another kind of list is copied first.
    /// </summary>
    public static ReadOnlySpan<T> AsSpan<T>(IReadOnlyList<T> items) => items switch
    {
        List<T> list => CollectionsMarshal.AsSpan(list),
        T[] array => array,
        _ => items.ToArray(),
    };

    public static bool IsTravel(in AutoplayChoice c) => c.MenuId == Busway.Game.UI.MenuIds.Permit;

    /// <summary>
    /// The affordable offer that pays for itself soonest. The travel is weighed like a purchase of unknown
    /// gain, and when it would pay back sooner than anything affordable the player saves for it: nothing
    /// is bought until the permit is in hand.
    /// </summary>
    public static bool TryBestReturn(IReadOnlyList<AutoplayChoice> offers, double incomePerSecond, out AutoplayChoice pick)
    {
        double best = double.MaxValue;
        // The best so far by index: the choice is copied once, at the end.
        int found = -1;
        var all = AsSpan(offers);
        for (int i = 0; i < all.Length; i++)
        {
            ref readonly var c = ref all[i];
            if (IsTravel(c)) continue;
            double p = Payback(c, incomePerSecond);
            if (p >= best) continue;
            best = p;
            found = i;
        }
        pick = found >= 0 ? all[found] : default;
        if (!TryTravelBeating(best, incomePerSecond, out var travel, out bool affordable)) return found >= 0;
        pick = travel;
        return affordable;
    }

    /// <summary>The travel, when it would pay back sooner than the given payback; whether it is affordable now.</summary>
    public static bool TryTravelBeating(double payback, double incomePerSecond, out AutoplayChoice travel, out bool affordable)
    {
        if (AutoplaySources.ListedCatalogue is { } listed) return TryTravelBeating(listed, payback, incomePerSecond, out travel, out affordable);
        travels.Clear();
        AutoplaySources.ListCatalogue(travels);
        return TryTravelBeating(travels, payback, incomePerSecond, out travel, out affordable);
    }

    /// <summary>The same, from a catalogue the caller has already listed.</summary>
    public static bool TryTravelBeating(IReadOnlyList<AutoplayOffer> catalogue, double payback, double incomePerSecond, out AutoplayChoice travel, out bool affordable)
    {
        if (!TryTravel(catalogue, out travel, out affordable)) return false;
        return Payback(travel, incomePerSecond) < payback;
    }

    /// <summary>Seconds the purchase takes to pay for itself; lower is better.</summary>
    public static double Payback(in AutoplayChoice c, double incomePerSecond)
    {
        double gain = c.GainPerSecond;
        if (!(gain > 0)) gain = Math.Max(incomePerSecond, 1e-9) * UnknownGainShare;
        return c.Priority / gain;
    }

    private static readonly List<AutoplayOffer> travels = new();

    private static bool TryTravel(IReadOnlyList<AutoplayOffer> catalogue, out AutoplayChoice travel, out bool affordable)
    {
        var all = AsSpan(catalogue);
        for (int i = 0; i < all.Length; i++)
        {
            if (!IsTravel(all[i].Choice)) continue;
            travel = all[i].Choice;
            affordable = all[i].Affordable;
            return true;
        }
        travel = default;
        affordable = false;
        return false;
    }

    /// <summary>The free press with the lowest priority, if any.</summary>
    public static bool TryFree(IReadOnlyList<AutoplayChoice> offers, out AutoplayChoice pick)
    {
        int found = -1;
        var all = AsSpan(offers);
        for (int i = 0; i < all.Length; i++)
        {
            ref readonly var c = ref all[i];
            if (!IsFree(c) || (found >= 0 && c.Priority >= all[found].Priority)) continue;
            found = i;
        }
        pick = found >= 0 ? all[found] : default;
        return found >= 0;
    }

    public static IAutoplayStrategy Parse(string name, float idleMinutes = 10f) => name switch
    {
        "cheapest" => new CheapestStrategy(),
        "best-return" => new BestReturnStrategy(),
        "save-for-best" => new SaveForBestStrategy(),
        "idle" => new IdleStrategy(idleMinutes),
        _ => throw new ArgumentException($"unknown strategy '{name}'"),
    };

    public static readonly string[] Names = ["cheapest", "best-return", "save-for-best", "idle"];
}

/// <summary>The lowest priority first: free presses, then the cheapest purchase.</summary>
public sealed class CheapestStrategy : IAutoplayStrategy
{
    public string Name => "cheapest";

    public bool Choose(IReadOnlyList<AutoplayChoice> offers, out AutoplayChoice pick)
    {
        pick = default;
        bool found = false;
        var all = AutoplayStrategy.AsSpan(offers);
        for (int i = 0; i < all.Length; i++)
        {
            if (found && all[i].Priority >= pick.Priority) continue;
            pick = all[i];
            found = true;
        }
        return found;
    }

    public bool DeclinesAlike => true;
}

/// <summary>Free presses first; then the affordable purchase that pays for itself soonest.</summary>
public sealed class BestReturnStrategy : IAutoplayStrategy
{
    public string Name => "best-return";

    public bool Choose(IReadOnlyList<AutoplayChoice> offers, out AutoplayChoice pick)
    {
        if (AutoplayStrategy.TryFree(offers, out pick)) return true;
        return AutoplayStrategy.TryBestReturn(offers, AutoplaySources.IncomePerSecond(), out pick);
    }

    public bool DeclinesAlike => true;
}

/// <summary>
/// Free presses first; then it waits for the purchase with the best return among everything on sale, even
/// when cheaper ones could be bought now.
/// </summary>
public sealed class SaveForBestStrategy : IAutoplayStrategy
{
    private readonly List<AutoplayOffer> catalogue = new();

    public string Name => "save-for-best";

    public bool Choose(IReadOnlyList<AutoplayChoice> offers, out AutoplayChoice pick)
    {
        if (AutoplayStrategy.TryFree(offers, out pick)) return true;
        double income = AutoplaySources.IncomePerSecond();
        catalogue.Clear();
        AutoplaySources.ListCatalogue(catalogue);
        for (int i = 0; i < offers.Count; i++) catalogue.Add(new AutoplayOffer(offers[i], true));
        bool found = false;
        double best = double.MaxValue;
        AutoplayOffer bestOffer = default;
        for (int i = 0; i < catalogue.Count; i++)
        {
            if (AutoplayStrategy.IsTravel(catalogue[i].Choice)) continue;
            double payback = AutoplayStrategy.Payback(catalogue[i].Choice, income);
            if (payback >= best) continue;
            best = payback;
            bestOffer = catalogue[i];
            found = true;
        }
        // The permit is saved for as best-return saves for it.
        if (AutoplayStrategy.TryTravelBeating(catalogue, found ? best : double.MaxValue, income, out var travel, out bool inHand))
        {
            pick = travel;
            return inHand;
        }
        pick = bestOffer.Choice;
        return found && bestOffer.Affordable;
    }
}

/// <summary>A player who looks in now and then: every so many minutes of game time it shops for a short while, with the best return.</summary>
public sealed class IdleStrategy(float everyMinutes) : IAutoplayStrategy
{
    /// <summary>How long each visit lasts, in seconds of game time.</summary>
    public const float VisitSeconds = 20f;

    private readonly BestReturnStrategy shopping = new();
    private double nextVisit = everyMinutes * 60.0;
    private double visitEnds = VisitSeconds;

    public string Name => "idle";
    public float EveryMinutes { get; } = everyMinutes;

    public bool Choose(IReadOnlyList<AutoplayChoice> offers, out AutoplayChoice pick)
    {
        pick = default;
        double now = GameTime.TimeSeconds;
        if (now >= nextVisit && now > visitEnds)
        {
            visitEnds = now + VisitSeconds;
            nextVisit = now + EveryMinutes * 60.0;
        }
        return now <= visitEnds && shopping.Choose(offers, out pick);
    }
}

/// <summary>
/// Takes only a share of the free presses (taps, offers, claims): each button on offer is decided once,
/// for as long as it stays on offer, so a refused item is not retried every look.
/// </summary>
public sealed class TapRateStrategy(IAutoplayStrategy inner, double rate) : IAutoplayStrategy
{
    /// <summary>A decision on a button is kept this long, in seconds of game time (a pooled button comes back as a new offer).</summary>
    public const double DecisionSeconds = 30;

    private readonly Dictionary<SceneObject, (bool Take, double Until)> decided = new();
    private readonly List<AutoplayChoice> kept = new();

    public string Name => inner.Name;

    public bool Choose(IReadOnlyList<AutoplayChoice> offers, out AutoplayChoice pick)
    {
        double now = GameTime.TimeSeconds;
        kept.Clear();
        for (int i = 0; i < offers.Count; i++)
        {
            var c = offers[i];
            if (AutoplayStrategy.IsFree(c) && c.Priority >= 0 && !Takes(c.Button, now)) continue;
            kept.Add(c);
        }
        return inner.Choose(kept, out pick);
    }

    private bool Takes(SceneObject button, double now)
    {
        if (decided.TryGetValue(button, out var d) && d.Until > now) return d.Take;
        bool take = GameRandom.Value < rate;
        decided[button] = (take, now + DecisionSeconds);
        return take;
    }
}
