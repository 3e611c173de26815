/*
 * Draws the loading cover with its title and progress bar, then creates the objects that run the
 * boot. The cover comes first because GameManager is handed its Slider and CanvasGroup as
 * references.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Cloud;
using Busway.Game.Core;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Content;

/// <summary>The boot scene: the scene-flow manager with its loading cover, and the boot decision.</summary>
public static class BootScene
{
    public static IEnumerable<float> Build(Scene scene)
    {
        var cover = Canvas("Loading Screen", sortOrder: 1000);
        var group = cover.AddComponent<CanvasGroup>();
        Image(cover, Palette.Cover);

        var band = Stretched("Band", cover, 0, 0, 0, 0);
        // Centred at 60 and 260 high, the band covers -70 to 190, behind both labels and clear of
        // the bar at -120.
        band.GetComponent<RectLayout>()!.Place(Center, Center, new Vector2(0, 60), new Vector2(900, 260));
        Image(band, Palette.CoverDeep);

        Label("Title", cover, "BUSWAY", 72, Palette.White, Center, new Vector2(0, 90), new Vector2(480, 100), bold: true);
        Label("Subtitle", cover, "Your city is waking up", 24, Palette.Ink, Center, new Vector2(0, 20), new Vector2(480, 40));

        var barObj = Node("Loading Bar", cover, Center, new Vector2(0, -120), new Vector2(360, 26));
        var bar = barObj.AddComponent<Slider>();
        bar.MinValue = 0;
        bar.MaxValue = 100;
        bar.Color = Color.FromBytes(255, 240, 222);
        bar.FillColor = Color.FromBytes(123, 237, 159);
        // Half the bar's height of 26, which makes both ends fully round.
        bar.CornerRadius = 13;
        Label("Hint", cover, "Loading", 20, Palette.Ink, Center, new Vector2(0, -160), new Vector2(360, 30));

        var flow = new SceneObject("GameManager");
        var manager = flow.AddComponent<GameManager>();
        manager.loadingBar = bar;
        manager.loadingScreen = group;

        new SceneObject("Authentication").AddComponent<Authentication>();
        new SceneObject("Save_Manager").AddComponent<Save_Manager>();
        // Makes the method an iterator that yields no values: nothing above runs until the caller
        // first advances it, and that single step does all the work.
        yield break;
    }
}
