using System.Numerics;
using System.Reflection;

namespace Busway.Engine;

/// <summary>
/// Named messages: calls the method of that name (taking nothing or one point) on every component of an
/// object. A component without such a method is skipped; the lookup is cached per type and name.
/// </summary>
public static class Messages
{
    private static readonly Dictionary<(Type, string), Action<Component, Vector3>?> cache = new();

    public static void Send(SceneObject target, string message, Vector3 point = default)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            var invoke = Lookup(c.GetType(), message);
            if (invoke == null) continue;
            try { invoke(c, point); }
            catch (Exception e) { Log.Error($"{message} of {c} failed: {e}"); }
        }
    }

    private static Action<Component, Vector3>? Lookup([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(ComponentHooks.Hooked)] Type type, string message)
    {
        if (cache.TryGetValue((type, message), out var found)) return found;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        Action<Component, Vector3>? invoke = null;
        var withPoint = type.GetMethod(message, flags, [typeof(Vector3)]);
        var plain = type.GetMethod(message, flags, Type.EmptyTypes);
        if (withPoint != null) invoke = (c, p) => withPoint.Invoke(c, [p]);
        else if (plain != null) invoke = (c, _) => plain.Invoke(c, null);
        cache[(type, message)] = invoke;
        return invoke;
    }
}
