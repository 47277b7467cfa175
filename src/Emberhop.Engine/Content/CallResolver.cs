/*
 * Turns JSON call entries into PersistentCall objects whose Invoke delegate is already bound to a
 * target. ReadList checks each entry and picks an argument mode, Resolve finds a method or
 * property setter that fits, and Make binds it through one of the generic helpers, closed at run
 * time over the parameter and return types. Return types that cannot be generic arguments go
 * through Reflected instead. Rebind repeats only the binding step for another target. No state is
 * kept between calls; errors and ids travel in the LoadContext.
 */
using System.Reflection;

namespace Emberhop.Engine.Content;

/// <summary>
/// Reads response lists and resolves each call to a delegate once, at load, so invoking one costs no
/// lookup. The call format is in docs/content-format.md.
/// </summary>
public static class CallResolver
{
    internal static object ReadList(JsonNode node, Type listType, LoadContext ctx)
    {
        var list = Activator.CreateInstance(listType, nonPublic: true)!;
        // A JSON null means an empty list, not an error.
        if (node is JsonNull) return list;
        if (node is not JsonArray arr) return ValueReader.Bad(node, "a list of calls", ctx);
        var argType = ArgumentType(listType);
        var calls = new List<PersistentCall>();
        foreach (var item in arr.Items)
        {
            // Each check below reports its problem and drops only this entry, so the calls that
            // remain keep their order from the file.
            if (item is not JsonObject o) { ctx.Fail(item, "expected a call {\"target\", \"method\"}"); continue; }
            if (o["target"] is not { } targetNode) { ctx.Fail(item, "the call has no \"target\""); continue; }
            if (o.GetString("method") is not { } method) { ctx.Fail(item, "the call has no \"method\""); continue; }
            EngineObject? target;
            try { target = ValueReader.Read(targetNode, typeof(EngineObject), ctx) as EngineObject; }
            catch (SkipValue) { continue; }
            if (target is null) { ctx.Fail(targetNode, "the call's target is empty"); continue; }
            // A "dynamic" that is present but not a boolean is reported here; otherwise the next
            // line would quietly read it as false.
            if (o["dynamic"] is { } dynamicNode and not JsonBool)
            {
                ctx.Fail(dynamicNode, "expected \"dynamic\" to be true or false");
                continue;
            }
            bool dynamic = o["dynamic"] is JsonBool { Value: true };
            if (dynamic && o.Has("value"))
            {
                ctx.Fail(item, "the call has both \"dynamic\": true and a \"value\"; keep one");
                continue;
            }
            // Three modes come out of two keys: "dynamic": true passes the list's own argument, a
            // "value" key passes that constant, and neither calls with no argument. Both together
            // were refused above.
            var mode = dynamic ? CallArgument.Dynamic : o.Has("value") ? CallArgument.Fixed : CallArgument.None;
            if (mode == CallArgument.Dynamic && argType is null)
            {
                ctx.Fail(item, "this list has no argument to pass on; use \"value\" or no argument");
                continue;
            }
            var call = Resolve(target, method, mode, o["value"], argType, ctx, item);
            if (call is not null) calls.Add(call);
        }
        SetPersistent(list, calls.ToArray());
        return list;
    }

