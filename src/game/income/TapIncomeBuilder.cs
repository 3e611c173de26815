using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Engine.UI;
using Busway.Game.Content;
using Busway.Game.UI;
using static Busway.Game.Content.UiFactory;

namespace Busway.Game.Income;

/// <summary>
/// Adds the city's tap income: an item over each of the eight stops that carry one, with the amount that rises
/// above the stop when it is tapped, and the plane with its button. Both buttons are widgets pinned to the
/// world, on a canvas under the menus and the bars, so an open menu covers them and a tap anywhere on screen
/// reaches them.
/// </summary>
public static class TapIncomeBuilder
{
    /// <summary>Under the first-hire note (30), the menus (40) and the bars (50).</summary>
    public const int SortOrder = 20;

    public const float ItemSize = 64f, ItemHeight = 5f, ItemHop = 14f, ItemHopSeconds = 1.6f;
    public const float PlaneButtonSize = 72f, PlaneScale = 0.6f;
    private const float MarkerTipsShowSeconds = 2.5f;

    /// <summary>
    /// Where a marker for something out of sight may wait: clear of the bottom bar, of the balance and the boost
    /// row with the permit icon under them at the top, and with room beside the screen's sides for its arrow.
    /// </summary>
    public static readonly UiInsets MarkerInsets = new(30f, BottomBarBuilder.Height + 34f, 30f, 200f);

    /// <summary>Where a coin's middle shows clear of the bottom bar and the balance's two rows, so it needs no marker.</summary>
    public static readonly UiInsets CoinSightInsets = new(0f, BottomBarBuilder.Height, 0f, 112f);
    private const float PopupStartHeight = 9f, PopupEndHeight = 13f, PopupRiseSeconds = 0.6f, PopupShowSeconds = 1.8f;
    private const float PlaneLabelShowSeconds = 2.5f;

    private static readonly Color ItemGold = Color.FromBytes(255, 200, 61);
    private static readonly Color AmountInk = Color.FromBytes(126, 240, 160);
    private static readonly Vector2 BottomLeftCorner = Vector2.Zero;
    private static readonly Color TipsInk = Color.FromBytes(140, 190, 255);

    /// <summary>The map stop under each item.</summary>
    public static string StopName(BusStops stop) => stop switch
    {
        BusStops.CozyA => "CozyLine-A",
        BusStops.CozyB => "CozyLine-B",
        BusStops.DowntownA => "DowntownLine-A",
        BusStops.DowntownB => "DowntownLine-B",
        BusStops.PitStopA => "PitstopLineA-A",
        BusStops.PitstopB => "PitstopLineA-B",
        BusStops.ApartmentsA => "Apartments-A",
        BusStops.ApartmentsB => "Apartments-B",
        _ => throw new ArgumentOutOfRangeException(nameof(stop), stop, null),
    };

    public static void Build(CityContext city)
    {
        var data = TapIncome_Database.Load();
        var managers = new SceneObject("Tap Income");
        var stops = managers.AddComponent<BusStop_Manager>();
        stops.timer_Min = data.busStop_TimerMin;
        stops.timer_Max = data.busStop_TimerMax;
        var planes = managers.AddComponent<Plane_Manager>();
        planes.timer_Min = data.plane_TimerMin;
        planes.timer_Max = data.plane_TimerMax;
        var controls = city.CameraRig.GetComponent<Camera_Controls>();
        stops.controls = controls;
        planes.controls = controls;

        var canvas = Canvas("City Taps", SortOrder);
        var markers = canvas.AddComponent<EdgeMarkers>();
        markers.keepClearPaths = new[] { "Reward Badges/Column" };
        markers.keepClearHop = ItemHop;
        var popups = new SceneObject("Bus Stop Popups");
        foreach (var stop in Enum.GetValues<BusStops>()) AddItem(city, canvas, markers, popups, stop);
        // Drawn over the coins, as before; its marker is placed first: it is gone in seconds, so it keeps its place
        // and the coins' markers stack by it.
        AddPlane(canvas, markers, data.plane_Gems);
        GameReport.Add("tapIncome", _ => TapIncome_Report.Section());
    }

