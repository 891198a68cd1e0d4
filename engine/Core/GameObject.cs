/*
 * Keeps a scene object's component list and answers lookups over it and over the object tree,
 * whose links live in each object's Transform. Adding and removing components keeps the count of
 * trigger listeners in step with the list. The effective active state is cached: SetActive, or a
 * new parent set through Transform.SetParent, recomputes it, passes a change down to the children
 * and tells the World. Lookups pass over destroyed components, so one still in the list is not
 * handed out.
 */
namespace Engine;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    readonly List<Component> _components = new(4);
    string _name;
    bool _activeSelf = true;

    /// <summary>
    /// The transform is bound and listed first, so it sits at index 0 and the object is complete
    /// when World.Register receives it. ActiveInHierarchy is set directly, as a new object has no
    /// parent to hold it back, and World.OnActivated is not called for it here.
    /// </summary>
    public GameObject(string name = "GameObject")
    {
        _name = name;
        World = EngineRuntime.Current.World;
        Transform = new Transform();
        Transform.Bind(this);
        _components.Add(Transform);
        ActiveInHierarchy = true;
        World.Register(this);
    }

    internal World World { get; }

    public override string Name { get => _name; set => _name = value ?? string.Empty; }

    public string Tag { get; set; } = Untagged;

    int _layer;

    /// <summary>Layer number, 0 to 31; see <see cref="LayerMask"/> for names.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            _layer = value;
            // Physics keeps the layer beside each collider of the object, where a ray reads it first.
            for (var s = Transform.FirstCollider; s is not null; s = s.NextOnObject) s.Layer = value;
        }
    }

    public Transform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Set on a root object that is kept when another scene loads.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    internal bool DestroyRequested { get; set; }

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>How many of the components override a trigger call; most objects that touch have none to tell.</summary>
    internal int TriggerListenerCount { get; private set; }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Works from the parent's cached flag, so a parent must be up to date before its children.
    /// With an inactive parent, SetActive(true) on a child changes the child's own flag, but the
    /// result stays false and no notice goes out.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        // An unchanged result ends the walk: the children depend on this flag and their own, and
        // neither has moved.
        if (now == ActiveInHierarchy) return;
        // Stored before the loop because each child reads it through its parent.
        ActiveInHierarchy = now;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActiveInHierarchy();
        // The children have finished by now, so the World hears of the deepest objects first.
        if (now) World.OnActivated(this);
        else World.OnDeactivated(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.ReadMembers)] Type type)
    {
        // Transform is refused because the constructor has already given the object its own.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// The component is bound, listed and counted before World.OnComponentAdded runs, so the World
    /// finds it fully attached.
    /// </summary>
    internal Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Bind(this);
        _components.Add(component);
        if ((component.Hooks & ComponentHooks.Triggers) != 0) TriggerListenerCount++;
        World.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        // The count drops only if the component was in the list, so a second removal changes
        // nothing.
        if (_components.Remove(component) && (component.Hooks & ComponentHooks.Triggers) != 0) TriggerListenerCount--;
    }

    /// <summary>
    /// T may also be an interface or a base class; the earliest added match wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].IsDestroyed)
                return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].IsDestroyed)
                found.Add(match);
        return found.ToArray();
    }

    /// <summary>This object's component, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and climbs to the root, inactive objects included.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>This object's component, else the first found depth-first among its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Without includeInactive, an inactive object cuts off its whole branch, its own
        // components included.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Components of this object and all its descendants, in hierarchy order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>
    /// One list is shared through the recursion: own components first, then each child's branch.
    /// For A with children B and C, and D under B, the order is A, B, D, C.
    /// </summary>
    void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].IsDestroyed)
                found.Add(match);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.CollectInChildren(found, includeInactive);
    }
}
