/*
 * Hides the bus in Start and shows it when Driver_MenuItem raises Bus_SetActive for the same line,
 * either at its start for an owned line or on hiring.
 */
using Busway.Engine;
using Busway.Game.Core;

namespace Busway.Game.BusLines;

/// <summary>Keeps a line's bus hidden until the line is owned; once shown it stays shown for the city.</summary>
public sealed class Driver_GameObject : Component
{
    public Drivers driver;

    /// <summary>
    /// Stays false if the object is destroyed before Start, when there are no handlers to remove.
    /// </summary>
    private bool subscribed;

    protected override void Start()
    {
        SceneObject.SetActive(false);
        // The event is not replayed, so this must run before the row announces an owned line. The
        // handler is called even while the object is inactive.
        Driver_Manager.instance.Bus_SetActive += BusPurchasedEvent;
        GameManager.instance.SceneUnloaded += OnSceneUnloaded;
        subscribed = true;
    }

    public void BusPurchasedEvent(Drivers _driver)
    {
        if (_driver != driver) return;
        SceneObject.SetActive(true);
        Driver_Manager.instance.Bus_SetActive -= BusPurchasedEvent;
    }

    public void OnSceneUnloaded() => Driver_Manager.instance.Bus_SetActive -= BusPurchasedEvent;

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        if (Driver_Manager.instance != null) Driver_Manager.instance.Bus_SetActive -= BusPurchasedEvent;
        if (GameManager.instance != null) GameManager.instance.SceneUnloaded -= OnSceneUnloaded;
    }
}
