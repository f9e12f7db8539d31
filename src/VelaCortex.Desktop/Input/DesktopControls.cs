using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Presence;
using VelaCortex.Engine;
using Transform = VelaCortex.Engine.Transform;

namespace VelaCortex.Desktop.Input;

/// <summary>
/// What the mouse and keyboard do to a desktop headset: the view is the head (look, walk); the dominant index fingertip
/// follows the cursor into the scene, resting on the first solid surface or button under it that the cut has not
/// removed, no farther than the reach
/// that the wheel sets; the poke button pokes; the pinch keys pinch. While the view moves, the hand rests at the side:
/// the panel moves with the head, and a fingertip left where the cursor was would be run into and press a button.
/// </summary>
internal sealed class DesktopControls
{
    private const float LookRadiansPerPixel = 0.0035f;
    private const float WalkMetresPerSecond = 1.5f;
    private const float MinimumReach = 0.2f;
    private const float MaximumReach = 6f;
    private const float RayLength = 50f;
    private const float HoverGap = DesktopHands.FingertipRadius + 0.004f;

    /// <summary>Degrees the model turns per degree the cursor moves while it is dragged: across the model is about half a turn.</summary>
    private const float TurnPerCursorDegree = 5f;

    private static readonly int SolidMask = ~Layers.Mask(ClassroomLayers.Hands);

    private readonly Engine.Scene _scene;
    private readonly DesktopHands _hands;
    private readonly Transform _head;
    private readonly List<RaycastHit> _hits = [];
    private readonly SliceManager? _slicer;
    private readonly ClassroomPresence? _presence;
    private readonly BrainRegionNamer? _namer;
    private readonly (Vector3 Position, Quaternion Rotation) _start;
    private readonly ModelTurn? _turn;
    private bool _wasPoking;
    private Vector2? _dragFrom;
    private float? _grabDistance;

    public DesktopControls(Engine.Scene scene, DesktopHands hands, Transform head)
    {
        _scene = scene;
        _hands = hands;
        _head = head;
        _slicer = scene.FindFirst<SliceManager>();
        _presence = scene.FindFirst<ClassroomPresence>();
        _namer = scene.FindFirst<BrainRegionNamer>();
        _start = (head.Position, head.Rotation);
        _turn = scene.FindFirst<ModelTurn>();
    }

    /// <summary>How far the fingertip reaches along the cursor's ray when no surface is nearer, in metres.</summary>
    public float Reach { get; private set; } = 1.2f;

    /// <summary>
    /// The name of the region that the cursor's ray meets first (the cut's removed surfaces let it through), at the level
    /// of the part it lies on ("Left precentral gyrus (frontal lobe)"), or null.
    /// </summary>
    public string? HoveredPart { get; private set; }

    public void Apply(in DesktopInputState input, float deltaTime)
    {
        if (input.ResetView)
        {
            _head.SetPositionAndRotation(_start.Position, _start.Rotation);
        }

        if (input.RaiseHand)
        {
            _presence?.ToggleHand();
        }

        var looked = Look(input.LookPixels);
        var walked = Walk(input.Walk, input.Faster, deltaTime);
        Reach = Math.Clamp(Reach + (input.WheelSteps * 0.1f), MinimumReach, MaximumReach);
        var dominant = _hands.DominantHand;
        var surface = FirstSurface(input.CursorOrigin, input.CursorDirection);
        HoveredPart = surface is { Collider.GameObject: { Layer: ClassroomLayers.BrainParts } part } hovered
            ? _namer?.NameAt(part, hovered.Point) ?? part.Name
            : null;
        if (input.TurnBack)
        {
            _turn?.ResetTurn();
        }

        var turning = DragTurn(input, HoveredPart is not null);
        if (looked || walked)
        {
            _hands.RestAtSide(dominant);
        }
        else
        {
            // A drag that turns the model pokes nothing on its way.
            Point(dominant, input.CursorOrigin, input.CursorDirection, input.Poke && !turning, surface);
        }

        Grab(input, surface);
        _hands.SetPinch(dominant, HandFinger.Index, input.PinchDominantIndex ? 1f : 0f);
        _hands.SetPinch(dominant, HandFinger.Middle, input.PinchDominantMiddle ? 1f : 0f);
        _hands.SetPinch(_hands.OtherHand, HandFinger.Index, input.PinchOtherIndex ? 1f : 0f);
        _hands.SetPinch(_hands.OtherHand, HandFinger.Middle, input.GrabWithOtherHand ? 1f : 0f);
    }

