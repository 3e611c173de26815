using Busway.Engine;

namespace Busway.Game.UI;

/// <summary>
/// Hides its children at the first frame and shows them again <see cref="delay"/> seconds later, in a random
/// order. The reveal reseeds the shared random generator with its loop count after each child, as the
/// game always has, so what follows a reveal repeats from run to run.
/// </summary>
public sealed class DealyedActivation : Component
{
    public float delay = 0.5f;

    private readonly List<SceneObject> childs = new();

    protected override void Start()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) childs.Add(children[i].SceneObject);
        for (int i = 0; i < childs.Count; i++) childs[i].SetActive(false);
        StartRoutine(Reveal());
    }

    private IEnumerator<object?> Reveal()
    {
        int batch = BatchSize(delay, GameTime.DeltaSeconds);
        if (childs.Count == 0) yield break;
        var wait = new WaitForSeconds(delay);
        while (true)
        {
            yield return wait;
            for (int i = 0; i < batch; i++)
            {
                if (childs.Count == 0) yield break;
                int pick = GameRandom.Range(0, childs.Count);
                childs[pick].SetActive(true);
                childs.RemoveAt(pick);
                GameRandom.InitState(i);
            }
            if (childs.Count == 0) yield break;
        }
    }

    /// <summary>How many children one wait reveals: frames per delay times 200, at least 1.</summary>
    internal static int BatchSize(float delaySeconds, float frameSeconds)
    {
        // A first frame of zero length would make the ratio infinite; cap it instead of letting the cast wrap.
        double frames = frameSeconds > 0f ? Math.Round(delaySeconds / (double)frameSeconds, MidpointRounding.ToEven) : double.PositiveInfinity;
        double batch = frames * 200.0;
        if (double.IsNaN(batch) || batch < 1.0) return 1;
        return batch >= int.MaxValue ? int.MaxValue : (int)batch;
    }
}
