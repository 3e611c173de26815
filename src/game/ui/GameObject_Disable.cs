using Busway.Engine;

namespace Busway.Game.UI;

/// <summary>Hides its object <see cref="timer"/> seconds after every showing (effects that are shown and forgotten).</summary>
public sealed class GameObject_Disable : Component
{
    public float timer = 1f;

    protected override void OnEnable() => StartRoutine(HideLater(timer));

    private IEnumerator<object?> HideLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        SceneObject.SetActive(false);
    }
}
