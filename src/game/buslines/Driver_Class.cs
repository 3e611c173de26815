using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Busway.Engine;
using Busway.Game.Core;

namespace Busway.Game.BusLines;

/// <summary>
/// One bus line: the authored record and its run-time level, speed and multiplier list, with the economy's
/// formulas. The record is shared by every reader of the database for the whole run.
/// </summary>
public sealed class Driver_Class
{
    /// <summary>Above this level the price grows by <see cref="LatePriceGrowth"/> per level instead of the line's own factor.</summary>
    public const int PriceCurveLevel = 150;
    public const float LatePriceGrowth = 1.03f;
    public const int StartSpeed = 10;
    public const int MinSpeed = 1;

    /// <summary>
    /// Moves on at every change of any line's level, speed, price or earnings figures, thresholds or factor list (the
    /// list itself: its contents count in <see cref="EarningsFactors.AnyChanges"/>), and of the two global factors.
    /// A value worked out from them holds while both counts stand.
    /// </summary>
    public static int Changes { get; private set; }

    /// <summary>Global earnings factor shared by all lines (1.1 per level of the epic upgrade).</summary>
    public static float additiveMulti
    {
        get => globalEarnings;
        set
        {
            globalEarnings = value;
            Changes++;
        }
    }

    /// <summary>Global factor on the price of line levels (0.95 per level of the epic upgrade).</summary>
    public static float price_Multi
    {
        get => globalPrice;
        set
        {
            globalPrice = value;
            Changes++;
        }
    }

    private static float globalEarnings = 1f, globalPrice = 1f;

    // The authored fields must all be in the data file; the run-time ones may not be, so that the asset
    // can never smuggle a level or a multiplier into a fresh start.
    [JsonRequired] public string id = "";
    [JsonRequired] public string driver_Name = "";
    [JsonRequired] public Color bus_Color = Color.White;
    [JsonRequired, JsonConverter(typeof(JsonStringEnumConverter<Tasks>))] public Tasks driver_Task;
    [JsonIgnore] public int driver_Level { get => level; set { level = value; Changes++; } }
    [JsonRequired] public float driver_Coeff { get => coeff; set { coeff = value; Changes++; } }
    [JsonRequired] public double driver_BaseCost { get => baseCost; set { baseCost = value; Changes++; } }
    [JsonRequired] public double driver_BaseEarnings { get => baseEarnings; set { baseEarnings = value; Changes++; } }
    [JsonIgnore] public EarningsFactors multipliers { get => factors; set { factors = value; Changes++; } }
    [JsonIgnore] public int driver_Speed { get => speed; set { speed = value; Changes++; } }
    [JsonRequired] public Multiplier[] driver_Multipliers { get => thresholds; set { thresholds = value; Changes++; } }

    // What the properties above keep; every change through them is counted in Changes.
    private int level, speed = StartSpeed;
    private float coeff = 1.1f;
    private double baseCost, baseEarnings;
    private EarningsFactors factors = new();
    private Multiplier[] thresholds = Array.Empty<Multiplier>();

    /// <summary>The price of the next level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Driver_CalculatePrice()
    {
        // Asked for every line at every look of the player and at every wallet notice of the rows: worked out again
        // only when the level, the global price factor or the line's price figures changed.
        if (priceLevel == driver_Level && priceFactor == price_Multi && priceCoeff == driver_Coeff && priceBase == driver_BaseCost) return price;
        return WorkOutPrice();
    }

    private double WorkOutPrice()
    {
        price = Driver_PriceAfterLevel(driver_Level);
        priceLevel = driver_Level;
        priceFactor = price_Multi;
        priceCoeff = driver_Coeff;
        priceBase = driver_BaseCost;
        return price;
    }

    private double price;
    private int priceLevel = int.MinValue;
    private float priceFactor, priceCoeff;
    private double priceBase;

    /// <summary>What the level after <paramref name="level"/> costs, by the same formula as the next level's price.</summary>
    public double Driver_PriceAfterLevel(int level)
    {
        float growth = level > PriceCurveLevel
            ? MathF.Pow(driver_Coeff, PriceCurveLevel) * MathF.Pow(LatePriceGrowth, level - PriceCurveLevel)
            : MathF.Pow(driver_Coeff, level);
        return driver_BaseCost * growth * price_Multi;
    }

    /// <summary>The money one departure of the line's bus pays.</summary>
    public double Driver_CalculateEarnings()
    {
        // Asked for every line at every look of the player and every change of the rate shown: worked out again only
        // when the level, the factors or the global factor changed.
        if (earningsLevel == driver_Level && earningsFrom.Holds(this)) return earnings;
        double value = driver_BaseEarnings * driver_Level * additiveMulti;
        for (int i = 0; i < multipliers.Count; i++) value *= multipliers[i];
        earnings = value;
        earningsLevel = driver_Level;
        earningsFrom = FactorsStamp.Of(this);
        return value;
    }

    private double earnings;
    private int earningsLevel = -1;
    private FactorsStamp earningsFrom;

