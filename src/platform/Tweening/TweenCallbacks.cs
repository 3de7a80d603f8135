/*
 * Turns the callback names in a tween's args into delegates and runs a tween's callbacks under
 * guard. Start resolves names through FindCallback and FindValueCallback before it takes a record,
 * so reflection happens at the start of a tween and not on each step. Stepping and finishing then
 * go through the two Call overloads, which keep a throwing callback from breaking off the update
 * pass.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace SmallCity.Platform;

public sealed partial class TweenSystem
{
    /// <summary>
    /// Shared by all tween systems, hence concurrent. Misses are stored as null, so a wrong name is
    /// also searched only once per type.
    /// </summary>
    static readonly ConcurrentDictionary<(Type Type, string Name, bool TakesValue), MethodInfo?> methods = new();
    static readonly Type[] oneFloat = [typeof(float)];

    /// <summary>A parameterless method by name, bound to the set's receiver or the first behaviour of the entity that has it.</summary>
    Action? FindCallback(Entity entity, TweenArgs args, string? name, string when)
    {
        if (name is null) return null;
        var (owner, method) = FindMethod(entity, args.Receiver, name, takesValue: false);
        if (method is not null) return method.CreateDelegate<Action>(owner);
        ReportMissing(entity, args.Receiver, name, when);
        return null;
    }

    /// <summary>A value tween's update method: one taking the value if there is one, else a parameterless one.</summary>
    Action<float>? FindValueCallback(Entity entity, TweenArgs args, out Action? parameterless)
    {
        parameterless = null;
        var name = args.UpdateMethod;
        if (name is null) return null;
        // The float form is sought on all candidate behaviours first, so it wins over a
        // parameterless method on an earlier component.
        var (owner, method) = FindMethod(entity, args.Receiver, name, takesValue: true);
        if (method is not null) return method.CreateDelegate<Action<float>>(owner);
        (owner, method) = FindMethod(entity, args.Receiver, name, takesValue: false);
        if (method is not null) parameterless = method.CreateDelegate<Action>(owner);
        else ReportMissing(entity, args.Receiver, name, "steps");
        return null;
    }

    static (Behaviour? Owner, MethodInfo? Method) FindMethod(Entity entity, Behaviour? receiver, string name, bool takesValue)
    {
        // A given receiver is the only candidate; the entity's own behaviours are not tried if it
        // lacks the method.
        if (receiver is not null) return (receiver, Lookup(receiver.GetType(), name, takesValue));
        foreach (var c in entity.Components)
        {
            if (c is not Behaviour b || c.IsDestroyed) continue;
            var method = Lookup(b.GetType(), name, takesValue);
            if (method is not null) return (b, method);
        }
        return (null, null);
    }

    static MethodInfo? Lookup(Type type, string name, bool takesValue) =>
        methods.GetOrAdd((type, name, takesValue), static key =>
        {
            var m = key.Type.GetMethod(key.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                key.TakesValue ? oneFloat : Type.EmptyTypes);
            // A method that returns a value counts as missing.
            return m is not null && m.ReturnType == typeof(void) ? m : null;
        });

    void ReportMissing(Entity entity, Behaviour? receiver, string name, string when)
    {
        var where = receiver is not null ? receiver.GetType().Name : $"No behaviour of {entity.Name}";
        var message = $"{where} has no method \"{name}\" to call when a tween {when}.";
        // Thrown out of Start before any record is linked or the entity moved; otherwise the tween
        // runs without this callback.
        if (engine.Options.StrictNames) throw new MissingMethodException(message);
        engine.Log.Error(message);
    }

    // Calls into a destroyed behaviour are dropped, as timers drop theirs.
    void Call(Action call)
    {
        // Target is the behaviour only for delegates bound directly to it; a lambda that captures
        // locals has a closure object as target, so it still runs.
        if (call.Target is Behaviour { IsDestroyed: true }) return;
        try
        {
            call();
        }
        catch (Exception ex)
        {
            engine.ReportFailure(call.Target as Behaviour, ex);
        }
    }

    void Call(Action<float> call, float value)
    {
        if (call.Target is Behaviour { IsDestroyed: true }) return;
        try
        {
            call(value);
        }
        catch (Exception ex)
        {
            engine.ReportFailure(call.Target as Behaviour, ex);
        }
    }
}
