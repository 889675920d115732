using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Frosting.Engine;

/// <summary>A method of a component type found by its name and number of parameters, turned once into a delegate:
/// handlers, delayed calls and routines started by name run through it without reflection. Methods of other shapes
/// (more than one parameter, by-reference or pointer parameters, generic methods) are still called through
/// reflection; the game has none.</summary>
internal sealed class NamedMethod
{
    private readonly Func<object, object?, object?>? _call;

    private NamedMethod(MethodInfo method)
    {
        Method = method;
        _call = Compile(method);
    }

    public MethodInfo Method { get; }
    public int ParameterCount => Method.GetParameters().Length;

    /// <summary>Calls the method on <paramref name="target"/>; <paramref name="argument"/> is the one argument of a
    /// method with a parameter, ignored otherwise. The result, if any, is returned.</summary>
    public object? Call(object target, object? argument = null) =>
        _call != null ? _call(target, argument) : Reflect(target, Method.GetParameters().Length == 0 ? null : [argument]);

    /// <summary>Calls the method with any number of arguments (a routine started by name with its arguments).</summary>
    public object? CallWith(object target, object?[] arguments) =>
        _call != null && arguments.Length <= 1 ? _call(target, arguments.Length == 0 ? null : arguments[0]) : Reflect(target, arguments);

    // Reflection's own rules for what it passes (a widened number, a default for null) and what it refuses; what the
    // method itself throws comes out as itself, as from a delegate.
    private object? Reflect(object target, object?[]? arguments)
    {
        try { return Method.Invoke(target, arguments); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    // ---- finding by name -------------------------------------------------------------------------------------

    private static readonly ConcurrentDictionary<(Type, string, int), NamedMethod> Found = new();
    private static readonly ConcurrentDictionary<(Type, string, int), int> Resolutions = new();
    private static readonly ConcurrentDictionary<(Type, string, int), int> Lookups = new();
    private static readonly object Gate = new();

    /// <summary>The first instance method of <paramref name="type"/> (its own or inherited, public or not) with this
    /// name and number of parameters; looked up by reflection the first time only.</summary>
    public static NamedMethod Find([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, string name, int argCount)
    {
        var key = (type, name, argCount);
        Lookups.AddOrUpdate(key, 1, (_, n) => n + 1);
        return Found.TryGetValue(key, out var known) ? known : Resolve(type, name, argCount);
    }

    // Apart from Find: the search's closure over the name would otherwise be made at every lookup, found or not, and a
    // routine is started by name at every deposit.
    private static NamedMethod Resolve([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, string name, int argCount)
    {
        var key = (type, name, argCount);
        lock (Gate)
        {
            if (Found.TryGetValue(key, out var known)) return known;
            var m = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                        .FirstOrDefault(x => x.Name == name && x.GetParameters().Length == argCount)
                    ?? throw new MissingMethodException($"{type.Name} has no method \"{name}\" taking {argCount} argument(s).");
            known = new NamedMethod(m);
            Found[key] = known;
            Resolutions.AddOrUpdate(key, 1, (_, n) => n + 1);
            return known;
        }
    }

    /// <summary>How many times the name was looked up by reflection (for tests: once, however often it is called).</summary>
    internal static int ResolutionsOf(Type type, string name, int argCount) =>
        Resolutions.TryGetValue((type, name, argCount), out var n) ? n : 0;

    /// <summary>How many times the name was asked for, found already or not (for tests: a click asks nothing).</summary>
    internal static int LookupsOf(Type type, string name, int argCount) =>
        Lookups.TryGetValue((type, name, argCount), out var n) ? n : 0;

    // ---- delegates -------------------------------------------------------------------------------------------

    private static Func<object, object?, object?>? Compile(MethodInfo m)
    {
        var target = m.DeclaringType;
        var ps = m.GetParameters();
        if (target == null || target.IsValueType || m.ContainsGenericParameters || ps.Length > 1) return null;
        if (ps.Length == 1 && !Bindable(ps[0].ParameterType)) return null;
        if (m.ReturnType.IsByRef || m.ReturnType.IsPointer || m.ReturnType.IsByRefLike) return null;
        bool returns = m.ReturnType != typeof(void);
        const BindingFlags Own = BindingFlags.NonPublic | BindingFlags.Static;
        var builder = (ps.Length, returns) switch
        {
            (0, false) => typeof(NamedMethod).GetMethod(nameof(Void0), Own),
            (0, true) => typeof(NamedMethod).GetMethod(nameof(Returning0), Own),
            (_, false) => typeof(NamedMethod).GetMethod(nameof(Void1), Own),
            _ => typeof(NamedMethod).GetMethod(nameof(Returning1), Own),
        };
        var types = new List<Type> { target };
        if (ps.Length == 1) types.Add(ps[0].ParameterType);
        if (returns) types.Add(m.ReturnType);
        return (Func<object, object?, object?>)builder!.MakeGenericMethod(types.ToArray()).Invoke(null, [m])!;
    }

    private static bool Bindable(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    private static Func<object, object?, object?> Void0<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return (t, _) => { d((T)t); return null; };
    }

    private static Func<object, object?, object?> Returning0<T, TResult>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, TResult>>();
        return (t, _) => d((T)t);
    }

    // An argument not of the parameter's own type goes through reflection, which widens numbers, passes a default
    // for null and refuses the rest exactly as before.
    private static Func<object, object?, object?> Void1<T, TArg>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, TArg>>();
        return (t, a) =>
        {
            if (a is TArg p) d((T)t, p);
            else Slow(m, t, a);
            return null;
        };
    }

    private static Func<object, object?, object?> Returning1<T, TArg, TResult>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, TArg, TResult>>();
        return (t, a) => a is TArg p ? d((T)t, p) : Slow(m, t, a);
    }

    private static object? Slow(MethodInfo m, object target, object? argument)
    {
        try { return m.Invoke(target, [argument]); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
