namespace VelaCortex.Engine;

/// <summary>One hand's per-finger pinch report: a strength from 0 (open) to 1 (pinched).</summary>
public sealed class HandTracker : Component
{
    private readonly float[] _strengths = new float[5];

    public Handedness Hand { get; set; } = Handedness.Right;

    public float GetFingerPinchStrength(HandFinger finger) => _strengths[(int)finger];

    /// <summary>Set by the runtime's input provider.</summary>
    public void SetFingerPinchStrength(HandFinger finger, float strength) => _strengths[(int)finger] = Math.Clamp(strength, 0f, 1f);

    /// <summary>The runtime's own pinch decision for a finger.</summary>
    public bool IsFingerPinching(HandFinger finger) => GetFingerPinchStrength(finger) > 0.7f;
}
