using Busway.Engine;

namespace Busway.Game.City;

/// <summary>The permit's price factor, which the epic upgrade for cheaper permits sets.</summary>
public partial class Permit_MenuItem : Component
{
    public static Permit_MenuItem? instance;

    private float permit_Multi = 1f;

    public float PriceFactor => permit_Multi;

    /// <summary>Sets the price factor to 0.99 to the level, one single-precision product per level, and refreshes the price.</summary>
    public void PermitMulti(int _level)
    {
        float factor = 1f;
        for (int i = 0; i < _level; i++) factor *= 0.99f;
        permit_Multi = factor;
        RefreshCostText();
    }

    partial void RefreshCostText();
}
