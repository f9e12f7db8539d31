namespace VelaCortex.Engine;

/// <summary>
/// The scene and its frame loop. Every hook, timer and routine runs on the thread that calls <see cref="RunFrame"/>.
/// </summary>
public sealed class Scene
{
    private const int MaxLifecyclePasses = 8;

    private readonly IFrameClock _clock;
    private readonly List<GameObject> _objects = [];
    private readonly List<Component> _components = [];

    // Only the components whose type has a frame hook: the others' would do nothing, and most components have none.
    private readonly List<Component> _framed = [];
    private readonly List<Component> _pending = [];

    // The pending components could not wake or start at this activation version, and none was added since.
    private int _pendingSettledAt = -1;
    private bool _pendingSettled;
    private Component[] _snapshot = new Component[64];
    private long _nextCreationOrder;
    private long _poseStamps;
    private bool _quitHooksRun;
    private bool _paused;

    public Scene(IFrameClock clock, ApplicationServices app, EngineLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(app);
        _clock = clock;
        App = app;
        Log = log ?? new EngineLog();
        Time = new FrameTime(clock.Now);
        Timers = new RepeatingTimers();
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld();
        Media = new MediaServices(new SilentAudioOutput(clock), static () => new SilentVideoBackend());
    }

    public FrameTime Time { get; }

    public EngineLog Log { get; }

    public ApplicationServices App { get; }

    public RepeatingTimers Timers { get; }

    public RoutineRunner Routines { get; }

    public PhysicsWorld Physics { get; }

    public MediaServices Media { get; }

    public XrRuntime Xr { get; } = new();

    public RenderEnvironment Environment { get; } = new();

    public IFrameClock Clock => _clock;

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Changes whenever an object is activated, deactivated or moved to another parent.</summary>
    public int ActivationVersion { get; private set; }

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var created = new GameObject(this, name);
        _objects.Add(created);
        if (parent is not null)
        {
            created.Transform.SetParent(parent.Transform);
        }

