namespace Busway.Game.Core;

/// <summary>The wallet's balances as kept in the currency save file; <c>gems</c> holds the tips.</summary>
public class Data_Currency
{
    public double money;
    public double gems;
}
