using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Game.Content;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Content;

/// <summary>
/// The city is built a step per frame (or several, while the window's frame has room): a step that makes
/// too many objects is a frame the player sees stutter, however fast this machine is. Counted, not timed.
/// </summary>
public class CityBuildSliceTests : IDisposable
{
    // A few milliseconds of building; all the crosswalks or the first buildings of a city in one step were
    // over 1,000 objects and a 30 ms frame.
    private const int MostObjectsPerStep = 500;

    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    private static int CountObjects(Scene scene)
    {
        int n = 0;
        foreach (var root in scene.Roots) n += Count(root.Transform);
        return n;

        static int Count(Transform t)
        {
            int n = 1;
            for (int i = 0; i < t.Children.Count; i++) n += Count(t.Children[i]);
            return n;
        }
    }

    [Theory]
    [InlineData("City_01")]
    [InlineData("City_02")]
    [InlineData("City_03")]
    public void No_build_step_makes_more_than_a_slice_of_objects(string city)
    {
        AssetLoader.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        AssetLoader.Reset();
        GameData.LoadAll();
        GameScenes.Register(t.World);
        var op = t.World.LoadSceneAsync(city)!;
        var steps = new List<int>();
        int before = 0;
        while (!op.IsDone && steps.Count < 1000)
        {
            t.Step();
            int now = CountObjects(op.Scene);
            steps.Add(now - before);
            before = now;
        }
        Assert.True(op.IsDone);
        Assert.True(before > 20 * MostObjectsPerStep / 2, $"{city} has only {before} objects");
        Assert.True(steps.Max() <= MostObjectsPerStep, $"{city}: a step made {steps.Max()} objects: {string.Join(' ', steps)}");
    }
}
