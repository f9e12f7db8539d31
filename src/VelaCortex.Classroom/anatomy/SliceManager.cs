using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>
/// The slice plane through the model. The teacher moves it with a right index pinch inside this object's trigger
/// zone; each move is drawn at once and offered to the receiver's gated publish. Students glide to received planes.
/// </summary>
public sealed class SliceManager : Component
{
    public const string PlanePositionProperty = "_PlanePosition";
    public const string PlaneNormalProperty = "_PlaneNormal";
    public const float PinchThreshold = 0.7f;

    /// <summary>How far from this object the plane is parked at start, so that nothing is cut.</summary>
    public const float ParkingDistance = 100f;

    public MeshRenderer[] slices = [];
    public Transform[] hatches = [];
    public HandSkeleton? right;
    public HandTracker? rightHand;
    public Transform[] sliceObjectCenters = [];
    public Vector3 lastReferencePosition = Vectors.NegativeInfinity;
    public float sliceCooldown;
    public float sliceLerpCooldown;
    public TeachingManager? userMan;
    public MQTTReceiver? mqtt;
    public int currentSliceIndex;
    public Vector3[] sliceDirections = [new(0f, -1f, 0f)];
    public bool isPinching;
    public Vector3 lastSlicePos;
    public bool hasReceivedSlice;
    public ButtonColorChanger? XButton;
    public ButtonColorChanger? YButton;
    public ButtonColorChanger? ZButton;

    private bool IsTeacher => userMan is { userIsTeacher: true };

    public void SelectDirection(Vector3 direction, int index)
    {
        if ((uint)index >= (uint)sliceDirections.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {sliceDirections.Length} slice models.");
        }

        if (!float.IsFinite(direction.LengthSquared()))
        {
            throw new ArgumentOutOfRangeException(nameof(direction), direction, "A slice direction must be a finite vector of moderate length.");
        }

        sliceDirections[index] = direction;
        currentSliceIndex = index;
    }

    public void SelectDirectionPosX()
    {
        SelectDirection(new Vector3(1f, 0f, 0f), currentSliceIndex);
        ShowDirectionButtons(x: true, y: false, z: false);
    }

    public void SelectDirectionNegY()
    {
        SelectDirection(new Vector3(0f, -1f, 0f), currentSliceIndex);
        ShowDirectionButtons(x: false, y: true, z: false);
    }

    public void SelectDirectionPosZ()
    {
        SelectDirection(new Vector3(0f, 0f, 1f), currentSliceIndex);
        ShowDirectionButtons(x: false, y: false, z: true);
    }

    public void SelectModel(int index) => currentSliceIndex = index;

    /// <summary>Draws the plane through <paramref name="referencePosition"/> on slice model <paramref name="index"/>, moves its hatch, offers it for publishing.</summary>
    public void AdjustSlice(Vector3 referencePosition, int index)
    {
        lastReferencePosition = referencePosition;
        var material = slices[index].Material;
        material.SetVector(PlanePositionProperty, new Vector4(referencePosition, 0f));
        material.SetVector(PlaneNormalProperty, new Vector4(-sliceDirections[index], 0f));
        hatches[index].SetPositionAndRotation(HatchPosition(referencePosition, index), Rotations.FromTo(Vector3.UnitY, -sliceDirections[index]));
        mqtt?.RegisterSlice();
    }

    /// <summary>The signed distance from <paramref name="start"/> to <paramref name="end"/> along a unit <paramref name="direction"/>.</summary>
    public static float VectorDistanceAxis(Vector3 start, Vector3 end, Vector3 direction)
        => AxisDot(end, direction) - AxisDot(start, direction);

    public (Vector3 Direction, int Index) GetCurrentSliceParams() => (sliceDirections[currentSliceIndex], currentSliceIndex);

    /// <summary>Starts a glide of the plane to a received position.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The plane through <paramref name="refPos"/> lies beyond what a float holds.</exception>
    public void AddSliceLerp(Vector3 refPos)
    {
        // Checked here, in the message's handling, so a received plane can never turn the drawn cut into NaN frames later.
        var hatch = HatchPosition(refPos, 0);
        if (!float.IsFinite(refPos.LengthSquared()) || !(float.IsFinite(hatch.X) && float.IsFinite(hatch.Y) && float.IsFinite(hatch.Z)))
        {
            throw new ArgumentOutOfRangeException(nameof(refPos), refPos, "The received slice position lies out of range.");
        }

        lastSlicePos = refPos;
        sliceLerpCooldown = sliceCooldown;
        hasReceivedSlice = true;
    }

    protected override void OnStart()
    {
        if (GetComponent<Collider>() is not { IsTrigger: true })
        {
            Scene.Log.Error("Error! SliceManager collider is not trigger!");
        }

        if (GetComponent<Rigidbody>() is not { IsKinematic: true })
        {
            Scene.Log.Error("Error! SliceManager rigidbody is not kinematic!");
        }

        userMan = Scene.FindFirst<TeachingManager>();
        mqtt = Scene.FindFirst<MQTTReceiver>();
        SelectDirectionNegY();
        AdjustSlice(Transform.Position - (sliceDirections[0] * ParkingDistance), 0);
    }

    protected override void OnFrame()
    {
        sliceLerpCooldown -= Scene.Time.DeltaTime;
        if (IsTeacher || !hasReceivedSlice)
        {
            return;
        }

        // A glide time of zero or less jumps straight to the received plane; at t = 1 the lerp lands on it exactly.
        var t = sliceCooldown > 0f ? Math.Clamp(1f - (sliceLerpCooldown / sliceCooldown), 0f, 1f) : 1f;
        AdjustSlice(Vector3.Lerp(lastReferencePosition, lastSlicePos, t), 0);
    }

    protected override void OnTriggerStay(Collider other)
    {
        // The model's own colliders lie inside the zone; only a hand moves the plane.
        if (other.GameObject.Tag is AnatomyTags.BrainPart or AnatomyTags.BrainModel or AnatomyTags.Arrow)
        {
            return;
        }

        if (!IsTeacher)
        {
            return;
        }

        Scene.Xr.RefreshInput();
        var hand = right ?? throw new InvalidOperationException("The slice manager has no right hand skeleton.");
        var tracker = rightHand ?? throw new InvalidOperationException("The slice manager has no right hand tracker.");
        var fingertip = hand.Bones[HandSkeleton.IndexTip].Position;

        // While the pinch is held the steps alternate: one moves the plane, the next only clears the flag.
        if (tracker.GetFingerPinchStrength(HandFinger.Index) > PinchThreshold && !isPinching)
        {
            isPinching = true;
            AdjustSlice(fingertip, currentSliceIndex);
        }
        else
        {
            isPinching = false;
        }
    }

    protected override void OnApplicationResume() => AdjustSlice(lastReferencePosition, 0);

    private Vector3 HatchPosition(Vector3 referencePosition, int index)
    {
        var center = sliceObjectCenters[index].Position;
        var axis = sliceDirections[currentSliceIndex];
        return center + (VectorDistanceAxis(center, referencePosition, axis) * axis);
    }

    // Summed as z + (x + y) on every headset, so all of them round the same way.
    private static float AxisDot(Vector3 a, Vector3 b) => (a.Z * b.Z) + ((a.X * b.X) + (a.Y * b.Y));

    private void ShowDirectionButtons(bool x, bool y, bool z)
    {
        XButton?.MakeActive(x);
        YButton?.MakeActive(y);
        ZButton?.MakeActive(z);
    }
}