    private static void AddItem(CityContext city, SceneObject canvas, EdgeMarkers markers, SceneObject popups, BusStops stop)
    {
        string name = StopName(stop);
        var found = city.Stops.FindIndex(s => s.Stop.name == name);
        if (found < 0)
        {
            Log.Error($"{city.CityName}: the map has no stop \"{name}\"; the bus-stop item {stop} is left out");
            return;
        }
        var (mapStop, shelter) = city.Stops[found];
        var at = shelter.Transform.Position;

        var obj = new SceneObject("Bus Stop Item " + stop, canvas.Transform);
        var anchor = obj.AddComponent<WorldAnchor>();
        anchor.WorldPosition = at + new Vector3(0, ItemHeight, 0);
        anchor.Size = new Vector2(ItemSize, ItemSize);
        markers.keepClearWhileShown.Add(anchor);
        Image(obj, ItemGold, ItemSize / 2f);
        var ring = Node("Ring", obj, Center, Vector2.Zero, new Vector2(ItemSize - 10, ItemSize - 10));
        Image(ring, Palette.White, (ItemSize - 10) / 2f).RaycastTarget = false;
        var icon = Node("Icon", obj, Center, Vector2.Zero, new Vector2(ItemSize - 20, ItemSize - 20));
        var iconImage = Image(icon, Palette.White);
        iconImage.Sprite = "coin";
        iconImage.RaycastTarget = false;
        obj.AddComponent<Button>();
        var bounce = obj.AddComponent<Tween_Bounce>();
        bounce.up_distance = ItemHop;
        bounce.timeBetweenBounce = ItemHopSeconds;

        var popupAnchor = new SceneObject("Popup " + stop, popups.Transform);
        popupAnchor.Transform.Position = at;
        var popup = new SceneObject("Popup", popupAnchor.Transform);
        popup.Transform.LocalPosition = new Vector3(0, PopupStartHeight, 0);
        popup.AddComponent<BusStop_EarningsPopup>();
        var rise = popup.AddComponent<Tween_Popup>();
        rise.tween_StartPosition = new Vector3(0, PopupStartHeight, 0);
        rise.tween_EndPosition = PopupEndHeight;
        rise.tween_Time = PopupRiseSeconds;
        popup.AddComponent<GameObject_Disable>().timer = PopupShowSeconds;
        var text = new SceneObject("Text", popup.Transform);
        var label = text.AddComponent<WorldLabel>();
        label.Height = 3f;
        label.Color = AmountInk;

        var item = obj.AddComponent<BusStop_ObjectItem>();
        item.edgeMarker = AddCoinMarker(canvas, markers, stop, anchor.WorldPosition, item);
        item.busStop = stop;
        item.text_Earnings = label;
        item.district = city.DistrictContent.TryGetValue(mapStop.district, out var content) ? content : null;
    }

    public const float CoinMarkerSize = 52f;

    // A coin out of sight gets a small marker at the screen's edge; tapping it brings the coin into view (it pays
    // nothing itself: the coin is tapped then).
    private static SceneObject AddCoinMarker(SceneObject canvas, EdgeMarkers markers, BusStops stop, Vector3 point, BusStop_ObjectItem item)
    {
        var obj = new SceneObject("Coin Marker " + stop, canvas.Transform);
        var anchor = obj.AddComponent<WorldAnchor>();
        anchor.WorldPosition = point;
        anchor.Size = new Vector2(CoinMarkerSize, CoinMarkerSize);
        anchor.ClampToEdge = true;
        anchor.OnlyAtEdge = true;
        anchor.EdgeInsets = MarkerInsets;
        Image(obj, ItemGold, CoinMarkerSize / 2f);
        var icon = Node("Icon", obj, Center, Vector2.Zero, new Vector2(CoinMarkerSize - 14, CoinMarkerSize - 14));
        var iconImage = Image(icon, Palette.White);
        iconImage.Sprite = "coin";
        iconImage.RaycastTarget = false;
        var arrowObj = Node("Arrow", obj, Center, Vector2.Zero, new Vector2(EdgeMarker.ArrowSize, EdgeMarker.ArrowSize));
        var arrow = Image(arrowObj, ItemGold);
        arrow.Sprite = "pointer-0";
        arrow.RaycastTarget = false;
        obj.AddComponent<Button>().OnClick += item.PanIntoView;
        var marker = obj.AddComponent<EdgeMarker>();
        marker.arrow = arrow;
        marker.standsInFor = item.SceneObject.GetComponent<WorldAnchor>();
        marker.sightInsets = CoinSightInsets;
        markers.markers.Add(marker);
        obj.SetActive(false);
        return obj;
    }

