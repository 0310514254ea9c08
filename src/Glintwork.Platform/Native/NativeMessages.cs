using System.Reflection;

namespace Glintwork.Platform;

/// <summary>
/// Messages from the native side to the game: a text for a public method of one argument on the
/// behaviours of a scene object found by name. Delivery happens on the main thread at the start of the
/// next frame, whatever thread sends.
/// </summary>
public static class NativeMessages
{
    /// <summary>Queues a message; safe from any thread.</summary>
    public static void Send(Engine engine, string objectName, string methodName, string? message)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.MainThread.Post(() => Deliver(engine, objectName, methodName, message));
    }

    /// <summary>Delivers now (main thread): every behaviour of the object with that method gets it.</summary>
    public static bool Deliver(Engine engine, string objectName, string methodName, string? message)
    {
        using var ambient = engine.Enter();
        var target = SceneObject.Find(objectName);
        if (target == null)
        {
            engine.Log.Warn($"Native message {methodName}(\"{message}\") for missing object '{objectName}' dropped");
            return false;
        }
        bool delivered = false;
        foreach (var b in target.GetComponents<Behaviour>())
        {
            var m = FindReceiver(b.GetType(), methodName);
            if (m == null) continue;
            delivered = true;
            try { m.Invoke(b, [message]); }
            catch (TargetInvocationException e)
            {
                engine.Log.Error($"{b.GetType().Name}.{methodName} failed on a native message: {e.InnerException}");
            }
        }
        if (!delivered) engine.Log.Warn($"Native message {methodName} has no receiver on '{objectName}'");
        return delivered;
    }

    static MethodInfo? FindReceiver(Type t, string name)
    {
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) return m;
        }
        return null;
    }
}