    private static Type? ArgumentType(Type listType)
    {
        // Walks up the base types because the list may be a subclass: for a class deriving from
        // ResponseList<int> this returns int. Null means the list carries no argument, which makes
        // ReadList refuse dynamic calls.
        for (var t = listType; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ResponseList<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private static void SetPersistent(object list, PersistentCall[] calls)
    {
        if (list is ResponseList plain) { plain.SetPersistent(calls); return; }
        // The element type is known only at run time, so the generic list is reached by
        // reflection. The lookup starts from the generic base itself, as a private member there
        // would not be found through a derived type.
        var m = FindBase(list.GetType()).GetMethod("SetPersistent", BindingFlags.Instance | BindingFlags.NonPublic)!;
        m.Invoke(list, [calls]);
    }

    private static Type FindBase(Type t)
    {
        while (!(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ResponseList<>))) t = t.BaseType!;
        return t;
    }

    private static PersistentCall? Resolve(EngineObject target, string methodName, CallArgument mode, JsonNode? valueNode, Type? argType,
        LoadContext ctx, JsonNode where)
    {
        var type = target.GetType();
        var candidates = new List<MethodInfo>();
        // Overloads are all gathered, and the first that fits the mode wins. Open generic methods
        // are left out because nothing here could supply their type arguments.
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            if (m.Name == methodName && !m.IsGenericMethodDefinition) candidates.Add(m);
        // Lets content name a property as if it were a method; its public setter is then an
        // ordinary one-parameter candidate, tried after the methods.
        if (type.GetProperty(methodName, BindingFlags.Instance | BindingFlags.Public)?.SetMethod is { IsPublic: true } setter)
            candidates.Add(setter);

        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            switch (mode)
            {
                case CallArgument.None when ps.Length == 0:
                    return Make(target, m, mode, null, argType);
                // Accepts a parameter of the argument's type or a base of it: a string argument
                // fits an object parameter, but an int does not fit a long. ReadList has already
                // ruled out a null argType for this mode.
                case CallArgument.Dynamic when ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argType):
                    return Make(target, m, mode, null, argType);
                case CallArgument.Fixed when ps.Length == 1:
                    // The value is tried against each overload with a separate error list, so a
                    // mismatch on one does not get reported while a later one may still fit. Known
                    // ids are copied in so that references inside the value can resolve.
                    var probe = new LoadContext { Host = ctx.Host, File = ctx.File, AssetRefs = ctx.AssetRefs, Errors = new List<ContentError>() };
                    foreach (var id in ctx.Ids) probe.Ids[id.Key] = id.Value;
                    object? value;
                    try { value = ValueReader.Read(valueNode!, ps[0].ParameterType, probe); }
                    catch (SkipValue) { continue; }
                    if (probe.Errors!.Count > 0) continue;
                    ctx.AssetRefs.UnionWith(probe.AssetRefs);
                    return Make(target, m, mode, value, argType);
            }
        }
        string wanted = mode switch
        {
            CallArgument.None => "no argument",
            CallArgument.Dynamic => $"one {argType!.Name} argument",
            _ => "one argument of the given value's kind",
        };
        // Tells a misspelt name, with no candidates at all, from a method that exists but takes
        // other arguments.
        ctx.Fail(where, candidates.Count == 0
            ? $"{type.Name} '{target.Name}' has no public method or settable property '{methodName}'"
            : $"{type.Name}.{methodName} does not take {wanted}");
        return null;
    }

    /// <summary>
    /// Reuses the method and the value already read, so no JSON is needed. The new target must be
    /// an instance of a type that has this method, or binding throws; a reference-type fixed value
    /// is shared by both calls.
    /// </summary>
    internal static PersistentCall Rebind(PersistentCall call, EngineObject newTarget) =>
        Make(newTarget, call.Method, call.Argument, call.FixedValue, call.ListArgument);

    private static PersistentCall Make(EngineObject target, MethodInfo m, CallArgument mode, object? fixedValue, Type? argType)
    {
        Action<object?> invoke;
        Delegate? typed = null;
        // A method that returns a value is bound like any other; the value is dropped.
        bool isVoid = m.ReturnType == typeof(void);
        // Appended after the parameter types to close the "Returning" helpers: a method taking int
        // and returning bool gives [int, bool].
        Type[] result = isVoid ? [] : [m.ReturnType];
        // By-ref, pointer and by-ref-like types cannot be used as the TResult of these helpers.
        if (m.ReturnType.IsByRef || m.ReturnType.IsPointer || m.ReturnType.IsByRefLike)
            return Reflected(target, m, mode, fixedValue, argType);
        switch (mode)
        {
            case CallArgument.None:
                invoke = (Action<object?>)Helper(isVoid ? nameof(NoneCall) : nameof(NoneCallReturning), result).Invoke(null, [m, target])!;
                break;
            case CallArgument.Fixed:
            {
                var p = m.GetParameters()[0].ParameterType;
                invoke = (Action<object?>)Helper(isVoid ? nameof(FixedCall) : nameof(FixedCallReturning), [p, .. result])
                    .Invoke(null, [m, target, fixedValue])!;
                break;
            }
            default:
            {
                var p = m.GetParameters()[0].ParameterType;
                var pair = ((Action<object?>, Delegate))Helper(isVoid ? nameof(DynamicCall) : nameof(DynamicCallReturning), [argType!, p, .. result])
                    .Invoke(null, [m, target])!;
                invoke = pair.Item1;
                typed = pair.Item2;
                break;
            }
        }
        // A setter is stored under its property's name, so "set_Volume" becomes "Volume", the name
        // that Resolve looks up.
        return new PersistentCall
        {
            Target = target, MethodName = m.IsSpecialName && m.Name.StartsWith("set_", StringComparison.Ordinal) ? m.Name[4..] : m.Name,
            Argument = mode, FixedValue = fixedValue, Invoke = invoke, Typed = typed, Method = m, ListArgument = argType,
        };
    }

    // A return type no delegate can carry: called through reflection.
    private static PersistentCall Reflected(EngineObject target, MethodInfo m, CallArgument mode, object? fixedValue, Type? argType)
    {
        // Unlike the bound delegates, an exception thrown by the method arrives here wrapped in a
        // TargetInvocationException. Typed is left unset.
        Action<object?> invoke = mode switch
        {
            CallArgument.None => _ => m.Invoke(target, null),
            CallArgument.Fixed => _ => m.Invoke(target, [fixedValue]),
            _ => v => m.Invoke(target, [v]),
        };
        return new PersistentCall
        {
            Target = target, MethodName = m.Name, Argument = mode, FixedValue = fixedValue, Invoke = invoke, Method = m, ListArgument = argType,
        };
    }

    private static MethodInfo Helper(string name, Type[] types)
    {
        var h = typeof(CallResolver).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;
        // NoneCall has no type parameters, and MakeGenericMethod would throw on it. Otherwise the
        // types must come in the order the helper declares them.
        return types.Length == 0 ? h : h.MakeGenericMethod(types);
    }

    private static Action<object?> NoneCall(MethodInfo m, object target)
    {
        var a = m.CreateDelegate<Action>(target);
        return _ => a();
    }

    private static Action<object?> NoneCallReturning<TResult>(MethodInfo m, object target)
    {
        var f = m.CreateDelegate<Func<TResult>>(target);
        return _ => f();
    }

    private static Action<object?> FixedCall<TParam>(MethodInfo m, object target, TParam value)
    {
        var a = m.CreateDelegate<Action<TParam>>(target);
        // The value is captured once, so every invocation passes the same one, including the same
        // instance for a reference type.
        return _ => a(value);
    }

    private static Action<object?> FixedCallReturning<TParam, TResult>(MethodInfo m, object target, TParam value)
    {
        var f = m.CreateDelegate<Func<TParam, TResult>>(target);
        return _ => f(value);
    }

    private static (Action<object?>, Delegate) DynamicCall<TArg, TParam>(MethodInfo m, object target)
    {
        var a = m.CreateDelegate<Action<TParam>>(target);
        // With equal types the bound delegate itself serves, with no boxing; the cast through
        // object is needed because the compiler cannot know that TArg and TParam match. Otherwise
        // the value is converted through object, which boxes a struct passed to an object
        // parameter.
        Action<TArg> typed = typeof(TArg) == typeof(TParam) ? (Action<TArg>)(object)a : v => a((TParam)(object)v!);
        // The untyped form casts on each call, so a value of the wrong type throws at invocation.
        return (v => a((TParam)v!), typed);
    }

    private static (Action<object?>, Delegate) DynamicCallReturning<TArg, TParam, TResult>(MethodInfo m, object target)
    {
        var f = m.CreateDelegate<Func<TParam, TResult>>(target);
        Action<TArg> typed;
        if (typeof(TArg) == typeof(TParam))
        {
            // A Func cannot be cast to an Action, so even with equal types a small lambda is
            // needed to drop the result.
            var same = (Func<TArg, TResult>)(object)f;
            typed = v => same(v);
        }
        else typed = v => f((TParam)(object)v!);
        return (v => f((TParam)v!), typed);
    }
}
