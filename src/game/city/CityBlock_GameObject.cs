/*
 * Reads the stored flag the sign writes under the same district name: a set flag keeps the content
 * up, otherwise it hides and waits for the manager to announce its own block.
 */
using Busway.Engine;
using Busway.Engine.Prefs;

namespace Busway.Game.City;

/// <summary>A district's content: shown at once when its block was bought before, else hidden until the purchase is announced.</summary>
public sealed class CityBlock_GameObject : Component
{
    public CityBlocks cityBlock;
    public string block_Name = "";

    private CityBlock_Manager? manager;

    protected override void Start()
    {
        if (Prefs.GetInt(block_Name) != 0)
        {
            SceneObject.SetActive(true);
            return;
        }
        SceneObject.SetActive(false);
        manager = CityBlock_Manager.instance;
        manager.blockPurhcased += BlockPurchasedEvent;
    }

    protected override void OnDestroy() => Leave();

    public void BlockPurchasedEvent(CityBlocks _block)
    {
        if (_block != cityBlock) return;
        SceneObject.SetActive(true);
        Leave();
        GetComponentInChildren<CityBlock_Spawn>(includeInactive: true)?.Tween_Up();
    }

    private void Leave()
    {
        // Runs after the purchase and again on destruction; manager is null once the wait has
        // ended or if it never began, so a repeated call does nothing.
        if (manager != null) manager.blockPurhcased -= BlockPurchasedEvent;
        manager = null;
    }
}
