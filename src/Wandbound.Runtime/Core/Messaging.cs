/*
 * Finds methods by name through reflection and calls them with at most one argument. Send walks a
 * game object's components, lets Pick choose an overload from the cached Candidates list, and
 * hands it to Invoke, which converts the argument and makes the call. Pick and Convert must agree
 * on which text conversions exist, because Pick accepts a parameter on the strength of CanConvert
 * alone.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Wandbound.Runtime;

/// <summary>Calls public methods by name: messages to objects and the method bindings of scenes.</summary>
public static class Messaging
{
    /// <summary>
    /// Filled on first lookup, including empty results for names a type lacks. Candidates hands out
    /// the stored array itself, so callers must not modify it.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>Calls <paramref name="methodName"/> on every component of <paramref name="target"/> that has it.</summary>
    public static void Send(GameObject target, string methodName, object? argument)
    {
        // Iterates over a copy, since a called method may add or remove components.
        foreach (var component in target.Components.ToArray())
        {
            // An earlier call in this loop may have destroyed a component that is still in the
            // copy.
            if (component.IsDestroyed)
            {
                continue;
            }

            var method = Pick(component.GetType(), methodName, argument);
            if (method != null)
            {
                Invoke(component, method, argument);
            }
        }
    }

    /// <summary>The public instance or static methods of <paramref name="type"/> that take no argument or one.</summary>
    public static MethodInfo[] Candidates(Type type, string methodName) => Cache.GetOrAdd((type, methodName), static key =>
        key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
            .OrderBy(m => m.GetParameters().Length)
            .ToArray());

    /// <summary>Picks the overload that fits the argument, if any.</summary>
    public static MethodInfo? Pick(Type type, string methodName, object? argument)
    {
        var candidates = Candidates(type, methodName);
        // The fallback: a parameterless method or, for a null argument, one taking a reference
        // type. Candidates sorts by parameter count, so the parameterless one wins.
        MethodInfo? noArg = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                noArg ??= m;
            }
            else if (argument != null && (ps[0].ParameterType.IsInstanceOfType(argument) || CanConvert(argument, ps[0].ParameterType)))
            {
                // Beats the parameterless overload: with "5", M(int) is chosen over M().
                return m;
            }
            else if (argument == null && !ps[0].ParameterType.IsValueType)
            {
                noArg ??= m;
            }
        }

        return noArg;
    }

    /// <summary>Calls a method, converting a text argument to the parameter's type where needed.</summary>
    public static object? Invoke(object? instance, MethodInfo method, object? argument)
    {
        var ps = method.GetParameters();
        // Conversion happens outside the try, so text that does not parse throws to the caller
        // instead of being logged.
        object?[] args = ps.Length == 0 ? [] : [Convert(argument, ps[0].ParameterType)];
        try
        {
            return method.Invoke(method.IsStatic ? null : instance, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Error($"{method.DeclaringType?.Name}.{method.Name} failed: {e.InnerException}");
            return null;
        }
    }

    /// <summary>
    /// Checks only the types, not whether the text parses. A type added here needs a matching
    /// branch in Convert.
    /// </summary>
    private static bool CanConvert(object argument, Type type) =>
        argument is string && (type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(bool) || type.IsEnum);

    private static object? Convert(object? argument, Type type)
    {
        if (argument == null)
        {
            // A null for a value type becomes its default, such as 0 for int.
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        if (type.IsInstanceOfType(argument))
        {
            return argument;
        }

        if (argument is string text)
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            if (type == typeof(int))
            {
                return int.Parse(text, inv);
            }

            if (type == typeof(float))
            {
                // The invariant culture makes "1.5" mean one and a half on every machine.
                return float.Parse(text, inv);
            }

            if (type == typeof(double))
            {
                return double.Parse(text, inv);
            }

            if (type == typeof(bool))
            {
                return bool.Parse(text);
            }

            if (type.IsEnum)
            {
                return Enum.Parse(type, text, ignoreCase: true);
            }
        }

        // Reached only for methods not chosen by Pick with this argument, such as a boxed int
        // passed to a float parameter.
        return System.Convert.ChangeType(argument, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
