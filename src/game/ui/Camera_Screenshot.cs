using Busway.Engine;

namespace Busway.Game.UI;

/// <summary>Names the folder that screenshot tools write to; nothing reads it while playing.</summary>
public sealed class Camera_Screenshot : Component
{
    public string folder_Screenshots = "Screenshots";
}
