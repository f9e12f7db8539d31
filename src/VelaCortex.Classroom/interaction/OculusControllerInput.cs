using VelaCortex.Engine;

namespace VelaCortex.Classroom.Interaction;

/// <summary>Puts its object on the index fingertip of the dominant hand, so that this object is what touches buttons.</summary>
public sealed class OculusControllerInput : Component
{
    public HandSkeleton? right;

    public HandSkeleton? left;

    protected override void OnFrame()
    {
        Scene.Xr.RefreshInput();
        var skeleton = Scene.Xr.DominantHand == Handedness.Left ? left : right;

        // Until tracking has created the whole skeleton there is no fingertip to follow.
        if (skeleton is null || skeleton.Bones.Count < HandSkeleton.TrackedBoneCount)
        {
            return;
        }

        var fingertip = skeleton.Bones[HandSkeleton.IndexTip];
        Transform.SetPositionAndRotation(fingertip.Position, fingertip.Rotation);
    }
}
