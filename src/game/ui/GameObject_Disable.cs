using Busway.Engine;

namespace Busway.Game.UI;

/// <summary>Hides its object <see cref="timer"/> seconds after every showing (effects that are shown and forgotten).</summary>
public sealed class GameObject_Disable : Component
{
    public float timer = 1f;

    // A popup shows at every departure: a deadline checked each frame costs nothing to re-arm, a routine would
    // be a new one per showing.
    private double hideAt;

    protected override void OnEnable()
    {
        hideAt = GameTime.TimeSeconds + timer;
        HooksIdle = false;
    }

    protected override void Update()
    {
        // The same tolerance as a timed routine, so a wait of exactly N frames ends on the Nth.
        if (GameTime.TimeSeconds + 1e-6 >= hideAt)
        {
            SceneObject.SetActive(false);
            return;
        }
        // Until the deadline there is nothing to look at: the hook rests until a moment before it.
        RestUntil(hideAt - 1e-3);
    }
}