        return created;
    }

    /// <summary>A copy of <paramref name="template"/> and its children under <paramref name="parent"/>, references inside it remapped.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return new ObjectCopier(this).Copy(template, parent);
    }

    /// <summary>Removes an object and its children at once; their components get no further hooks.</summary>
    public void Destroy(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
        {
            return;
        }

        target.Transform.DetachFromParent();
        DestroyTree(target);
        NotifyActivationChanged();
    }

    /// <summary>The first component of the type in creation order, on any object, active or not.</summary>
    public T? FindFirst<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && component.State != ComponentState.Destroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Replaces the contents of <paramref name="into"/> with every live component of the type, in creation order, without allocating.</summary>
    public void CollectAll<T>(List<T> into)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var component in _components)
        {
            if (component is T match && component.State != ComponentState.Destroyed)
            {
                into.Add(match);
            }
        }
    }

    public GameObject? FindObject(string name) => _objects.Find(o => o.Name == name);

    /// <summary>
    /// One frame: pending wakes, then pending starts; the physics step with its contacts; due timers;
    /// frame hooks in creation order; routines; <paramref name="draw"/>; routines waiting for the end of the frame.
    /// </summary>
    public void RunFrame(Action? draw = null)
    {
        Time.BeginFrame(_clock.Now);
        RunPendingLifecycle();
        Physics.Step(Log);
        Timers.RunDue(Time.Time, Log);
        RunFrameHooks();
        Routines.ResumeInFrame();
        draw?.Invoke();
        Routines.ResumeAtEndOfFrame();
    }

    /// <summary>Tells every started component that the application paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }

        _paused = paused;
        ForEachStarted(paused ? static c => c.OnApplicationPause() : static c => c.OnApplicationResume());
    }

    /// <summary>Runs every woken component's quit hook once.</summary>
    public void RunQuitHooks()
    {
        if (_quitHooksRun)
        {
            return;
        }

        _quitHooksRun = true;
        foreach (var component in _components.ToArray())
        {
            if (component.State is ComponentState.Awake or ComponentState.Started)
            {
                Guard(component, static c => c.OnApplicationQuit());
            }
        }
    }

    internal void Register(GameObject owner, Component component)
    {
        component.Attach(owner);
        component.CreationOrder = _nextCreationOrder++;
        _components.Add(component);
        if (FrameHooks.Has(component))
        {
            _framed.Add(component);
        }

        _pending.Add(component);
        _pendingSettled = false;
        if (component is Collider collider)
        {
            owner.Transform.ColliderCount++;
            Physics.Add(collider);
        }
    }

    internal void NotifyActivationChanged()
    {
        ActivationVersion++;
        Physics.NoteChange();
    }

    /// <summary>A new stamp for a transform's pose, never given before in this scene (0 is never given).</summary>
    internal long NextPoseStamp() => ++_poseStamps;

    private void RunPendingLifecycle()
    {
        // A component waits here while its object is inactive; until an activation changes or a component is added,
        // none of them can wake or start, so the frame skips looking at them again.
        if (_pendingSettled && _pendingSettledAt == ActivationVersion)
        {
            return;
        }

        // Hooks may create components: those made by a wake hook wake before any start; those made by a start hook
        // get a later pass of the same frame. The pass limit stops a hook that creates components without end.
        for (var pass = 0; pass < MaxLifecyclePasses && _pending.Count > 0; pass++)
        {
            var woke = false;
            for (var wakePass = 0; wakePass < MaxLifecyclePasses && RunPending(ComponentState.Created); wakePass++)
            {
                woke = true;
            }

            var started = RunPending(ComponentState.Awake);
            _pending.RemoveAll(static c => c.State is ComponentState.Started or ComponentState.Destroyed);
            if (!woke && !started)
            {
                // No hook ran in this pass, so nothing changed since it looked.
                _pendingSettled = true;
                _pendingSettledAt = ActivationVersion;
                break;
            }
        }

        if (_pending.Count == 0)
        {
            _pendingSettled = true;
            _pendingSettledAt = ActivationVersion;
        }
    }

    private bool RunPending(ComponentState from)
    {
        var any = false;
        var count = TakeSnapshot(_pending);
        for (var i = 0; i < count; i++)
        {
            var component = _snapshot[i];
            _snapshot[i] = null!;
            if (component.State != from || !component.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            any = true;
            Guard(component, from == ComponentState.Created ? static c => c.RunWake() : static c => c.RunStart());
        }

        return any;
    }

    private void RunFrameHooks()
    {
        var count = TakeSnapshot(_framed);
        for (var i = 0; i < count; i++)
        {
            var component = _snapshot[i];
            _snapshot[i] = null!;
            if (component.State == ComponentState.Started && component.GameObject.ActiveInHierarchy)
            {
                try
                {
                    component.OnFrame();
                }
                catch (Exception ex)
                {
                    Log.Error(ex);
                }
            }
        }
    }

    private void ForEachStarted(Action<Component> hook)
    {
        foreach (var component in _components.ToArray())
        {
            if (component.State == ComponentState.Started && component.GameObject.ActiveInHierarchy)
            {
                Guard(component, hook);
            }
        }
    }

    private void Guard(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception ex)
        {
            Log.Error(ex);
        }
    }

    private int TakeSnapshot(List<Component> source)
    {
        var count = source.Count;
        if (_snapshot.Length < count)
        {
            _snapshot = new Component[count * 2];
        }

        source.CopyTo(_snapshot);
        return count;
    }

    private void DestroyTree(GameObject target)
    {
        foreach (var child in target.Transform.Children.ToArray())
        {
            DestroyTree(child.GameObject);
        }

        target.IsDestroyed = true;
        _objects.Remove(target);
        foreach (var component in target.Components)
        {
            Guard(component, static c => c.MarkDestroyed());
            _components.Remove(component);
            _framed.Remove(component);
            if (component is Collider collider)
            {
                Physics.Remove(collider);
            }
        }
    }
}
