using System.Collections;

namespace VelaCortex.Engine;

/// <summary>
/// Behaviour attached to a scene object. The scene calls the hooks: wake and start once each,
/// then the frame hook every frame while the object is active in the hierarchy.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The object, or null before the component is added to one.</summary>
    internal GameObject? AttachedObject => _gameObject;

    public Transform Transform => GameObject.Transform;

    public Scene Scene => GameObject.Scene;

    public ComponentState State { get; private set; }

    /// <summary>Position in the scene's creation order; frame hooks run in this order.</summary>
    internal long CreationOrder { get; set; }

    public bool IsActive => _gameObject is not null && State != ComponentState.Destroyed && _gameObject.ActiveInHierarchy;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>Runs <paramref name="routine"/> on the main thread now, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    /// <summary>Calls <paramref name="operation"/> after <paramref name="delaySeconds"/>, then every <paramref name="periodSeconds"/>.</summary>
    public void StartRepeating(Action operation, float delaySeconds, float periodSeconds)
        => Scene.Timers.Start(this, operation, delaySeconds, periodSeconds, Scene.Time.Time);

    /// <summary>Cancels the pending repeating calls of <paramref name="operation"/> on this component.</summary>
    public void CancelRepeating(Action operation) => Scene.Timers.Cancel(this, operation);

    public bool IsRepeating(Action operation) => Scene.Timers.IsScheduled(this, operation);

    internal void Attach(GameObject owner)
    {
        if (_gameObject is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_gameObject.Name}'.");
        }

        _gameObject = owner;
    }

    /// <summary>Detaches a memberwise copy from the template's object and life.</summary>
    internal void ResetForCopy()
    {
        _gameObject = null;
        State = ComponentState.Created;
    }

    internal void RunWake()
    {
        MoveTo(ComponentState.Created, ComponentState.Awake);
        OnWake();
    }

    internal void RunStart()
    {
        MoveTo(ComponentState.Awake, ComponentState.Started);
        OnStart();
    }

    internal void MarkDestroyed()
    {
        if (State == ComponentState.Destroyed)
        {
            return;
        }

        State = ComponentState.Destroyed;
        OnDestroyed();
    }

    private void MoveTo(ComponentState from, ComponentState to)
    {
        if (State != from)
        {
            throw new InvalidOperationException($"{GetType().Name} on '{_gameObject?.Name}' cannot go from {State} to {to}.");
        }

        State = to;
    }

    /// <summary>Once, when the scene first finds the object active; before any start hook of that frame.</summary>
    protected internal virtual void OnWake()
    {
    }

    /// <summary>Once, before the component's first frame.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Every frame while the object is active in the hierarchy.</summary>
    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Every physics step in which <paramref name="other"/> still overlaps this object's trigger.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnApplicationPause()
    {
    }

    protected internal virtual void OnApplicationResume()
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>After this component was copied from a template and attached to the copy, before it wakes: copy what must not be shared.</summary>
    protected internal virtual void OnCopied()
    {
    }

    /// <summary>When the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroyed()
    {
    }
}
