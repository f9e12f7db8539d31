namespace VelaCortex.Engine;

/// <summary>The simulated XR runtime: input refresh, the dominant hand, the headset model.</summary>
public sealed class XrRuntime
{
    /// <summary>The headset code the runtime reports for a Quest 2.</summary>
    public const int Quest2 = 9;

    public IXrInputProvider? InputProvider { get; set; }

    public Handedness DominantHand { get; set; } = Handedness.Right;

    /// <summary>The runtime's code of the headset model; 0 when unknown (the desktop).</summary>
    public int HeadsetModel { get; set; }

    /// <summary>Whether the program may turn the user's view; a runtime that turns it only with the user's head does not let it.</summary>
    public bool CanTurnView { get; set; } = true;

    public void RefreshInput() => InputProvider?.Refresh();
}
