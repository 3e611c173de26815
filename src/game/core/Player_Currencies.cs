using Busway.Engine;

namespace Busway.Game.Core;

/// <summary>
/// The wallet: money and tips. Every change is an addition followed by an end-of-frame notification, so
/// handlers never run inside the call that changed a balance and k changes raise k times.
/// </summary>
public sealed class Player_Currencies : Component
{
    public const string SaveName = "DATA_CURRENCY";

    /// <summary>What a new city starts with.</summary>
    public const double StartingMoney = 10;

    public static Player_Currencies instance = null!;

    public double player_Money = StartingMoney;
    public double player_Tips;

    public event Action? update_Money;
    public event Action? update_Tips;

    /// <summary>Raised inside every change of the money, with the change (statistics count what was earned).</summary>
    public event Action<double>? money_Changed;

    // Set once the city has been left: the old city lives on for a few frames while it unloads, and a
    // pause or quit in that time must not put its money back into the file the next city reads.
    private bool leftCity;

    protected override void Awake()
    {
        instance = this;
        string path = Serialization_Manager.PathOf(SaveName);
        if (Serialization_Manager.Load<Data_Currency>(path) is Data_Currency saved)
        {
            // A balance that is no amount would leave nothing ever affordable, or earn negative money.
            player_Money = StoredValues.Amount(saved.money, "The money in " + path, StartingMoney);
            player_Tips = StoredValues.Amount(saved.gems, "The tips in " + path, 0);
        }
        update_Money?.Invoke();
        if (GameManager.instance != null) GameManager.instance.SceneUnloaded += OnSceneUnloaded;
        SavePoint.Storing += StoreForSavePoint;
    }

    protected override void OnDestroy()
    {
        if (GameManager.instance != null) GameManager.instance.SceneUnloaded -= OnSceneUnloaded;
        SavePoint.Storing -= StoreForSavePoint;
    }

    private void StoreForSavePoint() => Store(leftCity ? StartingMoney : player_Money);

    public void ChangeValue_PlayerMoney(double _change)
    {
        player_Money += _change;
        money_Changed?.Invoke(_change);
        moneyNotices++;
        EnsureNotifier();
    }

    public void ChangeValue_Tips(double _change)
    {
        player_Tips += _change;
        tipsNotices++;
        EnsureNotifier();
    }

    // Every departure pays: one routine that lives as long as the wallet delivers the notices at the end of
    // each frame, rather than a new routine per change.
    private RoutineHandle? notifier;
    private int moneyNotices, tipsNotices;

    private void EnsureNotifier()
    {
        if (notifier is { IsRunning: true }) return;
        notifier = StartRoutine(Invoke_Updates());
    }

    private IEnumerator<object?> Invoke_Updates()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            // Taken before raising: a handler that changes a balance again is announced at the next frame's end.
            int money = moneyNotices, tips = tipsNotices;
            moneyNotices = tipsNotices = 0;
            for (int i = 0; i < money; i++) update_Money?.Invoke();
            for (int i = 0; i < tips; i++) update_Tips?.Invoke();
        }
    }

    // Both go through one save point, in which StoreForSavePoint writes the balances.
    protected override void OnPause(bool paused) => SavePoint.Write();

    protected override void OnQuit() => SavePoint.Write();

    // Leaving the city: the next city's wallet starts from 10 money and keeps the tips.
    private void OnSceneUnloaded()
    {
        leftCity = true;
        Store(StartingMoney);
    }

    private void Store(double money)
    {
        // One record for the wallet's life: it is only read while being encoded.
        record.money = money;
        record.gems = player_Tips;
        Serialization_Manager.Save(SaveName, record);
    }

    private readonly Data_Currency record = new();
}
