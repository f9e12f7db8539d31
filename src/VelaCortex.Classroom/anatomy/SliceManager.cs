using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>
/// The slice plane through the model. The teacher moves it with a right index pinch inside this object's trigger
/// zone; each move is drawn at once and offered to the receiver's gated publish. Students glide to received planes,
/// each on the slice model it was received for, with that model's own direction.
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

    /// <summary>The model's turn: a chosen cut runs along the model's own axes as it stands turned, so that a sagittal cut stays sagittal; none: the world's axes.</summary>
    public ModelTurn? modelTurn;

    // The plane drawn on each slice model, as last applied; the materials only show it.
    private DrawnPlane[] _drawn = [];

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
        SelectDirection(ModelAxis(new Vector3(1f, 0f, 0f)), currentSliceIndex);
        ShowDirectionButtons(x: true, y: false, z: false);
    }

    public void SelectDirectionNegY()
    {
        SelectDirection(ModelAxis(new Vector3(0f, -1f, 0f)), currentSliceIndex);
        ShowDirectionButtons(x: false, y: true, z: false);
    }

    public void SelectDirectionPosZ()
    {
        SelectDirection(ModelAxis(new Vector3(0f, 0f, 1f)), currentSliceIndex);
        ShowDirectionButtons(x: false, y: false, z: true);
    }

    public void SelectModel(int index) => currentSliceIndex = index;

    private Vector3 ModelAxis(Vector3 axis) => modelTurn is null ? axis : Vector3.Normalize(Vector3.Transform(axis, modelTurn.Turn));

    /// <summary>Draws the plane through <paramref name="referencePosition"/> on slice model <paramref name="index"/>, moves its hatch, offers it for publishing.</summary>
    public void AdjustSlice(Vector3 referencePosition, int index)
    {
        lastReferencePosition = referencePosition;
        Draw(index, referencePosition, sliceDirections[index]);
        mqtt?.RegisterSlice();
    }

    /// <summary>Moves slice model <paramref name="index"/>'s plane out of the model, so that nothing of it is cut, and offers it for publishing.</summary>
    public void ParkPlane(int index) => AdjustSlice(Transform.Position - (sliceDirections[index] * ParkingDistance), index);

    /// <summary>Draws a plane on slice model <paramref name="index"/> as received, with its direction: nothing is published and the last applied plane stays.</summary>
    public void DrawPlane(int index, Vector3 position, Vector3 direction)
    {
        sliceDirections[index] = direction;
        Draw(index, position, direction);
    }

    /// <summary>The signed distance from <paramref name="start"/> to <paramref name="end"/> along a unit <paramref name="direction"/>.</summary>
    public static float VectorDistanceAxis(Vector3 start, Vector3 end, Vector3 direction)
        => AxisDot(end, direction) - AxisDot(start, direction);

    public (Vector3 Direction, int Index) GetCurrentSliceParams() => (sliceDirections[currentSliceIndex], currentSliceIndex);

    /// <summary>Starts a glide of the selected slice model's plane to a received position, from where that model's plane is drawn now.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The plane through <paramref name="refPos"/> lies beyond what a float holds.</exception>
    public void AddSliceLerp(Vector3 refPos)
    {
        // Checked here, in the message's handling, so a received plane can never turn the drawn cut into NaN frames later.
        var hatch = HatchPosition(refPos, currentSliceIndex);
        if (!float.IsFinite(refPos.LengthSquared()) || !Vectors.IsFinite(hatch))
        {
            throw new ArgumentOutOfRangeException(nameof(refPos), refPos, "The received slice position lies out of range.");
        }

        lastReferencePosition = PlanePosition(currentSliceIndex);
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

        // Every slice model starts parked with its own direction, model 0 last, so its plane is the last one applied.
        for (var i = slices.Length - 1; i >= 0; i--)
        {
            ParkPlane(i);
        }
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
        AdjustSlice(Vector3.Lerp(lastReferencePosition, lastSlicePos, t), currentSliceIndex);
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

    /// <summary>Where the plane drawn on slice model <paramref name="index"/> passes; unset (infinite) before its first plane.</summary>
    public Vector3 PlanePosition(int index) => Drawn()[index].Position;

    /// <summary>The slice direction of the plane drawn on slice model <paramref name="index"/>: what lies against it is removed.</summary>
    public Vector3 DrawnDirection(int index) => Drawn()[index].Direction;

    /// <summary>
    /// Whether the cut has removed the surface that a ray hit: a point of a cut-able shell on the far side of the plane
    /// drawn on its own slice model (a shell of no slice model goes by the last plane applied); inner parts never are.
    /// </summary>
    public bool CutsAway(in RaycastHit hit)
    {
        var shell = hit.Collider.GameObject;
        if (shell.Tag != AnatomyTags.BrainModel)
        {
            return false;
        }

        var model = SliceModelOf(shell);
        var (point, direction) = model >= 0
            ? (PlanePosition(model), DrawnDirection(model))
            : (lastReferencePosition, sliceDirections[currentSliceIndex]);

        // Before the first plane the point is unset (infinite): nothing is cut yet.
        return Vectors.IsFinite(point) && Vector3.Dot(hit.Point - point, -direction) > 0f;
    }

    /// <summary>Draws every slice model's plane again as it was drawn, and offers the plane for publishing.</summary>
    protected override void OnApplicationResume()
    {
        var drawn = Drawn();
        for (var i = 0; i < drawn.Length; i++)
        {
            if (Vectors.IsFinite(drawn[i].Position))
            {
                Draw(i, drawn[i].Position, drawn[i].Direction);
            }
        }

        mqtt?.RegisterSlice();
    }

    // The hatch sits where the plane crosses the line through the model's centre along the model's own direction.
    private void Draw(int index, Vector3 position, Vector3 direction)
    {
        Drawn()[index] = new DrawnPlane(position, direction);
        var material = slices[index].Material;
        material.SetVector(PlanePositionProperty, new Vector4(position, 0f));
        material.SetVector(PlaneNormalProperty, new Vector4(-direction, 0f));
        var center = sliceObjectCenters[index].Position;
        var along = VectorDistanceAxis(center, position, direction);
        hatches[index].SetPositionAndRotation(center + (along * direction), Rotations.FromTo(Vector3.UnitY, -direction));
    }

    private DrawnPlane[] Drawn()
    {
        if (_drawn.Length != slices.Length)
        {
            var resized = new DrawnPlane[slices.Length];
            for (var i = 0; i < resized.Length; i++)
            {
                resized[i] = i < _drawn.Length ? _drawn[i] : new DrawnPlane(Vectors.NegativeInfinity, new Vector3(0f, -1f, 0f));
            }

            _drawn = resized;
        }

        return _drawn;
    }

    // A shell belongs to the slice model whose renderer sits on it or on one of its parents, or whose material it draws
    // with (a slice model of several shells, such as the cerebrum's lobes, shares one).
    private int SliceModelOf(GameObject shell)
    {
        if (shell.GetComponent<MeshRenderer>()?.SharedMaterial is { } drawnWith)
        {
            for (var i = 0; i < slices.Length; i++)
            {
                if (ReferenceEquals(slices[i].Material, drawnWith))
                {
                    return i;
                }
            }
        }

        for (var transform = shell.Transform; transform is not null; transform = transform.Parent)
        {
            for (var i = 0; i < slices.Length; i++)
            {
                if (slices[i].GameObject == transform.GameObject)
                {
                    return i;
                }
            }
        }

        return -1;
    }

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

    private readonly record struct DrawnPlane(Vector3 Position, Vector3 Direction);
}
