namespace SmallCity.Platform;

/// <summary>
/// An object in a scene: a name, a tag, an active flag, a <see cref="Transform"/> and components.
/// Creating one puts it in the scene being built, or the active scene.
/// </summary>
public sealed class Entity
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInHierarchy;
    internal int RegistryIndex = -1;
    internal bool DestroyQueued;

    public Entity(string name = "Entity", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        var engine = Engine.Current;
        Scene = engine.Scenes.SceneForNewEntities;
        activeInHierarchy = true;
        engine.Register(this);
        if (parent is not null) Transform.SetParent(parent, keepWorldPose: false);
        else Scene.AddRoot(this);
    }

    public string Name { get; set; }

    /// <summary>A free-form tag; "Untagged" unless set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Render layer, 0 … 31, matched against camera masks.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene { get; private set; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (activeSelf == active || IsDestroyed) return;
        activeSelf = active;
        RefreshActive();
    }

    // ---- Components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed entity {Name}.");
        component.Attach(this);
        components.Add(component);
        Engine.Current.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>First component of type T on this entity or any descendant, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // By index: games call this while playing, and the list's enumerator through its interface is an allocation.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Entity.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.Children) child.Entity.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Entity.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- Lifetime --------------------------------------------------------------------------

    /// <summary>Destroys this entity and its children at the end of the frame, or after <paramref name="delay"/> game seconds.</summary>
    public void Destroy(float delay = 0f) => Engine.Current.Destroy(this, delay);

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component component) => Engine.Current.Destroy(component);

    /// <summary>Keeps this root entity (and its children) alive across scene changes.</summary>
    public void KeepAcrossScenes()
    {
        var root = Transform;
        while (root.Parent is not null) root = root.Parent;
        root.Entity.MoveToScene(Engine.Current.Scenes.Persistent);
    }

    // ---- Lookups across the loaded scenes ---------------------------------------------------

    /// <summary>The first active entity named <paramref name="name"/>, in creation order.</summary>
    public static Entity? Find(string name) => Engine.Current.FindEntity(e => e.Name == name);

    public static Entity? FindWithTag(string tag) => Engine.Current.FindEntity(e => e.Tag == tag);

    public static List<Entity> FindAllWithTag(string tag) => Engine.Current.FindEntities(e => e.Tag == tag);

    /// <summary>The first component of type T on a loaded entity, in creation order (active ones only unless asked).</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Engine.Current.FindFirst<T>(includeInactive);

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => Engine.Current.FindAll<T>(includeInactive);

    /// <summary>
    /// The cached single instance of T: returns <paramref name="cache"/> while it is alive, otherwise searches
    /// the loaded scenes again (an active object first, else a hidden one: pages and popups hide themselves)
    /// and caches what it finds. The engine ends every object when it is disposed, so a cache never hands out
    /// another engine's object.
    /// </summary>
    public static T? Single<T>(ref T? cache) where T : Component
    {
        if (cache.IsAlive()) return cache;
        cache = FindFirst<T>() ?? FindFirst<T>(includeInactive: true);
        return cache;
    }

    /// <summary>
    /// Calls the public method <paramref name="method"/> without arguments on every behaviour of this object that
    /// has one; the receiver need not be known to the sender. False when nobody took it.
    /// </summary>
    public bool SendMessage(string method)
    {
        bool taken = false;
        foreach (var c in components.ToArray())
        {
            if (c is not Behaviour b) continue;
            var m = b.GetType().GetMethod(method, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes);
            if (m is null) continue;
            m.Invoke(b, null);
            taken = true;
        }
        if (!taken) Engine.Current.Log.Info($"Message {method} to {Name} has no receiver.");
        return taken;
    }

    public override string ToString() => Name;

    // ---- Engine plumbing -------------------------------------------------------------------

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent is not null)
        {
            if (Scene.RemoveRoot(this)) { }
            SetSceneRecursive(parent.Entity.Scene);
        }
        else Scene.AddRoot(this);
        RefreshActive();
    }

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.Entity.SetSceneRecursive(scene);
    }

    void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent is null || parent.Entity.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        var engine = Engine.Current;
        if (now) engine.EntityActivated(this);
        else engine.EntityDeactivated(this);
        foreach (var child in Transform.Children.ToArray()) child.Entity.RefreshActive();
    }
}
