/*
 * Builds a small scene in which a test can run the tutorial with steps of its own. A test seeds
 * prefs or levels first and then calls Start, which creates the hubs, the buttons, the manager and
 * the steps and runs one frame. After that the test taps or steps the world and reads Progress,
 * Shown, Toggled and ClicksUnder. Dispose clears the line levels, which would otherwise reach the
 * next test.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Goals;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Goals;

/// <summary>
/// The tutorial with authored steps in a small scene: the wallet and the hubs, a full-screen button under
/// everything that counts its clicks, and a hidden target button for button steps.
/// </summary>
public sealed class TutorialFixture : TestWorld
{
    /// <summary>
    /// Lies well away from the target button at (60, 900), so a tap here can only meet the tutorial
    /// or the button under it.
    /// </summary>
    public static readonly Vector2 Middle = new(270, 480);

    public TutorialFixture(float frameSeconds = HeadlessHost.DefaultFrameSeconds)
    {
        Host.FrameSeconds = frameSeconds;
        AssetLoader.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        AssetLoader.Reset();
    }

    public Tutorial_Manager Manager { get; private set; } = null!;
    public Button Target { get; private set; } = null!;
    /// <summary>
    /// In the order given to Start, so a test can compare an entry with the manager's current step.
    /// </summary>
    public List<Tutorial> Steps { get; } = new();
    public List<int> Toggled { get; } = new();
    public int ClicksUnder { get; private set; }

    /// <summary>Builds the scene and runs its first frame; the stored progress is whatever the test seeded.</summary>
    public TutorialFixture Start(params Tutorial_Step[] steps) => Start(_ => Target, steps);

    /// <summary>
    /// The steps are added after Target is set, and findButton is not called before that. This is
    /// why the shorter overload can pass a lambda that reads Target, which is still null when Start
    /// is called.
    /// </summary>
    public TutorialFixture Start(Func<string, Button?> findButton, params Tutorial_Step[] steps)
    {
        LoadFixture("Tutorial Fixture", _ =>
        {
            var managers = new SceneObject("Managers");
            managers.AddComponent<Player_Currencies>();
            managers.AddComponent<Task_Manager>();
            managers.AddComponent<Menu_Controller>();

            var under = new SceneObject("Under");
            under.AddComponent<Canvas>().SortOrder = 10;
            under.AddComponent<RectLayout>().Stretch();
            under.AddComponent<Image>();
            under.AddComponent<Button>().OnClick += () => ClicksUnder++;

            var target = new SceneObject("Target", under.Transform);
            target.AddComponent<RectLayout>().Place(new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(60, 900), new Vector2(80, 40));
            target.AddComponent<Image>();
            Target = target.AddComponent<Button>();
            // Hidden from the start, so a test can tell that a button step revealed it.
            target.SetActive(false);

            Manager = TutorialBuilder.BuildManager();
            var parent = new SceneObject("Steps", Manager.Transform);
            foreach (var step in steps) Steps.Add(TutorialBuilder.AddStep(parent, step, path => findButton(path)));
        });
        // Subscribed before the first frame, so a menu toggled in that frame is recorded too.
        Menu_Controller.instance.menu_Toggle += id => Toggled.Add(id);
        Step();
        return this;
    }

    /// <summary>
    /// The default of -1 tells "nothing stored" from being at step 0.
    /// </summary>
    public int Progress => Prefs.GetInt(Tutorial_Manager.ProgressKey, -1);
    public string Shown => Manager.text_TutorialExplanation.Value;

    public void TapMiddle() => Host.Tap(Middle);

    /// <summary>
    /// The same point at which Start places the target button.
    /// </summary>
    public void TapTarget() => Host.Tap(new Vector2(60, 900));

    public static Tutorial_Step Exposition(int order, string text) => new() { order = order, kind = TutorialKind.Exposition, tutorial_Explantation = text };
    /// <summary>
    /// The button name is passed to findButton; the shorter Start ignores it and gives Target.
    /// </summary>
    public static Tutorial_Step Press(int order, int menu) => new() { order = order, kind = TutorialKind.PressButton, button = "Target", menu = menu };
    public static Tutorial_Step Money(int order, double money) => new() { order = order, kind = TutorialKind.WaitForMoney, money = money };
    public static Tutorial_Step Task(int order, Tasks task, int menu) => new() { order = order, kind = TutorialKind.WaitForTask, Task = task, menu = menu };

    public override void Dispose()
    {
        // Tests set levels on the loaded records, and those outlive the scene: a Cozy Line left at
        // 25 would finish a later test's task step at once.
        foreach (var line in Driver_Database.Load().Drivers) line.driver_Level = 0;
        base.Dispose();
    }
}
