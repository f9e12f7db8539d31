using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition;

/// <summary>
/// Scripted steps on a headset's brain model for tests, screenshots and measurements, done the way a teacher's hand
/// does them where the hand is what matters: cutting every shell and pointing the marker with a middle-finger pinch.
/// </summary>
public static class AnatomyScript
{
    /// <summary>Cuts every shell of the model with the current direction through <paramref name="point"/> (the model's centre when null).</summary>
    public static void CutEveryShell(HeadsetHost host, Vector3? point = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var slicer = host.Scene.FindFirst<SliceManager>() ?? throw new InvalidOperationException("The headset has no brain model.");
        var through = point ?? slicer.sliceObjectCenters[0].Position;
        var selected = slicer.currentSliceIndex;
        for (var i = 0; i < slicer.slices.Length; i++)
        {
            slicer.SelectModel(i);
            slicer.AdjustSlice(through, i);
        }

        slicer.SelectModel(selected);
    }

    /// <summary>
    /// Points the right index finger at <paramref name="target"/> from <paramref name="distance"/> away and holds the middle
    /// finger pinched on a stepped headset until the marker shows and its laser has been cast, then opens the hand: the
    /// marker stays where it is.
    /// </summary>
    public static void PointMarker(HeadsetHost host, Vector3 target, float distance = 0.25f, int frames = 3)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Hands.PointAt(Handedness.Right, target, distance);
        host.Hands.SetPinch(Handedness.Right, HandFinger.Middle, 1f);
        host.Step(frames);
        host.Hands.SetPinch(Handedness.Right, HandFinger.Middle, 0f);
        host.Step();
    }
}
