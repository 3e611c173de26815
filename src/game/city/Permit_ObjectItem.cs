using Busway.Engine;

namespace Busway.Game.City;

/// <summary>The permit out of this city, handed to the permit window when the city starts.</summary>
public sealed class Permit_ObjectItem : Component
{
    /// <summary>The scene index of this city, unloaded at travel.</summary>
    public int permit_Index;
    /// <summary>The next city's shown name.</summary>
    public string city_Name = "";
    /// <summary>The next city's scene name.</summary>
    public string permit_Name = "";
    public double permit_Cost;
    public string permit_Bonus = "";

    protected override void Start() =>
        Permit_MenuItem.instance?.SetPermit(permit_Name, permit_Cost, permit_Bonus, permit_Index, city_Name);
}