    /// <summary>
    /// What one level earns per departure with every factor (the base, the global factor, then the list in order),
    /// for the gain of a next level; kept like <see cref="Driver_CalculateEarnings"/>.
    /// </summary>
    public double Driver_UnitEarnings()
    {
        if (unitFrom.Holds(this)) return unit;
        double value = driver_BaseEarnings * additiveMulti;
        for (int i = 0; i < multipliers.Count; i++) value *= multipliers[i];
        unit = value;
        unitFrom = FactorsStamp.Of(this);
        return value;
    }

    private double unit;
    private FactorsStamp unitFrom;

    // What a kept earnings figure was worked out from besides the level: the factor list (the same list, at the
    // same count of changes), the global factor and the base. The default stamp holds for nothing.
    private readonly record struct FactorsStamp(EarningsFactors? Factors, int Version, float Global, double Base)
    {
        public static FactorsStamp Of(Driver_Class line) =>
            new(line.multipliers, line.multipliers.Version, additiveMulti, line.driver_BaseEarnings);

        public bool Holds(Driver_Class line) =>
            Factors == line.multipliers && Version == line.multipliers.Version && Global == additiveMulti && Base == line.driver_BaseEarnings;
    }

    /// <summary>Pays the price of the next level and takes it; the caller has checked that it is affordable.</summary>
    public void Driver_PurchaseUpgrade()
    {
        Player_Currencies.instance.ChangeValue_PlayerMoney(-Driver_CalculatePrice());
        driver_Level++;
        Driver_CalculateMultiplier();
    }

    /// <summary>
    /// Pays <paramref name="total"/> at once and takes <paramref name="levels"/> levels, appending each threshold's
    /// factor as it is reached; the caller has summed the prices and checked that they are affordable.
    /// </summary>
    public void Driver_PurchaseUpgrades(int levels, double total)
    {
        Player_Currencies.instance.ChangeValue_PlayerMoney(-total);
        for (int i = 0; i < levels; i++)
        {
            driver_Level++;
            Driver_CalculateMultiplier();
        }
    }

    /// <summary>The level of the last threshold: a line that reaches it is maxed and buys no further levels.</summary>
    public int Driver_LastLevel => driver_Multipliers.Length > 0 ? driver_Multipliers[^1].multiplier_Level : 0;

    /// <summary>The index of the next threshold not yet reached; the threshold count when the line is maxed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Driver_NextMultipler()
    {
        // Kept for the level and the list of thresholds it was found in (the thresholds are authored, not changed in place).
        if (nextLevel == driver_Level && nextFrom == driver_Multipliers) return next;
        return FindNextMultiplier();
    }

    private int FindNextMultiplier()
    {
        int found = 0;
        for (int i = driver_Multipliers.Length - 1; i >= 0; i--)
        {
            if (driver_Multipliers[i].multiplier_Level > driver_Level) continue;
            found = i + 1;
            break;
        }
        next = found;
        nextLevel = driver_Level;
        nextFrom = driver_Multipliers;
        return found;
    }

    private int next;
    private int nextLevel = int.MinValue;
    private Multiplier[]? nextFrom;

    public bool IsMaxed
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Driver_NextMultipler() == driver_Multipliers.Length;
    }

    /// <summary>Appends the factor of every threshold reached exactly at the current level.</summary>
    public void Driver_CalculateMultiplier()
    {
        foreach (var threshold in driver_Multipliers)
            if (threshold.multiplier_Level == driver_Level) multipliers.Add(threshold.multiplier_Value);
    }

    /// <summary>Rebuilds the list from the thresholds reached at the current level.</summary>
    public void Driver_LoadMulipliers()
    {
        multipliers.Clear();
        foreach (var threshold in driver_Multipliers)
            if (threshold.multiplier_Level <= driver_Level) multipliers.Add(threshold.multiplier_Value);
    }

    /// <summary>Levels between the last threshold reached and the next one (only while not maxed).</summary>
    public int Driver_SliderMax()
    {
        int n = Driver_NextMultipler();
        if (driver_Level < driver_Multipliers[0].multiplier_Level) return driver_Multipliers[n].multiplier_Level;
        return driver_Multipliers[n].multiplier_Level - driver_Multipliers[n - 1].multiplier_Level;
    }

    /// <summary>Levels bought since the last threshold reached (only while not maxed).</summary>
    public int Driver_SliderCurrent()
    {
        int n = Driver_NextMultipler();
        if (driver_Level < driver_Multipliers[0].multiplier_Level) return driver_Level;
        return driver_Level - driver_Multipliers[n - 1].multiplier_Level;
    }

    /// <summary>Adds to the line's speed; a bus never drops below speed 1, where it would stand still or run backwards.</summary>
    public void Driver_UpgradeSpeed(int _speed) => driver_Speed = (int)Math.Clamp((long)driver_Speed + _speed, MinSpeed, int.MaxValue);

    public void Reset_BusLine()
    {
        driver_Level = 0;
        driver_Speed = StartSpeed;
    }

    /// <summary>1.1 multiplied in single precision once per level.</summary>
    public static void Driver_CalculateAdditiveMulti(int _level)
    {
        float value = 1f;
        for (int i = 0; i < _level; i++) value *= 1.1f;
        additiveMulti = value;
    }

    /// <summary>0.95 multiplied in single precision once per level.</summary>
    public static void Driver_CalculatePriceMulti(int _level)
    {
        float value = 1f;
        for (int i = 0; i < _level; i++) value *= 0.95f;
        price_Multi = value;
    }
}
