/*
 * Carries components through their states from Created to Awoken to Started and on to destroyed.
 * An added component wakes at once if its object is active, or at the outermost EndBuilding during
 * a build, then waits in the start queue until FlushStarts runs its first call and enters it in
 * the lists its hooks ask for. The Run methods walk those lists, skip what is inactive and log
 * exceptions so that the pass goes on. RequestDestroy marks and queues, ProcessDestroys carries
 * out, and Compact then drops the dead from the lists; it must stay outside the walks, which go by
 * index.
 */
namespace Engine;

/// <summary>
/// Every live scene object and component of one engine, their lifecycle calls in order, and the
/// deferred destroys. The frame loop drives it; nothing here knows about time or drawing.
/// </summary>
public sealed class World
{
    readonly List<GameObject> _roots = new();
    readonly List<Component> _components = new();
    readonly List<Component> _awakeQueue = new();
    readonly List<Component> _startQueue = new();
    /// <summary>
    /// This list and the next three hold started components with the matching hook, in the order
    /// they started, which can differ from creation order. Disabled ones stay in and are skipped on
    /// each pass.
    /// </summary>
    readonly List<Component> _updaters = new();
    readonly List<Component> _fixedUpdaters = new();
    readonly List<Component> _lateUpdaters = new();
    readonly List<Component> _guiDrawers = new();
    readonly List<EngineObject> _destroyQueue = new();
    int _buildDepth;
    bool _needsCompaction;

    static readonly Predicate<Component> IsGone = c => c.IsDestroyed;

    internal World(EngineRuntime runtime) => Runtime = runtime;

    public EngineRuntime Runtime { get; }

    /// <summary>Root objects in creation order, surviving ones included.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>All live components in creation order.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Changes whenever a component is added or removed, so that systems can refresh their caches.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Watched transforms that moved (or whose parents moved) since the system that watches them last
    /// emptied this list; a transform may appear more than once.
    /// </summary>
    internal List<Transform> MovedWatchedTransforms { get; } = new();

    /// <summary>Changes whenever a transform changes its parent, so that what was found up the tree can be kept until then.</summary>
    internal int HierarchyVersion;

    internal void Register(GameObject go) => _roots.Add(go);

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void OnComponentAdded(Component component)
    {
        _components.Add(component);
        Version++;
        // During a build even components of inactive objects are queued, because activity is
        // judged at the end. Outside a build, a component on an inactive object stays Created
        // until OnActivated wakes it.
        if (_buildDepth > 0) _awakeQueue.Add(component);
        else if (component.GameObject.ActiveInHierarchy) Awaken(component);
    }

    /// <summary>
    /// While a scene is built (or a template copied), components are only created; they wake once the
    /// whole scene exists, so every wake-up call sees its fields wired. Building may nest.
    /// </summary>
    internal void BeginBuilding() => _buildDepth++;

    internal void EndBuilding()
    {
        // With two nested builds the inner end brings the depth from 2 to 1 and returns; the outer
        // one reaches 0 and wakes everything.
        if (--_buildDepth > 0) return;
        // An Awake may itself run a build, whose end drains this same queue from the start. With 5
        // queued and the third adding 2, the inner pass skips the first three by their state,
        // wakes the other four and clears the queue, so this loop then stops at a count of 0.
        for (int i = 0; i < _awakeQueue.Count; i++)
        {
            var c = _awakeQueue[i];
            if (!c.IsDestroyed && c.State == ComponentState.Created && c.GameObject.ActiveInHierarchy) Awaken(c);
        }
        _awakeQueue.Clear();
    }

    void Awaken(Component component)
    {
        // Transforms get no lifecycle calls; going straight to Started also keeps them out of the
        // start queue, which takes only Awoken components.
        if (component is Transform)
        {
            component.State = ComponentState.Started;
            return;
        }
        // Set before the call, so that code reached from Awake finds the component no longer
        // Created and does not wake it twice. An Awake that throws still leaves it Awoken, and it
        // goes on to be enabled and started.
        component.State = ComponentState.Awoken;
        try { component.CallAwake(); }
        catch (Exception e) { Log.Exception(e, $"{component.GetType().Name}.Awake on '{component.Name}'"); }
        if (component.IsActiveAndEnabled) CallEnable(component);
        QueueStart(component);
    }

