namespace VelaCortex.Engine;

/// <summary>What feeds the hands: real tracking on a headset, mouse and keyboard on a desktop, a script in tests.</summary>
public interface IXrInputProvider
{
    /// <summary>Writes the current hand poses and pinches into the skeletons and trackers.</summary>
    void Refresh();
}
