using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Busway.Engine;

/// <summary>
/// Named messages: calls the method of that name (taking nothing or one point) on every component of an
/// object. A component without such a method is skipped; the lookup is cached per type and name.
/// </summary>
public static class Messages
{
    private static readonly Dictionary<(Type, string), Receiver?> cache = new();

    public static void Send(SceneObject target, string message, Vector3 point = default)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            var receiver = Lookup(c.GetType(), message);
            if (receiver == null) continue;
            try { receiver.Invoke(c, point); }
            catch (Exception e) { Log.Error($"{message} of {c} failed: {e}"); }
        }
    }

    private static Receiver? Lookup([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(ComponentHooks.Hooked)] Type type, string message)
    {
        if (cache.TryGetValue((type, message), out var found)) return found;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        Receiver? receiver = null;
        var withPoint = type.GetMethod(message, flags, [typeof(Vector3)]);
        var plain = type.GetMethod(message, flags, Type.EmptyTypes);
        if (withPoint != null) receiver = new Receiver(MethodInvoker.Create(withPoint), takesPoint: true);
        else if (plain != null) receiver = new Receiver(MethodInvoker.Create(plain), takesPoint: false);
        cache[(type, message)] = receiver;
        return receiver;
    }

    // One method found for a type and a name. Messages go out on every touch, so a call makes nothing: the
    // point travels in one box per method, rewritten for each call (the method gets its own copy).
    private sealed class Receiver(MethodInvoker invoker, bool takesPoint)
    {
        private readonly object pointBox = Vector3.Zero;

        public void Invoke(Component c, Vector3 point)
        {
            if (!takesPoint)
            {
                invoker.Invoke(c);
                return;
            }
            Unsafe.Unbox<Vector3>(pointBox) = point;
            invoker.Invoke(c, pointBox);
        }
    }
}
