using Busway.Engine;
using Busway.Engine.Rendering;

namespace Busway.Game.UI;

/// <summary>Turns its object to the main camera's rotation, once per showing or, with <see cref="perUpdate"/>, every frame.</summary>
public sealed class Camera_FacingBillboard : Component
{
    public static Camera? cam;

    public bool perUpdate;

    protected override void Awake() => cam = World.Current.MainCamera;

    protected override void OnEnable() => Face();

    protected override void LateUpdate()
    {
        if (perUpdate) Face();
    }

    private void Face()
    {
        // The camera of a city that has been left is gone; the next city's camera takes over.
        if (cam == null || cam.SceneObject.IsDestroyed) cam = World.Current.MainCamera;
        if (cam == null) return;
        Transform.Rotation = cam.Transform.Rotation;
    }
}
