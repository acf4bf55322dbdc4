namespace Duzidi.Platform.Core;

/// <summary>
/// A named object of a scene with a tag, a layer, a transform and components. Deactivating it disables
/// its components (and its children's) and stops their timed sequences and repeating delayed calls.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    // The components in order, without a list object of their own (one fewer allocation and hop per object).
    private Component[] _components = [];
    private int _componentCount;
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public Scene Scene { get; }

    public Transform Transform { get; }

    /// <summary>The tag, compared exactly and case-sensitively.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            var v = string.IsNullOrEmpty(value) ? Untagged : value;
            if (v == _tag)
            {
                return;
            }

            var old = _tag;
            _tag = v;
            if (!IsDestroyed)
            {
                Scene.RetagObject(this, old);
            }
        }
    }

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of '{Name}' must be 0..31.");
            }

            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Marks level geometry that never moves (merged for drawing, baked into navigation).</summary>
    public bool IsStatic { get; set; }

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object exists and has not been destroyed (destroy is deferred to frame end).</summary>
    public bool IsAlive => !IsDestroyed && !DestroyPending;

    internal bool DestroyPending { get; set; }

    internal int SceneIndex { get; set; } = -1;

    /// <summary>The scene's deferral this object was made in (see <see cref="Scene.OpenDeferral"/>).</summary>
    internal int DeferralStamp { get; set; }

    internal bool CreatedInDeferral => Scene.ActivationDeferred && DeferralStamp == Scene.OpenDeferral;

    public int ComponentCount => _componentCount;

    public Component GetComponentAt(int index) =>
        (uint)index < (uint)_componentCount ? _components[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        RefreshActivation();
    }

    /// <summary>Makes room for <paramref name="count"/> more components (a builder that knows how many follow).</summary>
    internal void ReserveComponents(int count)
    {
        var needed = _componentCount + count;
        if (_components.Length < needed)
        {
            Array.Resize(ref _components, needed);
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        // Through the type's compiled constructor call: `new T()` goes through a runtime cache that every
        // garbage collection may drop, and rebuilding it is a visible part of making a scene's objects.
        var info = ComponentTypeInfo.For<T>();
        var c = (T)info.Create();
        Attach(c, info);
        return c;
    }

    public Component AddComponent(Type type) => AddComponent(ComponentTypeInfo.OfConcrete(type));

    /// <summary>Adds a component of a type whose info was found and checked before (a builder adding many).</summary>
    internal Component AddComponent(ComponentTypeInfo info)
    {
        var c = info.Create();
        Attach(c, info);
        return c;
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < _componentCount; i++)
        {
            if (_components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _componentCount; i++)
        {
            if (type.IsInstanceOfType(_components[i]))
            {
                return _components[i];
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends every component of type T to <paramref name="results"/> (not cleared first).</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < _componentCount; i++)
        {
            if (_components[i] is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>First T on this object or a descendant, depth first; inactive descendants only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>First T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    /// <summary>Slash-separated names from the top of the scene, for messages.</summary>
    public string Path
    {
        get
        {
            var parent = Transform.Parent;
            return parent == null ? Name : parent.SceneObject.Path + "/" + Name;
        }
    }

    internal void Attach(Component c, ComponentTypeInfo? info = null)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }

        c.Bind(this, info);
        if (_componentCount == _components.Length)
        {
            Array.Resize(ref _components, Math.Max(4, _componentCount * 2));
        }

        _components[_componentCount++] = c;
        Scene.RegisterComponent(c);
        if (Scene.ActivationDeferred)
        {
            if (!CreatedInDeferral)
            {
                // An existing object gains a component inside a deferral: it wakes when the deferral ends.
                Scene.DeferComponent(c);
            }
        }
        else if (_activeInHierarchy)
        {
            c.GoLive();
        }
    }

    internal void RemoveComponent(Component c)
    {
        // By identity, without the default comparer (made on a type's first use, mid-play).
        var at = 0;
        while (at < _componentCount && !ReferenceEquals(_components[at], c))
        {
            at++;
        }

        if (at == _componentCount)
        {
            return;
        }

        _componentCount--;
        Array.Copy(_components, at + 1, _components, at, _componentCount - at);
        _components[_componentCount] = null!;
    }

    internal void OnParentChanged()
    {
        if (CreatedInDeferral)
        {
            Scene.DeferredObjectMoved();
        }

        RefreshActivation();
    }

    /// <summary>Recomputes active-in-hierarchy and runs the enable or disable hooks that follow.</summary>
    internal void RefreshActivation()
    {
        var parent = Transform.Parent;
        var shouldBeActive = _activeSelf && !IsDestroyed && (parent == null || parent.SceneObject._activeInHierarchy);
        if (Scene.ActivationDeferred)
        {
            // Hooks run when the deferral ends; only track the flag now.
            _activeInHierarchy = shouldBeActive;
            PropagateFlagOnly();
            return;
        }

        if (shouldBeActive == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = shouldBeActive;
        if (shouldBeActive)
        {
            for (var i = 0; i < _componentCount; i++)
            {
                _components[i].GoLive();
            }
        }
        else
        {
            for (var i = 0; i < _componentCount; i++)
            {
                _components[i].GoDormant(deactivating: true);
            }
        }

        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.RefreshActivation();
        }
    }

    /// <summary>Runs the hooks that a deferred activation held back, top-down.</summary>
    internal void CompleteActivation()
    {
        if (_activeInHierarchy)
        {
            for (var i = 0; i < _componentCount; i++)
            {
                _components[i].GoLive();
            }
        }

        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.CompleteActivation();
        }
    }

    internal void Teardown()
    {
        for (var i = 0; i < _componentCount; i++)
        {
            _components[i].GoDormant(deactivating: true);
        }

        for (var i = 0; i < _componentCount; i++)
        {
            _components[i].RunDestroy();
        }

        _activeInHierarchy = false;
        IsDestroyed = true;
    }

    private void PropagateFlagOnly()
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            child._activeInHierarchy = child._activeSelf && _activeInHierarchy;
            child.PropagateFlagOnly();
        }
    }
}
