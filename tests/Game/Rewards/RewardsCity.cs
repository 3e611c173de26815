using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.BusLines;
using Busway.Game.Income;
using Busway.Game.Rewards;
using Busway.Game.UI;
using Busway.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Busway.Tests.Game.Rewards;

/// <summary>
/// The real city on a fake wall clock (UTC), with the process-wide reward values at their start. Seeding
/// runs before the boot; <see cref="Restart"/> carries the preference store over into a new run, as a
/// quit and a later start do.
/// </summary>
public sealed class RewardsCity : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    public RewardsCity(Action<RewardsCity>? seed = null, FakeTimeProvider? clock = null)
    {
        Clock = clock ?? new FakeTimeProvider(Start);
        Clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        EngineClock.Provider = Clock;
        RewardedVideo_AdCampaign.ResetProcessValues();
        OfflineEarnings_Manager.ResetProcessValues();
        World = new CityTestWorld(_ => seed?.Invoke(this));
    }

    public FakeTimeProvider Clock { get; }
    public CityTestWorld World { get; private set; }

    /// <summary>The stored "LAST_LOGIN" for a moment this far before now.</summary>
    public string LeftAgo(TimeSpan span) => (Clock.GetUtcNow() - span).UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Quits (or, with <paramref name="crash"/>, just drops the run), lets the clock run on, and starts a new run on the stored keys.</summary>
    public void Restart(TimeSpan away, bool crash = false, Action? seed = null)
    {
        if (!crash) World.World.Quit();
        var keys = Snapshot(Prefs.Current);
        World.Dispose();
        Clock.Advance(away);
        RewardedVideo_AdCampaign.ResetProcessValues();
        OfflineEarnings_Manager.ResetProcessValues();
        World = new CityTestWorld(_ =>
        {
            foreach (var (key, value) in keys)
            {
                switch (value)
                {
                    case int i: Prefs.SetInt(key, i); break;
                    case float f: Prefs.SetFloat(key, f); break;
                    case string s: Prefs.SetString(key, s); break;
                }
            }
            seed?.Invoke();
        });
    }

    private static List<(string, object)> Snapshot(PreferenceStore store)
    {
        var list = new List<(string, object)>();
        foreach (var key in store.Keys)
        {
            list.Add((key, store.TypeOf(key) switch
            {
                PreferenceType.Int => store.GetInt(key),
                PreferenceType.Float => store.GetFloat(key),
                _ => (object)store.GetString(key),
            }));
        }
        return list;
    }

    public Menu_OpenClose Menu(int id) => MenuShellOf(id).GetComponent<Menu_OpenClose>()!;

    private SceneObject MenuShellOf(int id)
    {
        foreach (var root in World.City.Roots)
        {
            var menu = root.GetComponent<Menu_OpenClose>();
            if (menu != null && menu.id == id) return root;
        }
        throw new InvalidOperationException($"No menu {id}");
    }

    public OfflineEarnings_Manager Offline => OfflineEarnings_Manager.instance!;
    public RewardedVideo_AdCampaign Campaign => RewardedVideo_AdCampaign.instance!;
    public static Driver_Database Lines => Driver_Database.Load();

    /// <summary>Steps until the menu has finished opening or closing.</summary>
    public void Settle(int id)
    {
        World.Step();
        World.Until(() => !Menu(id).Moving, 240);
    }

    public void Dispose()
    {
        World.Dispose();
        EngineClock.Provider = TimeProvider.System;
    }
}