    private static void AddPlane(SceneObject canvas, EdgeMarkers markers, int gems)
    {
        var plane = new SceneObject("Plane");
        PlaneModel.Build(plane);
        // It passes close over the camera's head: a smaller model leaves the city in view.
        plane.Transform.LocalScale = new Vector3(PlaneScale);

        var labelObj = new SceneObject("Tips", plane.Transform);
        labelObj.Transform.LocalPosition = new Vector3(0, 6f, 0) / PlaneScale;
        var label = labelObj.AddComponent<WorldLabel>();
        label.Height = 4f;
        label.Color = TipsInk;
        labelObj.AddComponent<GameObject_Disable>().timer = PlaneLabelShowSeconds;

        var buttonObj = new SceneObject("Plane Button", canvas.Transform);
        var anchor = buttonObj.AddComponent<WorldAnchor>();
        anchor.Target = plane.Transform;
        anchor.Offset = new Vector3(0, -2.5f, 0);
        anchor.Size = new Vector2(PlaneButtonSize, PlaneButtonSize);
        Image(buttonObj, Colours_Chinese.button_Blue, PlaneButtonSize / 2f);
        var ring = Node("Ring", buttonObj, Center, Vector2.Zero, new Vector2(PlaneButtonSize - 10, PlaneButtonSize - 10));
        Image(ring, Palette.White, (PlaneButtonSize - 10) / 2f).RaycastTarget = false;
        var icon = Node("Icon", buttonObj, Center, Vector2.Zero, new Vector2(PlaneButtonSize - 22, PlaneButtonSize - 22));
        var iconImage = Image(icon, Palette.White);
        iconImage.Sprite = "tip";
        iconImage.RaycastTarget = false;
        var button = buttonObj.AddComponent<Button>();
        anchor.ClampToEdge = true;
        anchor.EdgeInsets = MarkerInsets;

        // Out of sight the button waits at the screen's edge as a plane with an arrow pointing at it.
        var markerIcon = Node("Marker Icon", buttonObj, Center, Vector2.Zero, new Vector2(PlaneButtonSize - 24, PlaneButtonSize - 24));
        var planeImage = Image(markerIcon, Palette.White);
        planeImage.Sprite = "plane";
        planeImage.RaycastTarget = false;
        var arrowObj = Node("Arrow", buttonObj, Center, Vector2.Zero, new Vector2(EdgeMarker.ArrowSize, EdgeMarker.ArrowSize));
        var arrow = Image(arrowObj, Colours_Chinese.button_Blue);
        arrow.Sprite = "pointer-0";
        arrow.RaycastTarget = false;
        var marker = buttonObj.AddComponent<EdgeMarker>();
        marker.onPoint = new[] { ring, icon };
        marker.marker = markerIcon;
        marker.arrow = arrow;
        markers.markers.Insert(0, marker);

        // The tips paid show by the marker when the plane itself is out of sight: a dark tag, which reads on any
        // part of the city, with the tips' note and the number.
        var tag = Node("Marker Tips", canvas, BottomLeftCorner, Vector2.Zero, new Vector2(86, 44));
        Image(tag, Palette.Ink.WithAlpha(0.85f), 22f).RaycastTarget = false;
        var note = Node("Icon", tag, Left, new Vector2(24, 0), new Vector2(30, 30));
        var noteImage = Image(note, Palette.White);
        noteImage.Sprite = "tip";
        noteImage.RaycastTarget = false;
        var markerTips = Label("Text", tag, "", 28, TipsInk, Left, new Vector2(60, 0), new Vector2(44, 36), bold: true);
        tag.AddComponent<GameObject_Disable>().timer = MarkerTipsShowSeconds;
        tag.SetActive(false);

        var item = plane.AddComponent<Plane_ObjectItem>();
        item.gems = gems;
        item.text_Earnings = label;
        item.text_MarkerEarnings = markerTips;
        item.button = button;
    }
}
