using Busway.Engine;

namespace Busway.Game.City;

/// <summary>Announces each bought block to the contents that wait for it.</summary>
public sealed class CityBlock_Manager : Component
{
    public static CityBlock_Manager instance = null!;

    public event Action<CityBlocks>? blockPurhcased;

    protected override void Awake() => instance = this;

    public void Block_Purchased(CityBlocks _block) => blockPurhcased?.Invoke(_block);
}