    /// <summary>
    /// The other hand rests at the side, except while the grab key is held: then its fingertip is at the cursor, at the
    /// depth of the surface it began on (or the reach), so moving the mouse moves the hand as a tracked one would move,
    /// without the jumps of a fingertip hopping from surface to surface; <see cref="HandTurn"/> does the turning.
    /// </summary>
    private void Grab(in DesktopInputState input, RaycastHit? surface)
    {
        var other = _hands.OtherHand;
        if (!input.GrabWithOtherHand)
        {
            _grabDistance = null;
            _hands.RestAtSide(other);
            return;
        }

        _grabDistance ??= surface is { } hit && hit.Distance <= Reach ? hit.Distance : Reach;
        _hands.SetFingertip(other, input.CursorOrigin + (input.CursorDirection * _grabDistance.Value));
    }

    /// <summary>
    /// A press that begins on the model turns it while the button is held: the cursor's move to the side turns it about
    /// the vertical, its move up or down tilts it about the view's right. True while such a drag goes on.
    /// </summary>
    private bool DragTurn(in DesktopInputState input, bool onModel)
    {
        var pressed = input.Poke && !_wasPoking;
        _wasPoking = input.Poke;
        if (!input.Poke || _turn is null)
        {
            _dragFrom = null;
            return false;
        }

        var local = Vector3.Transform(input.CursorDirection, Quaternion.Inverse(_head.Rotation));
        var angles = new Vector2(MathF.Atan2(local.X, local.Z), MathF.Asin(Math.Clamp(local.Y, -1f, 1f))) * (180f / MathF.PI);
        if (pressed && onModel)
        {
            _dragFrom = angles;
        }

        if (_dragFrom is not { } from)
        {
            return false;
        }

        var moved = (angles - from) * TurnPerCursorDegree;
        _turn.TurnBy(-moved.X, moved.Y, _head.Right);
        _dragFrom = angles;
        return true;
    }

    private void Point(Handedness hand, Vector3 origin, Vector3 direction, bool poke, RaycastHit? surface)
    {
        if (surface is { } hit && hit.Distance <= Reach)
        {
            // Hover off the surface along its normal, so a ray that grazes a button does not press it.
            var normal = Vector3.Dot(hit.Normal, direction) < 0f ? hit.Normal : -direction;
            _hands.SetFingertip(hand, hit.Point + (normal * HoverGap));
            if (poke)
            {
                _hands.Poke(hand, hit.Point);
            }
        }
        else
        {
            _hands.SetFingertip(hand, origin + (direction * Reach));
        }
    }

    private bool Look(Vector2 pixels)
    {
        if (pixels == Vector2.Zero)
        {
            return false;
        }

        // From the head's own heading, so a view reset elsewhere is where looking goes on from.
        var forward = _head.Forward;
        var yaw = MathF.Atan2(forward.X, forward.Z) + (pixels.X * LookRadiansPerPixel);
        var pitch = Math.Clamp(-MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) + (pixels.Y * LookRadiansPerPixel), -1.45f, 1.45f);
        _head.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
        return true;
    }

    private bool Walk(Vector2 keys, bool faster, float deltaTime)
    {
        if (keys == Vector2.Zero)
        {
            return false;
        }

        var forward = _head.Forward;
        var heading = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(forward.X, forward.Z), 0f, 0f);
        var move = Vector3.Transform(new Vector3(keys.X, 0f, keys.Y), heading);
        var speed = WalkMetresPerSecond * (faster ? 3f : 1f);
        _head.Position += Vector3.Normalize(move) * speed * deltaTime;
        return true;
    }

    /// <summary>The nearest hit that a fingertip rests on: a solid surface or a button, not a trigger volume nor what the cut removed.</summary>
    private RaycastHit? FirstSurface(Vector3 origin, Vector3 direction)
    {
        _scene.Physics.RaycastAll(origin, direction, RayLength, SolidMask, _hits);
        foreach (var hit in _hits)
        {
            if (_slicer is not null && _slicer.CutsAway(hit))
            {
                continue;
            }

            if (!hit.Collider.IsTrigger || hit.Collider.GameObject.Layer == ClassroomLayers.Buttons)
            {
                return hit;
            }
        }

        return null;
    }
}