    static void CallEnable(Component c)
    {
        try { c.CallEnable(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnEnable on '{c.Name}'"); }
    }

    static void CallDisable(Component c)
    {
        try { c.CallDisable(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnDisable on '{c.Name}'"); }
    }

    void QueueStart(Component component)
    {
        // The flag keeps a component from being queued twice, and the state check keeps a started
        // one from starting again. One that is inactive now is queued when it is enabled or its
        // object activated.
        if (component.QueuedForStart || component.State != ComponentState.Awoken || !component.IsActiveAndEnabled) return;
        component.QueuedForStart = true;
        _startQueue.Add(component);
    }

    internal void OnActivated(GameObject go)
    {
        // Components created in the build are woken by EndBuilding if their object is active by
        // then.
        if (_buildDepth > 0) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c.State == ComponentState.Created) Awaken(c);
            else
            {
                if (c.Enabled && c is not Transform) CallEnable(c);
                QueueStart(c);
            }
        }
    }

    internal void OnDeactivated(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Routines stop for every component here, even disabled or never woken ones. Disabling
            // a single component, in OnComponentDisabled, does not stop them.
            Runtime.Routines.StopAllOf(c);
            if (c.State != ComponentState.Created && c.Enabled && !c.IsDestroyed && c is not Transform) CallDisable(c);
        }
    }

    internal void OnComponentEnabled(Component component)
    {
        // A component that has not woken yet is left alone, since Awaken makes the enable call
        // itself.
        if (component.State == ComponentState.Created || !component.IsActiveAndEnabled) return;
        CallEnable(component);
        QueueStart(component);
    }

    internal void OnComponentDisabled(Component component)
    {
        // On an inactive object nothing is called, because OnDeactivated has dealt with the
        // enabled components already.
        if (component.State != ComponentState.Created && !component.IsDestroyed && component.GameObject.ActiveInHierarchy) CallDisable(component);
    }

    /// <summary>Runs the first-run call of every component that became ready since the last flush.</summary>
    internal void FlushStarts()
    {
        // The count is read again on each turn, so a component queued by another's Start still
        // starts in this flush.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            // Cleared before the checks, so that a component skipped for being inactive can be
            // queued again later.
            c.QueuedForStart = false;
            // A component destroyed before its first run (say, a duplicate removing itself when it wakes) never starts.
            if (c.IsDestroyed || c.DestroyRequested || c.GameObject.DestroyRequested || c.State != ComponentState.Awoken || !c.IsActiveAndEnabled) continue;
            c.State = ComponentState.Started;
            try { c.CallStart(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.Start on '{c.Name}'"); }
            // Reached even when Start threw, so a failed start does not keep a component from its
            // per-frame calls.
            var hooks = c.Hooks;
            if ((hooks & ComponentHooks.Update) != 0) _updaters.Add(c);
            if ((hooks & ComponentHooks.FixedUpdate) != 0) _fixedUpdaters.Add(c);
            if ((hooks & ComponentHooks.LateUpdate) != 0) _lateUpdaters.Add(c);
            if ((hooks & ComponentHooks.Gui) != 0) _guiDrawers.Add(c);
        }
        _startQueue.Clear();
    }

    internal bool HasPendingStarts => _startQueue.Count > 0;

    internal void RunUpdate()
    {
        var list = _updaters;
        // Fixed before the loop: a component appended during the pass gets its first call in the
        // next one.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.Update on '{c.Name}'"); }
        }
    }

    internal void RunFixedUpdate()
    {
        var list = _fixedUpdaters;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.CallFixedUpdate(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.FixedUpdate on '{c.Name}'"); }
        }
    }

    internal void RunLateUpdate()
    {
        var list = _lateUpdaters;
        int count = list.Count;
        // The frame loop flushes starts between the updates and this pass, so a component started
        // there gets its late call in this frame and its first Update in the next.
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.LateUpdate on '{c.Name}'"); }
        }
    }

    /// <summary>Lets every component draw through the debug overlay; the frame loop calls this once per frame.</summary>
    public void RunGui()
    {
        var list = _guiDrawers;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.CallGui(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnGui on '{c.Name}'"); }
        }
    }

    internal enum TriggerPhase { Enter, Stay, Exit }

    /// <summary>Hands a trigger contact to the components of one object.</summary>
    internal void DeliverTrigger(GameObject go, TriggerPhase phase, Collider other)
    {
        if (go.IsDestroyed || go.TriggerListenerCount == 0) return;
        var components = go.Components;
        // The count is read on each turn because a handler may add components to this object or
        // have them removed.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Started is required, so no trigger call comes before Start; a contact skipped here
            // is not kept for later.
            if ((c.Hooks & ComponentHooks.Triggers) == 0 || c.State != ComponentState.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: c.CallTriggerEnter(other); break;
                    case TriggerPhase.Stay: c.CallTriggerStay(other); break;
                    default: c.CallTriggerExit(other); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnTrigger{phase} on '{c.Name}'"); }
        }
    }

