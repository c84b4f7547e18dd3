namespace Murkhalls.Engine;

/// <summary>A named node of the scene tree with a transform, a layer, an active flag and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    internal bool DestroyPending;
    internal bool Destroyed;

    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Scene.AddRoot(this);
        if (parent != null)
        {
            Transform.SetParent(parent, keepWorld: false);
        }
    }

    public SceneObject(string name, SceneObject parent) : this(name, parent.Transform) { }

    public string Name { get; set; }
    public Transform Transform { get; }
    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int Layer { get; set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>False from the moment the object is destroyed, though it leaves the tree only at the end of the frame.</summary>
    public bool IsAlive => !DestroyPending && !Destroyed;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && IsAlive;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = _activeInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActiveInHierarchy)
    {
        bool now = _activeSelf && (Transform.Parent == null || Transform.Parent.Object._activeInHierarchy);
        if (now == wasActiveInHierarchy && now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++) _components[i].RefreshEnabledState();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].Object;
            c.OnHierarchyActiveMaybeChanged(c._activeInHierarchy);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        var c = new T { Object = this };
        _components.Add(c);
        Scene.Register(c);
        c.RefreshEnabledState();
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.Destroyed) list.Add(t);
        return list;
    }

    /// <summary>The first matching component on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first matching component on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Walk())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in Walk())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o._components) if (c is T t && !c.Destroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>This object and every descendant, depth first, inactive ones included.</summary>
    public IEnumerable<SceneObject> Walk()
    {
        var stack = new Stack<SceneObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            var ch = o.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].Object);
        }
    }

    /// <summary>The first active object with this name anywhere in the scene (roots first, then depth first), or null.</summary>
    public static SceneObject? Find(string name) => Scene.Find(name);

    public static void Destroy(SceneObject o) => Scene.Destroy(o);

    public override string ToString() => Name;
}
