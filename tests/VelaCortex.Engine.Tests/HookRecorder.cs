namespace VelaCortex.Engine.Tests;

/// <summary>Writes "name.hook" into a shared journal for every hook the scene calls.</summary>
internal sealed class HookRecorder : Component
{
    public List<string> Journal = [];

    public string Label = "";

    public int Frames;

    public Action? OnFrameAction;

    public Action? OnStayAction;

    protected override void OnWake() => Journal.Add($"{Label}.wake");

    protected override void OnStart() => Journal.Add($"{Label}.start");

    protected override void OnFrame()
    {
        Frames++;
        Journal.Add($"{Label}.frame");
        OnFrameAction?.Invoke();
    }

    protected override void OnTriggerEnter(Collider other) => Journal.Add($"{Label}.enter {other.GameObject.Name}");

    protected override void OnTriggerStay(Collider other)
    {
        Journal.Add($"{Label}.stay {other.GameObject.Name}");
        OnStayAction?.Invoke();
    }

    protected override void OnTriggerExit(Collider other) => Journal.Add($"{Label}.exit {other.GameObject.Name}");

    protected override void OnDestroyed() => Journal.Add($"{Label}.destroyed");
}
