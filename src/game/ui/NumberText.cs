using Busway.Engine.UI;

namespace Busway.Game.UI;

/// <summary>
/// Amounts written into labels as characters: a balance changes at every departure, and a new string for each
/// change would be garbage every few frames.
/// </summary>
public static class NumberText
{
    /// <summary>The amount in long notation (<see cref="Notation_PreffixSuffix.ToStringLong"/>).</summary>
    public static void SetLong(Text text, double amount)
    {
        Span<char> chars = stackalloc char[Notation_PreffixSuffix.MaxChars];
        text.SetChars(chars[..Notation_PreffixSuffix.FormatLong(amount, chars)]);
    }

    /// <summary>The amount in short notation (<see cref="Notation_PreffixSuffix.ToStringShort"/>).</summary>
    public static void SetShort(Text text, double amount)
    {
        Span<char> chars = stackalloc char[Notation_PreffixSuffix.MaxChars];
        text.SetChars(chars[..Notation_PreffixSuffix.FormatShort(amount, chars)]);
    }
}
