using System.Collections;

namespace Murkhalls.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order: <see cref="Awake"/> when added
/// (or when the object is first shown), <see cref="OnEnable"/> whenever it becomes active and enabled,
/// <see cref="Start"/> once before its first <see cref="Update"/>, then <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame, <see cref="OnDisable"/> when hidden, disabled or destroyed, and
/// <see cref="OnDestroy"/> at the end of the frame it was destroyed in.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyPending;
    internal bool Destroyed;
    internal readonly ComponentKind Kind;

    protected Component() { Kind = ComponentKind.Of(GetType()); }

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;

    /// <summary>False from the moment the component or its object is destroyed.</summary>
    public bool IsAlive => !DestroyPending && !Destroyed && Object != null && Object.IsAlive;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive) RefreshEnabledState();
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAlive && Object.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>The window was minimised (<c>true</c>) or restored (<c>false</c>).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();

    /// <summary>Starts a routine owned by this component; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator body) => Routines.Start(this, body);
    public void StopRoutine(Routine? routine) => Routines.Stop(routine);
    public void StopAllRoutines() => Routines.StopAll(this);

    /// <summary>Brings the engine calls in line with the current active and enabled state.</summary>
    internal void RefreshEnabledState()
    {
        if (!IsAlive) return;
        bool shouldRun = _enabled && Object.ActiveInHierarchy;
        if (shouldRun && !Awoken)
        {
            Awoken = true;
            Awake();
            if (!IsAlive) return;
            shouldRun = _enabled && Object.ActiveInHierarchy;
        }
        if (shouldRun && !EnabledCalled)
        {
            EnabledCalled = true;
            OnEnable();
        }
        else if (!shouldRun && EnabledCalled)
        {
            EnabledCalled = false;
            OnDisable();
        }
    }

    public static void Destroy(Component c) => Scene.DestroyComponent(c);
    public static void Destroy(SceneObject o) => Scene.Destroy(o);

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}

/// <summary>Which per-frame calls a component type overrides, found once per type.</summary>
internal sealed class ComponentKind
{
    private static readonly Dictionary<Type, ComponentKind> Cache = new();
    public readonly bool HasUpdate, HasLateUpdate, HasStart, HasPause;

    private ComponentKind(Type t)
    {
        HasUpdate = Overrides(t, "Update", Type.EmptyTypes);
        HasLateUpdate = Overrides(t, "LateUpdate", Type.EmptyTypes);
        HasStart = Overrides(t, "Start", Type.EmptyTypes);
        HasPause = Overrides(t, "OnApplicationPause", new[] { typeof(bool) });
    }

    private static bool Overrides(Type t, string name, Type[] parameters)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, null, parameters, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    public static ComponentKind Of(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var k)) Cache[t] = k = new ComponentKind(t);
            return k;
        }
    }
}
