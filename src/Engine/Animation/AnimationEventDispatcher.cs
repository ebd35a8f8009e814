/*
 * Calls, by reflection, the method an animation event names on the behaviours of the animator's
 * object. Send walks the components and asks Find, through a cache shared by all animators, for a
 * method that fits the behaviour's runtime type, the name and the argument's type. A handler's
 * exception, unless it is a CallbackException, and an event without a receiver both go to the
 * world's error reporting.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>Calls an animation event's method by name on every enabled behaviour of the animated object.</summary>
internal static class AnimationEventDispatcher
{
    /// <summary>
    /// A null result is cached too, so a type without a fitting method is not searched again at
    /// each event.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name, Type? Argument), MethodInfo?> Methods = new();

    public static void Send(Animator animator, AnimationClip clip, AnimationEvent animationEvent)
    {
        var go = animator.GameObject;
        var received = false;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } target) continue;
            var method = Methods.GetOrAdd((target.GetType(), animationEvent.FunctionName, animationEvent.Argument?.GetType()), Find);
            if (method is null) continue;
            // Set before the call, so a handler that throws is not also reported as missing.
            received = true;
            try
            {
                // Without this flag a handler's exception would arrive wrapped in a
                // TargetInvocationException, and the filter below could not recognise a
                // CallbackException.
                method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, animationEvent.Arguments, null);
            }
            catch (Exception e) when (e is not CallbackException)
            {
                go.World.ReportCallbackError(e, $"the animation event {animationEvent.FunctionName} of {target}");
            }
        }
        if (received) return;
        var parameter = animationEvent.Argument?.GetType().Name ?? "";
        go.World.ReportCallbackError(
            new InvalidOperationException($"The animation event '{animationEvent.FunctionName}' of the clip '{clip.Name}' at {animationEvent.Time:0.###} s found no method {animationEvent.FunctionName}({parameter}) on '{go.Name}'."),
            "animation events");
    }

    /// <summary>The most derived instance method of that name taking nothing, or the event's one argument.</summary>
    private static MethodInfo? Find((Type Type, string Name, Type? Argument) key)
    {
        // DeclaredOnly limits each step to one type, so climbing also finds private methods of
        // base classes and meets an override before what it overrides.
        for (var type = key.Type; type is not null && type != typeof(Behaviour); type = type.BaseType)
        {
            foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.Name != key.Name || method.IsGenericMethodDefinition) continue;
                var parameters = method.GetParameters();
                // Types must match exactly: an int argument finds a method taking int, not one
                // taking float or object.
                if (key.Argument is null ? parameters.Length == 0 : parameters.Length == 1 && parameters[0].ParameterType == key.Argument) return method;
            }
        }
        return null;
    }
}
