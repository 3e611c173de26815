using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Content;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.UI;

/// <summary>
/// The settings menu's row for the interface: the number format (a button that goes round the three formats)
/// and the way to the statistics page; and the statistics page itself, a menu of its own.
/// </summary>
public static class InterfaceSettingsBuilder
{
    public const float RowHeight = 64f;

    /// <summary>Adds the row under <paramref name="top"/> (an offset from the top of the parent) and returns the height it takes.</summary>
    public static float Build(CityContext city, SceneObject parent, float width, float top)
    {
        var row = Card("Interface Row", parent, width, top, RowHeight);

        Label("Label", row, "Numbers", 22, Palette.Ink, Left, new Vector2(20 + 50, 0), new Vector2(100, 36), TextAnchor.MiddleLeft, bold: true);
        var format = UiFactory.Button("Format Button", row, Left, new Vector2(20 + 100 + 8 + 64, 0), new Vector2(128, 44), Colours_Chinese.button_Blue,
            NumberFormatSetting.Label(NumberFormat.Names), 17, Palette.White);
        var formatText = format.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        var stats = UiFactory.Button("Statistics Button", row, Right, new Vector2(-16 - 66, 0), new Vector2(132, 44), Colours_Chinese.button_Purple,
            "STATISTICS", 16, Palette.White);
        stats.OnClick += () => Menu_Controller.instance.Menu_Toggle(MenuIds.Statistics);

        var choice = row.AddComponent<NumberFormat_Button>();
        choice.button_Format = format;
        choice.text_Format = formatText;

        BuildStatisticsPage(city);
        Interface_Report.Register();
        return RowHeight;
    }

    private static readonly (string Caption, Func<Player_Statistics, string> Value)[] Figures =
    {
        ("Earned in this city", s => Notation_PreffixSuffix.ToStringShort(s.earnedCity)),
        ("Earned in all", s => Notation_PreffixSuffix.ToStringShort(s.earnedTotal)),
        ("Best earnings per second", s => HUD_EarningsRate.FormatRate(s.BestRate)),
        ("Departures", s => Notation_PreffixSuffix.ToStringShort(s.departures)),
        ("Levels bought", s => Notation_PreffixSuffix.ToStringShort(s.levelsBought)),
        ("Play time", s => Player_Statistics.Duration(s.playSeconds)),
        ("Time in this city", s => Player_Statistics.Duration(s.citySeconds)),
        ("Travels", s => Notation_PreffixSuffix.ToStringShort(s.travels)),
    };

    private static void BuildStatisticsPage(CityContext city)
    {
        var menu = MenuShell.Create(MenuIds.Statistics, "Statistics Menu", "Statistics");
        city.Menus[MenuIds.Statistics] = menu;
        var values = new Text[Figures.Length];
        for (int i = 0; i < Figures.Length; i++)
        {
            var row = menu.AddRow(Figures[i].Caption, 58f, gap: 8f);
            Image(row, Palette.White, 18f);
            Label("Caption", row, Figures[i].Caption, 20, Palette.SoftInk, Left, new Vector2(20 + 130, 0), new Vector2(260, 32), TextAnchor.MiddleLeft, bold: true);
            values[i] = Label("Value", row, "", 22, Palette.Ink, Right, new Vector2(-20 - 90, 0), new Vector2(180, 32), TextAnchor.MiddleRight, bold: true);
        }
        var stats = menu.Root.AddComponent<Player_Statistics>();
        var page = menu.Root.AddComponent<Statistics_Page>();
        page.statistics = stats;
        page.menu = menu.Menu;
        page.text_Values = values;
        page.figures = Array.ConvertAll(Figures, f => f.Value);
    }
}

/// <summary>The settings button that goes round the number formats, showing an example of the current one.</summary>
public sealed class NumberFormat_Button : Component
{
    public Button button_Format = null!;
    public Text text_Format = null!;

    protected override void Awake()
    {
        NumberFormatSetting.Load();
        button_Format.OnClick += Next;
        Show();
    }

    protected override void OnDestroy() => button_Format.OnClick -= Next;

    private void Next()
    {
        var next = NumberFormatSetting.Current == NumberFormat.Engineering ? NumberFormat.Names : NumberFormatSetting.Current + 1;
        NumberFormatSetting.Set(next);
        Core.Audio_Manager.instance?.Play("KeyPress_01");
        Show();
    }

    private void Show() => text_Format.Value = NumberFormatSetting.Label(NumberFormatSetting.Current);
}

/// <summary>Fills the statistics page when it opens and once a second while it is open.</summary>
public sealed class Statistics_Page : Component
{
    public Player_Statistics statistics = null!;
    public Menu_OpenClose menu = null!;
    public Text[] text_Values = Array.Empty<Text>();
    public Func<Player_Statistics, string>[] figures = Array.Empty<Func<Player_Statistics, string>>();

    private double sinceRefresh;

    protected override void Start() => menu.OnMenuOpen += Opened;

    protected override void OnDestroy()
    {
        if (menu != null) menu.OnMenuOpen -= Opened;
    }

    // A menu is open only from its opening on: the hook rests while it is closed and the opening wakes it.
    private void Opened()
    {
        Refresh();
        HooksIdle = false;
    }

    protected override void Update()
    {
        if (!menu.IsOpen)
        {
            HooksIdle = true;
            return;
        }
        sinceRefresh += GameTime.DeltaSeconds;
        if (sinceRefresh >= 1.0) Refresh();
    }

    public void Refresh()
    {
        sinceRefresh = 0;
        for (int i = 0; i < text_Values.Length && i < figures.Length; i++) text_Values[i].Value = figures[i](statistics);
    }
}
