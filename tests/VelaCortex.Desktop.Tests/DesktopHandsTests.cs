using System.Numerics;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Input;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests;

public sealed class DesktopHandsTests
{
    private static HeadsetHost Headset(params string[] args)
        => HeadsetHost.CreateHeadless(DesktopSettings.Load(args, new Dictionary<string, string?>(), Path.GetTempPath()), "hands-device");

    [Fact]
    public void Scripted_fingertips_and_pinches_reach_the_skeletons_and_trackers_in_the_next_frame()
    {
        using var host = Headset();
        var target = new Vector3(0.1f, 1.2f, 0.8f);

        host.Hands.SetFingertip(Handedness.Right, target);
        host.Hands.SetPinch(Handedness.Right, HandFinger.Middle, 0.9f);
        host.Hands.SetPinch(Handedness.Left, HandFinger.Index, 2f);
        host.Step();

        var right = host.Hands.Skeleton(Handedness.Right);
        Assert.True(right.IsTracked);
        Assert.True(Vectors.ApproximatelyEqual(target, right.Bones[HandSkeleton.IndexTip].Position));
        Assert.True(host.Hands.Tracker(Handedness.Right).IsFingerPinching(HandFinger.Middle));
        Assert.False(host.Hands.Tracker(Handedness.Right).IsFingerPinching(HandFinger.Index));
        Assert.Equal(1f, host.Hands.Tracker(Handedness.Left).GetFingerPinchStrength(HandFinger.Index));
        Assert.Same(host.Hands, host.Scene.Xr.InputProvider);
    }

    [Fact]
    public void A_poke_pushes_past_the_point_and_ending_it_pulls_back()
    {
        using var host = Headset();
        var start = new Vector3(0f, 1.2f, 0.5f);
        var button = new Vector3(0f, 1.2f, 0.7f);
        host.Hands.SetFingertip(Handedness.Right, start);

        host.Hands.Poke(Handedness.Right, button);
        host.Step();
        var pressed = host.Hands.Fingertip(Handedness.Right).Transform.Position;
        host.Hands.EndPoke(Handedness.Right);
        host.Step();

        Assert.Equal(button.Z + DesktopHands.PokeDepth, pressed.Z, 4);
        Assert.False(host.Hands.IsPoking(Handedness.Right));
        Assert.True(Vectors.ApproximatelyEqual(start, host.Hands.Fingertip(Handedness.Right).Transform.Position));
    }

    [Fact]
    public void Left_handed_users_drive_the_left_hand()
    {
        using var host = Headset("--left-handed");

        Assert.Equal(Handedness.Left, host.Hands.DominantHand);
        Assert.Equal(Handedness.Left, host.Scene.Xr.DominantHand);
    }
}
