using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the overridden hooks at fixed moments of the
/// frame (see <see cref="FrameLoop"/>): <see cref="Awake"/> when created, <see cref="Start"/> before the
/// first step, then the per-frame, per-physics-step and late steps, trigger contacts, application
/// notifications and finally <see cref="OnDestroy"/>. Hooks a class does not override cost nothing.
/// </summary>
// What the engine may still read of a component class as it runs (the hooks of a class the compiler's
// code cannot name, the constructor AddComponent(Type) calls) is kept for every component class by this
// mark, so a build trimmed or compiled ahead of time keeps it too. Fields are reached by the compiler's
// code (FieldTable), not read.
[DynamicallyAccessedMembers(Component.ReadMembers)]
public abstract class Component : EngineObject
{
    internal const DynamicallyAccessedMemberTypes ReadMembers = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    GameObject? _gameObject;
    bool _enabled = true;

    internal ComponentState State;
    internal bool QueuedForStart;
    internal bool DestroyRequested;
    internal ComponentHooks Hooks;

    // Read in every hot loop (the object's layer, its transform), so the throw lives apart and the read inlines.
    public GameObject GameObject
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _gameObject ?? NotAttached();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static GameObject NotAttached() => throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => GameObject.Transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>A disabled component receives no steps; its scene object and routines carry on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is null) return;
            if (value) _gameObject.World.OnComponentEnabled(this);
            else _gameObject.World.OnComponentDisabled(this);
        }
    }

    public bool IsActiveAndEnabled
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _enabled && !IsDestroyed && _gameObject is { ActiveInHierarchy: true };
    }

    internal void Bind(GameObject gameObject)
    {
        _gameObject = gameObject;
        Hooks = ComponentHooksCache.Find(GetType());
    }

    internal void ResetForClone()
    {
        _gameObject = null;
        State = ComponentState.Created;
        QueuedForStart = false;
        DestroyRequested = false;
        IsDestroyed = false;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine bound to this component; it runs to its first yield before this returns.</summary>
    public Routine StartCoroutine(IEnumerator routine) => GameObject.World.Runtime.Routines.Start(routine, this);

    public void StopCoroutine(Routine? routine) => GameObject.World.Runtime.Routines.Stop(routine);

    public void StopAllCoroutines() => GameObject.World.Runtime.Routines.StopAllOf(this);

    // The hooks are protected so that every component, in any assembly, overrides them the same way;
    // the world reaches them through these calls.
    internal void CallAwake() => Awake();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallApplicationQuit() => OnApplicationQuit();
    internal void CallGui() => OnGui();
    internal void CallValidate() => OnValidate();
    internal void CallDestroy() => OnDestroy();
    internal void CallEnable() => OnEnable();
    internal void CallDisable() => OnDisable();

    protected virtual void Awake() { }
    protected virtual void Start() { }

    /// <summary>After waking, and every time the component becomes active and enabled again.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Every time the component stops being active and enabled, and before it is destroyed.</summary>
    protected virtual void OnDisable() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Drawn every frame through the debug overlay, after the scene and the user interface.</summary>
    protected virtual void OnGui() { }

    /// <summary>Called by authoring tools after they change a value, as an editor would.</summary>
    protected virtual void OnValidate() { }

    protected virtual void OnDestroy() { }
}

internal enum ComponentState
{
    Created,
    Awoken,
    Started,
}

/// <summary>Lets authoring tools (the level builder, editor-style operations) run a component's edit hook.</summary>
public static class ComponentEditing
{
    public static void Validate(Component component) => component.CallValidate();
}