    internal void NotifyPause(bool paused) => Notify(ComponentHooks.Pause, c => c.CallApplicationPause(paused));

    internal void NotifyFocus(bool focused) => Notify(ComponentHooks.Focus, c => c.CallApplicationFocus(focused));

    internal void NotifyQuit() => Notify(ComponentHooks.Quit, c => c.CallApplicationQuit());

    void Notify(ComponentHooks hook, Action<Component> call)
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            // Being awake is enough here, unlike for triggers, so a quit can reach a component
            // whose Start has not run.
            if ((c.Hooks & hook) == 0 || c.State == ComponentState.Created || !c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} notification on '{c.Name}'"); }
        }
    }

    /// <summary>
    /// Matches interfaces and base classes too, in creation order. Disabled components on active
    /// objects count, and so do those whose destroy is requested but not yet carried out.
    /// </summary>
    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].IsDestroyed && _components[i].GameObject.ActiveInHierarchy)
                return match;
        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        // A new list on each call, empty when nothing matches, so the caller may change it freely.
        var found = new List<T>();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].IsDestroyed && _components[i].GameObject.ActiveInHierarchy)
                found.Add(match);
        return found;
    }

    internal void RequestDestroy(EngineObject obj)
    {
        switch (obj)
        {
            // A repeated request matches no case and does nothing. The Transform case must stay
            // ahead of the Component one, which would otherwise accept transforms.
            case GameObject go when !go.DestroyRequested:
                go.DestroyRequested = true;
                _destroyQueue.Add(go);
                break;
            case Transform t:
                Log.Error($"A transform cannot be destroyed on its own; destroy its object '{t.Name}' instead.");
                break;
            case Component c when !c.DestroyRequested:
                c.DestroyRequested = true;
                _destroyQueue.Add(c);
                break;
        }
    }

    /// <summary>Carries out the destroys requested during the frame.</summary>
    internal void ProcessDestroys()
    {
        // Destroys requested by an OnDestroy join the queue and are handled in this same pass: if
        // the only entry requests another, the count grows from 1 to 2 and the loop goes on.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        Compact();
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                break;
            // Unlike in RequestDestroy, a transform here stands for its whole object.
            case Transform t:
                DestroyTree(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children go first, from last to first. The loop ends because each nested call detaches
        // its child from this transform, which lowers ChildCount.
        var transform = go.Transform;
        while (transform.ChildCount > 0) DestroyTree(transform.GetChild(transform.ChildCount - 1).GameObject);
        var components = go.Components;
        for (int i = components.Count - 1; i >= 0; i--) DestroyComponent(components[i]);
        if (transform.Parent is not null) transform.Parent.DetachChild(transform);
        else _roots.Remove(go);
        go.IsDestroyed = true;
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Runtime.Routines.StopAllOf(c);
        // A component that never woke gets neither OnDisable nor OnDestroy. For the others,
        // OnDisable comes first and is left out if they were inactive already.
        if (c.State != ComponentState.Created && c is not Transform)
        {
            if (c.IsActiveAndEnabled) CallDisable(c);
            try { c.CallDestroy(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnDestroy on '{c.Name}'"); }
        }
        c.IsDestroyed = true;
        // The lists still hold the component, so that a walk in progress keeps its indexes;
        // Compact removes it later.
        _needsCompaction = true;
        Version++;
    }

    void Compact()
    {
        // The start queue is not swept here, since FlushStarts skips destroyed components and
        // empties it.
        if (!_needsCompaction) return;
        _needsCompaction = false;
        _components.RemoveAll(IsGone);
        _updaters.RemoveAll(IsGone);
        _fixedUpdaters.RemoveAll(IsGone);
        _lateUpdaters.RemoveAll(IsGone);
        _guiDrawers.RemoveAll(IsGone);
        _awakeQueue.RemoveAll(IsGone);
    }

    /// <summary>Removes every root object that does not survive scene loads.</summary>
    internal void UnloadScene()
    {
        // Walks backwards because DestroyTree takes the root out of this list. Only a root's own
        // survival flag is read, so children share its fate.
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            // An OnDestroy may remove further roots. If 5 roots shrink to 2 while index 4 is
            // handled, indexes 3 and 2 are past the end and are skipped.
            if (i >= _roots.Count) continue;
            var root = _roots[i];
            if (!root.SurvivesSceneLoads) DestroyTree(root);
        }
        Compact();
    }
}
