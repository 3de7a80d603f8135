using System.Collections.Concurrent;
using System.Reflection;

namespace SmallCity.Platform;

/// <summary>
/// What a behaviour class overrides, found once per class, so the engine only calls the hooks a class has.
/// </summary>
internal sealed class BehaviourKind
{
    static readonly ConcurrentDictionary<Type, BehaviourKind> kinds = new();

    public readonly bool HasStart, HasFrame, HasLateFrame, HasPhysicsStep;

    BehaviourKind(Type type)
    {
        HasStart = Overrides(type, "OnStarted");
        HasFrame = Overrides(type, "OnFrame");
        HasLateFrame = Overrides(type, "OnLateFrame");
        HasPhysicsStep = Overrides(type, "OnPhysicsStep");
    }

    public static BehaviourKind Of(Type type) => kinds.GetOrAdd(type, static t => new BehaviourKind(t));

    static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>
/// A list of behaviours that receive one kind of call. Removal leaves a hole that is compacted after
/// the pass, and additions during a pass wait for the next one, so the list never shifts under iteration.
/// </summary>
internal sealed class CallList
{
    Behaviour?[] items = new Behaviour?[64];
    int count;
    bool holes;
    readonly Func<Behaviour, int> getSlot;
    readonly Action<Behaviour, int> setSlot;

    public CallList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => count;

    public void Add(Behaviour b)
    {
        if (getSlot(b) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        setSlot(b, count);
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = getSlot(b);
        if (slot < 0) return;
        items[slot] = null;
        setSlot(b, -1);
        holes = true;
    }

    /// <summary>Read through the live array, so a removal during a pass is seen at once.</summary>
    public Behaviour? this[int index] => items[index];

    public void Compact()
    {
        if (!holes) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            if (w != r)
            {
                items[w] = b;
                setSlot(b, w);
            }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = false;
    }
}
