using Busway.Engine;

namespace Busway.Game.Routes;

/// <summary>One row of a route's speed table: a node and its speed. Copied by value; equal when both fields are.</summary>
public record struct NodeListClass
{
    public SceneObject? Node;
    public float Speed;

    public NodeListClass(SceneObject? node, float speed)
    {
        Node = node;
        Speed = speed;
    }
}
