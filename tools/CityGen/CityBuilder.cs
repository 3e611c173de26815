using System.Globalization;
using System.Numerics;
using Busway.Game.Content;

namespace Busway.Tools.CityGen;

/// <summary>Collects the records of one city while it is laid out.</summary>
internal sealed class CityBuilder
{
    public required string Name { get; init; }
    public required Rng Rng { get; init; }
    public required MapColour Sky { get; init; }
    public required MapGround Ground { get; init; }
    public required MapColour StreetColour { get; init; }
    public required MapColour SidewalkColour { get; init; }
    public required MapColour MarkingColour { get; init; }

    /// <summary>The city-growth data: block prices by district id, the city's earnings factor and its permit.</summary>
    public CityGrowth Growth { get; init; } = CityGrowth.None;

    public List<DistrictPlan> Plans { get; } = new();
    public List<MapBuilding> Buildings { get; } = new();
    public List<MapCylinder> Cylinders { get; } = new();
    public List<MapTree> Trees { get; } = new();
    public List<MapArea> Areas { get; } = new();
    public List<MapCrosswalk> Crosswalks { get; } = new();
    public List<MapStop> Stops { get; } = new();
    public List<MapRoute> Routes { get; } = new();
    public MapBuilding? Depot { get; set; }

    public static MapColour C(string hex)
    {
        uint rgb = uint.Parse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return new MapColour((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }

    /// <summary>Marks which districts touch which, so that their streets run on up to the shared edge.</summary>
    public void LinkNeighbours()
    {
        const float eps = 0.01f;
        foreach (var p in Plans)
            foreach (var q in Plans)
            {
                if (p == q) continue;
                bool overlapZ = p.Bounds.Z0 < q.Bounds.Z1 - eps && q.Bounds.Z0 < p.Bounds.Z1 - eps;
                bool overlapX = p.Bounds.X0 < q.Bounds.X1 - eps && q.Bounds.X0 < p.Bounds.X1 - eps;
                if (overlapZ && MathF.Abs(p.Bounds.X0 - q.Bounds.X1) < eps) p.West = true;
                if (overlapZ && MathF.Abs(p.Bounds.X1 - q.Bounds.X0) < eps) p.East = true;
                if (overlapX && MathF.Abs(p.Bounds.Z0 - q.Bounds.Z1) < eps) p.South = true;
                if (overlapX && MathF.Abs(p.Bounds.Z1 - q.Bounds.Z0) < eps) p.North = true;
            }
    }

    public MapBuilding Box(string district, float cx, float cz, float w, float d, float h, MapColour colour,
        MapColour? roof = null, float elevation = 0f, int floors = 0)
    {
        var b = new MapBuilding
        {
            district = district, centre = new XZ(R(cx), R(cz)), size = new XZ(R(w), R(d)), height = R(h),
            elevation = R(elevation), colour = colour, roof = roof, floors = floors,
        };
        Buildings.Add(b);
        return b;
    }

    public void Cylinder(string district, float cx, float cz, float radius, float h, MapColour colour, float elevation = 0f) =>
        Cylinders.Add(new MapCylinder
        {
            district = district, centre = new XZ(R(cx), R(cz)), radius = R(radius), height = R(h),
            elevation = R(elevation), colour = colour,
        });

    /// <summary>A thin pole as a square box: poles are too thin to show they are not round, and a box is cheaper to draw.</summary>
    public void Post(string district, float x, float z, float thickness, float h, MapColour colour, float elevation = 0f) =>
        Box(district, x, z, thickness, thickness, h, colour, elevation: elevation);

    public void Tree(string district, float x, float z, float size) =>
        Trees.Add(new MapTree { district = district, position = new XZ(R(x), R(z)), size = R(size) });

    public MapBuilding Box(string district, Rect r, float h, MapColour colour, MapColour? roof = null, float elevation = 0f, int floors = 0) =>
        Box(district, r.Cx, r.Cz, r.W, r.D, h, colour, roof, elevation, floors);

    public void Area(string district, Rect r, float y, MapColour colour) =>
        Areas.Add(new MapArea { district = district, centre = new XZ(R(r.Cx), R(r.Cz)), size = new XZ(R(r.W), R(r.D)), y = y, colour = colour });

    /// <summary>Trees scattered over a rectangle, kept a little apart.</summary>
    public void Grove(string district, Rect r, int count, float minSize, float maxSize)
    {
        for (int n = 0; n < count; n++)
        {
            float s = Rng.Range(minSize, maxSize);
            float margin = s * 0.3f;
            if (r.W <= 2 * margin || r.D <= 2 * margin) return;
            Tree(district, Rng.Range(r.X0 + margin, r.X1 - margin), Rng.Range(r.Z0 + margin, r.Z1 - margin), s);
        }
    }

    /// <summary>
    /// Zebra crossings on every arm of a share of the district's junctions (three or four arms), laid where the
    /// sidewalks of the crossing street meet the road.
    /// </summary>
    public void AddCrosswalks(DistrictPlan plan, float share)
    {
        const float depth = 2.2f;
        const float offset = DistrictPlan.StreetWidth / 2f + 0.2f + depth / 2f;
        for (int i = 0; i < DistrictPlan.Lines; i++)
            for (int j = 0; j < DistrictPlan.Lines; j++)
            {
                bool north = plan.VerticalPart(i, j + 1), south = plan.VerticalPart(i, j);
                bool east = plan.HorizontalPart(j, i + 1), west = plan.HorizontalPart(j, i);
                int arms = (north ? 1 : 0) + (south ? 1 : 0) + (east ? 1 : 0) + (west ? 1 : 0);
                // The chance is taken at every junction, chosen or not, so that one district's share does not
                // shift the random layout of the districts after it.
                bool chosen = Rng.Chance(share);
                if (arms < 3 || !chosen) continue;
                var (x, z) = plan.Vertex(i, j);
                if (north) Crosswalk(plan.Id, x, z + offset, DistrictPlan.StreetWidth, depth);
                if (south) Crosswalk(plan.Id, x, z - offset, DistrictPlan.StreetWidth, depth);
                if (east) Crosswalk(plan.Id, x + offset, z, depth, DistrictPlan.StreetWidth);
                if (west) Crosswalk(plan.Id, x - offset, z, depth, DistrictPlan.StreetWidth);
            }
    }

    private void Crosswalk(string district, float x, float z, float w, float d) =>
        Crosswalks.Add(new MapCrosswalk { district = district, centre = new XZ(R(x), R(z)), size = new XZ(R(w), R(d)) });

    public CityMap Build(Vector3 worldCenter)
    {
        var streets = new List<MapStreet>();
        var districts = new List<MapDistrict>();
        foreach (var p in Plans)
        {
            districts.Add(new MapDistrict
            {
                id = p.Id, name = p.Name, min = new XZ(p.Bounds.X0, p.Bounds.Z0), max = new XZ(p.Bounds.X1, p.Bounds.Z1),
                colour = p.Colour,
                price = p.Id == CityMap.BaseDistrict ? null : Growth.PriceOf(p.Id),
                sign = p.Id == CityMap.BaseDistrict ? null : Growth.SignOf(p),
            });
            streets.AddRange(p.Streets());
        }
        return new CityMap
        {
            name = Name, worldCenter = worldCenter, sky = Sky, ground = Ground, streetColour = StreetColour,
            sidewalkColour = SidewalkColour, markingColour = MarkingColour, districts = districts, streets = streets,
            buildings = Buildings, cylinders = Cylinders, trees = Trees, areas = Areas, crosswalks = Crosswalks,
            depot = Depot ?? throw new InvalidOperationException($"{Name} has no depot"), stops = Stops, routes = Routes,
            earningsFactor = Growth.EarningsFactor, permit = Growth.Permit,
        };
    }

    /// <summary>Scenery is kept to a tenth of a unit so that the files stay short.</summary>
    public static float R(float v) => MathF.Round(v * 10f) / 10f + 0f; // + 0 turns -0 into 0
}
