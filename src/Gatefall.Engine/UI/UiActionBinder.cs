/*
 * Runs a control's bound action through reflection and turns failures into a false result instead
 * of an exception. Invoke first rules out unbound, incomplete and destroyed targets, then has
 * Resolve choose an overload that Accepts approves, and calls it. Bindings that cannot be called
 * go through ReportOnce, while exceptions thrown by the called method are logged each time. The
 * method cache is shared by all callers; the record of reported problems is kept per log.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gatefall.Engine.UI;

/// <summary>
/// Finds and calls the public method a control is bound to. Lookups are cached per type and name;
/// a binding that fits nothing is reported once per game, since it would otherwise repeat on every press.
/// </summary>
internal static class UiActionBinder
{
    /// <summary>
    /// A name that matches nothing is cached too, as an empty array, so repeated presses do not
    /// search the type again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo[]> MethodCache = new();
    /// <summary>
    /// Keys are held weakly, so a log's reported set can be collected with it, and a new log
    /// reports the same problem afresh.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineLog, HashSet<string>> Reported = [];

    public static bool Invoke(UiAction action, EngineLog log, object?[] args)
    {
        if (!action.IsBound)
        {
            return false;
        }

        var target = action.Target;
        if (target is null || string.IsNullOrEmpty(action.Method))
        {
            ReportOnce(log, $"null:{action.Method}", $"UI action {action} has no target object or no method name; the control does nothing.");
            return false;
        }

        var type = target.GetType();
        if (!target.Exists)
        {
            ReportOnce(log, $"gone:{type.FullName}.{action.Method}", $"UI action {action} points at a destroyed object; the control does nothing.");
            return false;
        }

        var method = Resolve(type, action.Method, args, out var callArgs);
        if (method is null)
        {
            ReportOnce(
                log,
                $"{type.FullName}.{action.Method}/{args.Length}",
                $"UI action {action}: {type.Name} has no public method '{action.Method}' taking {Describe(args)} or nothing; the control does nothing.");
            return false;
        }

        try
        {
            // Without DoNotWrapExceptions the catch would log a TargetInvocationException instead
            // of the method's own exception.
            method.Invoke(target, BindingFlags.DoNotWrapExceptions, binder: null, callArgs, culture: null);
            return true;
        }
        catch (Exception ex)
        {
            log.Error($"UI action {action} failed: {ex.GetType().Name}: {ex.Message}", ex);
            return false;
        }
    }

    private static MethodInfo? Resolve(Type type, string name, object?[] args, out object?[]? callArgs)
    {
        var candidates = MethodCache.GetOrAdd((type, name), static key =>
            [.. key.Type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == key.Name && !m.ContainsGenericParameters)
                .OrderBy(m => m.GetParameters().Length)]);

        // Fallback when no overload takes the arguments: with args [true], M(bool) wins over M(),
        // but M() alone is still called, with its argument list null.
        MethodInfo? parameterless = null;
        foreach (var m in candidates)
        {
            var parameters = m.GetParameters();
            if (parameters.Length == 0)
            {
                parameterless ??= m;
            }

            if (parameters.Length == args.Length && Accepts(parameters, args))
            {
                callArgs = args.Length == 0 ? null : args;
                return m;
            }
        }

        callArgs = null;
        return parameterless;
    }

    private static bool Accepts(ParameterInfo[] parameters, object?[] args)
    {
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i].ParameterType;
            if (p.IsByRef)
            {
                return false;
            }

            // Null fits reference and nullable types only. Other values must already be of the
            // parameter's type, as nothing is converted: a float does not fit a double parameter.
            var ok = args[i] is null
                ? !p.IsValueType || Nullable.GetUnderlyingType(p) is not null
                : p.IsInstanceOfType(args[i]);
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private static string Describe(object?[] args) =>
        args.Length == 0 ? "no arguments" : string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));

    private static void ReportOnce(EngineLog log, string key, string message)
    {
        var seen = Reported.GetOrCreateValue(log);
        // HashSet is not thread-safe; the message is logged after the lock is released.
        lock (seen)
        {
            if (!seen.Add(key))
            {
                return;
            }
        }

        log.Error(message);
    }
}
