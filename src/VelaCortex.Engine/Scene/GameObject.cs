namespace VelaCortex.Engine;

/// <summary>An object of the scene: a transform, a set of components and an active flag.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private long _activeVersion = -1;
    private bool _activeInHierarchy;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Tags.Untagged;

    /// <summary>The physics layer number, 0 to 31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get;
        set
        {
            Layers.Check(value);
            field = value;
            Scene.Physics.NoteChange();
        }
    }

    public Scene Scene { get; }

    public Transform Transform { get; }

    public bool ActiveSelf { get; private set; } = true;

    public bool IsDestroyed
    {
        get;
        internal set
        {
            field = value;
            Scene.NotifyActivationChanged();
        }
    }

    /// <summary>
    /// Active itself and every parent active: only such objects are shown, updated and touched. The answer is kept
    /// until the scene's activation version changes, since the frame asks it of every component.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            var version = Scene.ActivationVersion;
            if (_activeVersion != version)
            {
                _activeInHierarchy = FindActiveInHierarchy();
                _activeVersion = version;
            }

            return _activeInHierarchy;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    private bool FindActiveInHierarchy()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf || t.GameObject.IsDestroyed)
            {
                return false;
            }
        }

        return true;
    }

    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
        {
            return;
        }

        ActiveSelf = active;
        Scene.NotifyActivationChanged();
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed; it takes no more components.");
        }

        // Register first: it refuses a component that belongs to another object before this one lists it.
        Scene.Register(this, component);
        _components.Add(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on this object's first child.</summary>
    public T? GetComponentInFirstChild<T>()
        where T : class
        => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<T>() : null;

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The descendant with the given name (depth first), or null.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.Name == name)
            {
                return child.GameObject;
            }

            var deeper = child.GameObject.FindChild(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>The names from the root down to this object, joined with "/".</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    public override string ToString() => Path;
}
