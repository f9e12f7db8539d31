using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>
/// The teacher's marker at the right index fingertip, shown while the middle finger pinches near the model, and its
/// laser along the marker's x axis. Students show the teacher's received marker, gliding between poses, and cast the
/// same laser against their own model.
/// </summary>
public sealed class BrainMarker : Component
{
    public const float PinchThreshold = 0.7f;
    public const float LaserLength = 4f;

    /// <summary>The exit status when the teacher's laser fails.</summary>
    public const int LaserFailureExitCode = 123;

    public HandSkeleton? right;
    public HandTracker? rightHand;
    public Transform? brainCenter;
    public float displayedRadius = 0.7f;
    public MQTTReceiver? mqtt;
    public TeachingManager? teachMan;
    public MeshRenderer? ownRenderer;
    public MeshRenderer? childRenderer;
    public SliceManager? sliceMan;
    public Vector3 lastPosition;
    public Vector3 lastRefPosition;
    public Quaternion lastRotation;
    public Quaternion lastRefRotation;
    public float lerpCooldown;
    public float maxLerpCooldown = 0.4f;
    public GameObject? laserSpot;

    private static readonly int LaserMask = Layers.Mask(ClassroomLayers.BrainParts);

    private readonly List<RaycastHit> _hits = new(32);

    private bool IsTeacher => teachMan is { userIsTeacher: true };

    /// <summary>
    /// Which hit the spot goes to: the nearest that the cut has not removed (inner parts never are; a shell is tested
    /// against the plane of its own slice model). −1 for no spot.
    /// </summary>
    public static int SpotHitIndex(List<RaycastHit> hitsNearestFirst, SliceManager slicer)
    {
        ArgumentNullException.ThrowIfNull(hitsNearestFirst);
        ArgumentNullException.ThrowIfNull(slicer);
        for (var i = 0; i < hitsNearestFirst.Count; i++)
        {
            if (!slicer.CutsAway(hitsNearestFirst[i]))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The object the laser spot lies on since the last cast, or null when the laser hit nothing.</summary>
    public GameObject? SpotOn { get; private set; }

    /// <summary>Casts the laser from the marker's pose, places or hides the spot, and on the teacher's headset offers the spot for publishing.</summary>
    public void DoLaser()
    {
        var spot = laserSpot ?? throw new InvalidOperationException("BrainMarker has no laser spot.");
        var slicer = sliceMan ?? throw new InvalidOperationException("BrainMarker has no slice manager.");
        if (slicer.sliceDirections.Length == 0)
        {
            throw new InvalidOperationException("The slice manager has no slice direction for slice model 0.");
        }

        Scene.Physics.RaycastAll(Transform.Position, Transform.Right, LaserLength, LaserMask, _hits);
        var index = SpotHitIndex(_hits, slicer);
        SpotOn = index >= 0 ? _hits[index].Collider.GameObject : null;
        if (index >= 0)
        {
            var hit = _hits[index];
            spot.Transform.SetPositionAndRotation(hit.Point, Rotations.FromTo(Vector3.UnitY, hit.Normal));
        }

        spot.SetActive(index >= 0);
        if (index >= 0 && IsTeacher)
        {
            mqtt?.PubLaser(spot.Transform.Position, spot.Transform.Rotation);
        }
    }

    /// <summary>
    /// Puts the teacher's marker at the right index fingertip, as a pinch there would, and sends it to the class at once;
    /// false when the fingertip is not near the model.
    /// </summary>
    public bool PlaceAtFingertip()
    {
        if (right is not { IsTracked: true } hand || brainCenter is not { } center)
        {
            return false;
        }

        var fingertip = hand.Bones[HandSkeleton.IndexTip];
        if (Vector3.Distance(fingertip.Position, center.Position) > displayedRadius)
        {
            return false;
        }

        Transform.SetPositionAndRotation(fingertip.Position, fingertip.Rotation);
        DoLaser();
        if (mqtt is not null)
        {
            // One deliberate placement, not a stream of poses: the send gate does not hold it back.
            mqtt.markerCooldown = -1f;
            mqtt.RegisterMarkerPos(Transform.Position, Transform.Rotation);
        }

        SetShown(true);
        return true;
    }

    /// <summary>Hides the marker and its spot until the next pinch shows it again.</summary>
    public void PutAway()
    {
        SetShown(false);
        laserSpot?.SetActive(false);
    }

    protected override void OnStart()
    {
        ownRenderer = GetComponent<MeshRenderer>();
        childRenderer = GameObject.GetComponentInFirstChild<MeshRenderer>();
        teachMan = Scene.FindFirst<TeachingManager>();
        SetShown(false);
    }

    protected override void OnFrame()
    {
        lerpCooldown -= Scene.Time.DeltaTime;
        if (IsTeacher)
        {
            TeacherStep();
        }
        else
        {
            StudentStep();
        }
    }

    private void TeacherStep()
    {
        Scene.Xr.RefreshInput();
        var tracker = rightHand ?? throw new InvalidOperationException("BrainMarker has no right hand tracker.");
        if (tracker.GetFingerPinchStrength(HandFinger.Middle) <= PinchThreshold)
        {
            return;
        }

        var hand = right ?? throw new InvalidOperationException("BrainMarker has no right hand skeleton.");
        var center = brainCenter ?? throw new InvalidOperationException("BrainMarker has no model centre.");
        var fingertip = hand.Bones[HandSkeleton.IndexTip];
        if (Vector3.Distance(fingertip.Position, center.Position) > displayedRadius)
        {
            SetShown(false);
            return;
        }

        try
        {
            // Still from last frame's pose: the marker moves after its laser.
            DoLaser();
        }
        catch (Exception error)
        {
            Scene.Log.Error(error.Message);
            Scene.App.Quit(LaserFailureExitCode);
            return;
        }

        Transform.SetPositionAndRotation(fingertip.Position, fingertip.Rotation);
        mqtt?.RegisterMarkerPos(Transform.Position, Transform.Rotation);
        SetShown(true);
    }

    private void StudentStep()
    {
        if (mqtt is not { hasReceivedMarker: true } receiver)
        {
            SetShown(false);
            return;
        }

        SetShown(true);
        if (!Vectors.ApproximatelyEqual(lastPosition, receiver.markerPos))
        {
            // A new glide starts from the previous target, not from where the marker is drawn now.
            lerpCooldown = maxLerpCooldown;
            lastRefPosition = lastPosition;
            lastRefRotation = lastRotation;
            lastPosition = receiver.markerPos;
            lastRotation = receiver.markerRot;
        }

        var t = maxLerpCooldown > 0f ? Math.Clamp(1f - (lerpCooldown / maxLerpCooldown), 0f, 1f) : 1f;
        Transform.Position = Vector3.Lerp(lastRefPosition, lastPosition, t);
        Transform.Rotation = Rotations.SlerpClamped(GlideStart(lastRefRotation, lastRotation), lastRotation, t);
        DoLaser();
    }

    // Before the first marker the start rotation is all zeros, which is no rotation: the first glide turns nothing.
    private static Quaternion GlideStart(Quaternion start, Quaternion target)
        => start == default ? target : start;

    private void SetShown(bool shown)
    {
        ownRenderer?.Enabled = shown;
        childRenderer?.Enabled = shown;
    }
}
