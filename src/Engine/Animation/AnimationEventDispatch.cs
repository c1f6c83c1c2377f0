using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Brannok.Engine.Animation;

/// <summary>
/// Delivers an animation event to every component of the animated object that has a public method of
/// the event's name taking nothing or one string, int, float or bool (the argument is converted).
/// </summary>
internal static class AnimationEventDispatch
{
    // Keyed by type, then by name: a dictionary keyed by a tuple struct has no code compiled ahead of time, and the
    // first animation event of a start compiled it on the main thread.
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, MethodInfo?>> s_methods = new();

    public static void Send(GameObject target, AnimationEvent animationEvent)
    {
        var received = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var method = Receiver(component.GetType(), animationEvent.Function);
            if (method == null)
            {
                continue;
            }

            received = true;
            try
            {
                var parameters = method.GetParameters();
                method.Invoke(component, parameters.Length == 0 ? null : [Convert(animationEvent.Argument, parameters[0].ParameterType)]);
            }
            catch (TargetInvocationException e)
            {
                component.Runtime.Logger.Exception(e.InnerException ?? e, $"Animation event '{animationEvent.Function}' on '{target.Name}'");
            }
        }

        if (!received)
        {
            target.Runtime.Logger.Error($"Animation event '{animationEvent.Function}' on '{target.Name}' has no receiver");
        }
    }

    private static MethodInfo? Receiver(Type type, string name)
    {
        var methods = s_methods.GetOrAdd(type, static _ => new ConcurrentDictionary<string, MethodInfo?>(StringComparer.Ordinal));
        if (!methods.TryGetValue(name, out var method))
        {
            method = FindMethod(type, name);
            methods.TryAdd(name, method);
        }

        return method;
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (method.Name != name || method.IsGenericMethodDefinition)
            {
                continue;
            }

            var parameters = method.GetParameters();
            if (parameters.Length == 0 || (parameters.Length == 1 && IsArgumentType(parameters[0].ParameterType)))
            {
                return method;
            }
        }

        return null;
    }

    private static bool IsArgumentType(Type type) => type == typeof(string) || type == typeof(int) || type == typeof(float) || type == typeof(bool);

    private static object? Convert(string? argument, Type type)
    {
        if (type == typeof(string))
        {
            return argument ?? "";
        }

        if (type == typeof(int))
        {
            return int.TryParse(argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
        }

        if (type == typeof(float))
        {
            return float.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
        }

        return argument == "true";
    }
}
