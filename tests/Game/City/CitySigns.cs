using System.Numerics;
using Busway.Engine.UI;
using Busway.Game.City;
using Busway.Tests.Support;

namespace Busway.Tests.Game.City;

/// <summary>Brings a district's sign into view as a player would.</summary>
public static class CitySigns
{
    /// <summary>Drags the city like a finger until the sign's button sits in the middle of the screen.</summary>
    public static void PanTo(CityTestWorld t, CityBlock_Purchase sign)
    {
        var screen = t.World.ScreenSize;
        for (int i = 0; i < 12; i++)
        {
            var anchor = sign.GetComponent<WorldAnchor>()!;
            t.World.MainCamera!.WorldToScreenPoint(anchor.AnchorPoint, out var at);
            var miss = at - screen / 2f;
            if (anchor.OnScreen && miss.Length() < 60f) return;
            // Off the depot in the middle, which a touch would open the bus-line menu with.
            var start = screen * new Vector2(0.25f, 0.3f);
            t.Host.PointerDown(start);
            t.Step();
            // Dragging the city moves it with the finger: towards the middle, away from where the sign is.
            var step = Vector2.Clamp(-miss, new Vector2(-300), new Vector2(300));
            t.Host.PointerMove(start + step);
            t.Step();
            t.Host.PointerUp();
            t.StepSeconds(1);
        }
    }
}
