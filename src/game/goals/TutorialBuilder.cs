using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game;
using Busway.Game.Content;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Goals;

/// <summary>
/// The tutorial of a city: its canvas with the manager, the shield and the explanation panel above the
/// bottom bar, and one object per authored step. Built after the menus and the bar, whose buttons the
/// steps point at.
/// </summary>
public static class TutorialBuilder
{
    /// <summary>Above the bar, the balance display and the task badge; below the loading cover.</summary>
    public const int SortOrder = 80;

    public const float PanelWidth = 512f, PanelHeight = 168f;
    private const float PanelCentreY = MenuShell.PanelBottom + 14f + PanelHeight / 2f;

    private static readonly Color ShieldColour = new(0.1f, 0.12f, 0.16f, 0.18f);

    public static void Build(CityContext city)
    {
        var manager = BuildManager();
        var steps = new SceneObject("Steps", manager.Transform);
        foreach (var step in Tutorial_Database.Load().Steps) AddStep(steps, step, path => FindButton(city, step, path));
        GameReport.Add("tutorial", _ => Tutorial_Manager.ReportSection());
    }

    /// <summary>The tutorial's canvas with the manager, the shield and the panel; the steps go below it.</summary>
    public static Tutorial_Manager BuildManager()
    {
        var root = Canvas("Tutorial", SortOrder);
        var canvas = root.GetComponent<Canvas>()!;
        // Off until a step shows the panel.
        canvas.Enabled = false;
        var manager = root.AddComponent<Tutorial_Manager>();

        var shield = Stretched("Shield", root);
        manager.image_Shield = Image(shield, ShieldColour);
        manager.image_Shield.Enabled = false;

        var panel = Node("Panel", root, Bottom, new Vector2(0, PanelCentreY), new Vector2(PanelWidth, PanelHeight));
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        panel.Transform.LocalPosition = new Vector3(0, Tutorial_Manager.PanelHiddenY, 0);
        Image(panel, Palette.Ink.WithAlpha(0.94f), 26f).RaycastTarget = false;

        var tile = Node("Guide", panel, TopLeft, new Vector2(20 + 32, -20 - 32), new Vector2(64, 64));
        Image(tile, Colours_Chinese.button_Blue, 18f).RaycastTarget = false;
        var icon = Node("Icon", tile, Center, Vector2.Zero, new Vector2(42, 42));
        var iconImage = Image(icon, Color.White);
        iconImage.Sprite = "bus";
        iconImage.RaycastTarget = false;

        const float textLeft = 20 + 64 + 16, textWidth = PanelWidth - textLeft - 20;
        var text = Label("Explanation", panel, "", 21, Palette.White, TopLeft,
            new Vector2(textLeft + textWidth / 2, -18 - 56), new Vector2(textWidth, 112), TextAnchor.UpperLeft);
        // The size stays put while the text grows; it wraps instead.
        text.FitWidth = false;
        var hint = Label("Tap Hint", panel, "Tap to continue", 15, Palette.White.WithAlpha(0.7f), Bottom,
            new Vector2(PanelWidth / 2 - 20 - 80, 18), new Vector2(160, 22), TextAnchor.MiddleRight, bold: true);
        hint.Enabled = false;

        manager.text_TutorialExplanation = text;
        manager.canvasGroup_TutorialPanel = group;
        manager.text_TapHint = hint;
        root.AddComponent<Tutorial_AutoplaySource>();
        return manager;
    }

    /// <summary>One step's object with the component of its kind, filled from the authored record.</summary>
    public static Tutorial AddStep(SceneObject parent, Tutorial_Step data, Func<string, Button?> findButton)
    {
        var obj = new SceneObject($"Step {data.order} {data.kind}", parent.Transform);
        Tutorial step = data.kind switch
        {
            TutorialKind.Exposition => obj.AddComponent<Tutorial_Exposition>(),
            TutorialKind.PressButton => obj.AddComponent<Tutorial_PressButton>(),
            TutorialKind.WaitForMoney => obj.AddComponent<Tutorial_WaitForMoney>(),
            _ => obj.AddComponent<Tutorial_WaitForTask>(),
        };
        step.order = data.order;
        switch (step)
        {
            case Tutorial_Exposition exposition:
                exposition.tutorial_Explantation = data.tutorial_Explantation!;
                break;
            case Tutorial_PressButton press:
                press.menu = data.menu!.Value;
                press.button = findButton(data.button!);
                break;
            case Tutorial_WaitForMoney wait:
                wait.money = data.money!.Value;
                break;
            case Tutorial_WaitForTask task:
                task.menu = data.menu!.Value;
                task.Task = data.Task!.Value;
                break;
        }
        if (step is Tutorial_PressButton { button: { } target }) MakeBouncy(target.SceneObject);
        return step;
    }

    /// <summary>The button at the path; null (logged) when the path names no button of the city.</summary>
    private static Button? FindButton(CityContext city, Tutorial_Step data, string path)
    {
        var button = city.Scene.Find(path)?.GetComponent<Button>();
        if (button == null)
            Log.Error($"{Busway.Engine.Assets.AssetLoader.FileOf(Tutorial_Database.AssetPath)}: Steps[{data.order}]: no button at \"{path}\" in {city.CityName}");
        return button;
    }

    private static void MakeBouncy(SceneObject obj)
    {
        if (obj.GetComponent<Tween_Bounce>() == null)
        {
            var bounce = obj.AddComponent<Tween_Bounce>();
            bounce.up_distance = 14f;
            bounce.timeBetweenBounce = 1.2f;
            // Still until the step asks for the bounce.
            bounce.Enabled = false;
        }
    }
}
