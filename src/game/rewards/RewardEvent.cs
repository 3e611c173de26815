namespace Busway.Game.Rewards;

/// <summary>
/// The reward of a reward button: the windows add their payout while they are open and remove every
/// listener once it is paid or the window closes. The same listener added twice is held once, so one
/// press never pays it twice.
/// </summary>
public sealed class RewardEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        // The payouts remove the listeners while they run.
        var snapshot = listeners.ToArray();
        foreach (var listener in snapshot) listener();
    }
}
