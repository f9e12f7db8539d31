using System.Numerics;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Input;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests;

[Trait("Category", "Integration")]
public sealed class DesktopHandsTests
{
    private static HeadsetHost Headset(params string[] args)
        => HeadsetHost.CreateHeadless(OwnBrokerPort.Settings(args), "hands-device");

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

    [Theory]
    [InlineData("the head turns")]
    [InlineData("the hands' root moves")]
    [InlineData("a bone is moved by something else")]
    public void A_refresh_after_a_change_places_the_hand_as_a_first_placement_in_that_pose_would(string change)
    {
        using var host = Headset();
        using var fresh = Headset();
        var target = new Vector3(0.15f, 1.3f, 0.6f);
        var turned = Quaternion.CreateFromYawPitchRoll(0.6f, 0.1f, 0f);
        host.Hands.SetFingertip(Handedness.Right, target);
        host.Hands.Refresh();
        host.Hands.Refresh();

        var bones = host.Hands.Skeleton(Handedness.Right).Bones;
        switch (change)
        {
            case "the head turns":
                host.Head.Transform.LocalRotation = turned;
                fresh.Head.Transform.LocalRotation = turned;
                break;
            case "the hands' root moves":
                host.Scene.FindObject("Hands")!.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
                fresh.Scene.FindObject("Hands")!.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
                break;
            default:
                bones[7].Position += new Vector3(0f, 0.3f, 0f);
                break;
        }

        host.Hands.Refresh();
        fresh.Hands.SetFingertip(Handedness.Right, target);
        fresh.Hands.Refresh();

        var expected = fresh.Hands.Skeleton(Handedness.Right).Bones;
        for (var i = 0; i < bones.Count; i++)
        {
            Assert.Equal(expected[i].Position, bones[i].Position);
            Assert.Equal(expected[i].Rotation, bones[i].Rotation);
        }
    }

    [Fact]
    public void Left_handed_users_drive_the_left_hand()
    {
        using var host = Headset("--left-handed");

        Assert.Equal(Handedness.Left, host.Hands.DominantHand);
        Assert.Equal(Handedness.Left, host.Scene.Xr.DominantHand);
    }
}
