using System.Globalization;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Core;

namespace Busway.Game.UI;

/// <summary>
/// The money the hired lines make per second, under the balance ("+1.235 M/s"). It is worked out again when a
/// bus departs or the balance changes (a purchase, with money or tips), and the text is rewritten only when the shown value changes.
/// </summary>
public sealed class HUD_EarningsRate : Component
{
    public Text text_Rate = null!;
    public Driver_EarningsRate rate = null!;

    private Player_Currencies? wallet;
    private double shown = -1;
    private bool due = true;

    /// <summary>The rate the text shows.</summary>
    public double Shown => shown;

    protected override void Start()
    {
        wallet = Player_Currencies.instance;
        if (wallet != null)
        {
            wallet.update_Money += MarkDue;
            // Epic upgrades, bought with tips, raise earnings too.
            wallet.update_Tips += MarkDue;
        }
        rate.Changed += MarkDue;
        NumberFormatSetting.Changed += ForceRefresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (wallet != null)
        {
            wallet.update_Money -= MarkDue;
            wallet.update_Tips -= MarkDue;
        }
        if (rate != null) rate.Changed -= MarkDue;
        NumberFormatSetting.Changed -= ForceRefresh;
    }

    // The hook runs only while a refresh is due.
    private void MarkDue()
    {
        due = true;
        HooksIdle = false;
    }

    /// <summary>Works the rate out now (the text changes only if the value did).</summary>
    public void RefreshNow() => Refresh();

    private void ForceRefresh()
    {
        shown = -1;
        MarkDue();
    }

    // Once a frame at most, however many buses departed in it.
    protected override void LateUpdate()
    {
        if (due) Refresh();
    }

    private void Refresh()
    {
        due = false;
        HooksIdle = true;
        double perSecond = rate.PerSecond();
        if (perSecond == shown) return;
        shown = perSecond;
        Span<char> chars = stackalloc char[MaxChars];
        text_Rate.SetChars(chars[..Format(perSecond, chars)]);
    }

    private const int MaxChars = Notation_PreffixSuffix.MaxChars + 8;

    /// <summary>
    /// "+" and the rate and "/s". Below 10 a second it keeps one or two decimals: a first line at level 1 makes
    /// a fraction of a coin a second, which whole numbers would show as "+0/s" while the balance grows.
    /// </summary>
    public static int Format(double perSecond, Span<char> chars)
    {
        chars[0] = '+';
        return 1 + FormatRate(perSecond, chars[1..]);
    }

    public static string Format(double perSecond)
    {
        Span<char> chars = stackalloc char[MaxChars];
        return new string(chars[..Format(perSecond, chars)]);
    }

    /// <summary>The rate and "/s" without the sign, as the statistics list the best one.</summary>
    public static string FormatRate(double perSecond)
    {
        Span<char> chars = stackalloc char[MaxChars];
        return new string(chars[..FormatRate(perSecond, chars)]);
    }

    private static int FormatRate(double perSecond, Span<char> chars)
    {
        int length;
        if (perSecond > 0 && perSecond < 10) perSecond.TryFormat(chars, out length, perSecond < 1 ? "0.##" : "0.#", CultureInfo.InvariantCulture);
        else length = Notation_PreffixSuffix.FormatShort(perSecond, chars);
        "/s".CopyTo(chars[length..]);
        return length + 2;
    }
}
