using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Input;

/// <summary>
/// The two simulated hands of a desktop headset, and the scripting API of tests and bots.
/// Each hand is a <see cref="HandSkeleton"/> with <see cref="BoneCount"/> bones (bone 20 the index tip, 21 the middle tip)
/// and a <see cref="HandTracker"/>; the index tip carries a small sphere collider on the hands' layer, so a fingertip
/// pressed into a button makes real trigger contacts.
/// <para>
/// Scripting: set the pose with <see cref="SetFingertip"/>, press with <see cref="Poke"/> and release with
/// <see cref="EndPoke"/>, pinch with <see cref="SetPinch"/>. Changes are written into the skeletons and trackers by
/// <see cref="Refresh"/>, which the host calls before every frame (and components may call through the XR runtime),
/// so they take effect in the next frame: step the headset until the expected effect holds. In a window, the mouse and
/// keyboard drive the same calls.
/// </para>
/// </summary>
public sealed class DesktopHands : IXrInputProvider
{
    public const int BoneCount = 24;
    public const float FingertipRadius = 0.01f;

    /// <summary>How far past a target point a poke pushes the fingertip, so its collider overlaps what it presses.</summary>
    public const float PokeDepth = 0.015f;

    /// <summary>A finger counts as pinching in the classroom above this strength; the fingertip is highlighted then.</summary>
    public const float PinchThreshold = 0.7f;

    private static readonly Color SkinColor = new(0.93f, 0.76f, 0.64f);
    private static readonly Color PinchColor = new(1f, 0.85f, 0.1f);
    private static readonly Color PokeColor = new(1f, 0.45f, 0.2f);

    private readonly Transform _head;
    private readonly HandState _left;
    private readonly HandState _right;

    public DesktopHands(Engine.Scene scene, Transform head, bool leftHanded)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(head);
        _head = head;
        var root = scene.CreateObject("Hands");
        var fingertipMesh = Primitives.Sphere(16, 8);
        _left = new HandState(scene, root, Handedness.Left, fingertipMesh);
        _right = new HandState(scene, root, Handedness.Right, fingertipMesh);
        DominantHand = leftHanded ? Handedness.Left : Handedness.Right;
        scene.Xr.DominantHand = DominantHand;
        scene.Xr.InputProvider = this;
        RestAtSide(Handedness.Left);
        RestAtSide(Handedness.Right);
        Refresh();
    }

    /// <summary>The hand the mouse drives: the right one unless the user is left-handed.</summary>
    public Handedness DominantHand { get; }

    public Handedness OtherHand => DominantHand == Handedness.Left ? Handedness.Right : Handedness.Left;

    public HandSkeleton Skeleton(Handedness hand) => State(hand).Skeleton;

    public HandTracker Tracker(Handedness hand) => State(hand).Tracker;

    /// <summary>The index fingertip's object, with its sphere collider.</summary>
    public GameObject Fingertip(Handedness hand) => State(hand).Skeleton.Bones[HandSkeleton.IndexTip].GameObject;

    /// <summary>Where the index fingertip will be after the next refresh (the scripted or mouse-driven target).</summary>
    public Vector3 GetFingertip(Handedness hand) => State(hand).Target;

    /// <summary>Moves the index fingertip to a world position; ends a poke of that hand.</summary>
    public void SetFingertip(Handedness hand, Vector3 worldPosition)
    {
        var state = State(hand);
        state.Target = worldPosition;
        state.PokeReturn = null;
    }

    /// <summary>
    /// Puts the index fingertip <paramref name="distance"/> short of <paramref name="target"/> on the line from the hand's
    /// shoulder, so the finger (and a marker held at it) points at the target.
    /// </summary>
    public void PointAt(Handedness hand, Vector3 target, float distance)
    {
        var shoulder = Shoulder(_head, hand);
        var toTarget = target - shoulder;
        var length = toTarget.Length();
        SetFingertip(hand, length > distance ? target - (toTarget / length * distance) : shoulder);
    }

    /// <summary>Where the arm starts, below and beside the head: the hand points from here toward its fingertip.</summary>
    private static Vector3 Shoulder(Transform head, Handedness hand)
        => head.TransformPoint(new Vector3(hand == Handedness.Left ? -0.2f : 0.2f, -0.3f, 0f));

    /// <summary>Puts a hand back at its resting place, low in front of the head.</summary>
    public void RestAtSide(Handedness hand)
    {
        var side = hand == Handedness.Left ? -0.2f : 0.2f;
        SetFingertip(hand, _head.TransformPoint(new Vector3(side, -0.25f, 0.45f)));
    }

    /// <summary>
    /// Pushes the index fingertip onto <paramref name="point"/> and <paramref name="depth"/> past it, coming from where the
    /// fingertip is now; <see cref="EndPoke"/> pulls it back there. This is how a scripted hand presses a touch button.
    /// </summary>
    public void Poke(Handedness hand, Vector3 point, float depth = PokeDepth)
    {
        var state = State(hand);
        var from = state.PokeReturn ?? state.Target;
        var approach = point - from;
        var direction = approach.LengthSquared() > 1e-10f ? Vector3.Normalize(approach) : _head.Forward;
        state.Target = point + (direction * depth);
        state.PokeReturn = from;
    }

    /// <summary>Pulls a poking fingertip back to where the poke began; nothing when the hand is not poking.</summary>
    public void EndPoke(Handedness hand)
    {
        var state = State(hand);
        if (state.PokeReturn is { } back)
        {
            state.Target = back;
            state.PokeReturn = null;
        }
    }

    public bool IsPoking(Handedness hand) => State(hand).PokeReturn is not null;

    /// <summary>Sets a finger's pinch strength, 0 (open) to 1 (pinched); it stays until changed.</summary>
    public void SetPinch(Handedness hand, HandFinger finger, float strength)
        => State(hand).Pinch[(int)finger] = Math.Clamp(strength, 0f, 1f);

    /// <summary>Writes the hands' poses and pinches into the skeletons and trackers.</summary>
    public void Refresh()
    {
        _left.Apply(_head);
        _right.Apply(_head);
    }

    private HandState State(Handedness hand) => hand switch
    {
        Handedness.Left => _left,
        Handedness.Right => _right,
        _ => throw new ArgumentOutOfRangeException(nameof(hand), hand, "A hand is left or right."),
    };

    private sealed class HandState
    {
        private readonly MeshRenderer _indexRenderer;
        private readonly MeshRenderer _middleRenderer;

        // The pose last written, and the stamps it left: components refresh the input several times a frame, and an idle
        // hand need not be placed again while neither the head, the target nor any of its transforms has moved.
        private Vector3 _placedTarget;
        private long _placedHead = -1;
        private long _placedSkeleton;
        private long[] _placedBones = [];

        public HandState(Engine.Scene scene, GameObject root, Handedness hand, Mesh fingertipMesh)
        {
            var handObject = scene.CreateObject(hand == Handedness.Left ? "LeftHand" : "RightHand", root);
            handObject.Layer = HandsLayer;
            Skeleton = handObject.AddComponent(new HandSkeleton { Hand = hand });
            Tracker = handObject.AddComponent(new HandTracker { Hand = hand });
            Skeleton.CreateBones(BoneCount);
            foreach (var bone in Skeleton.Bones)
            {
                bone.GameObject.Layer = HandsLayer;
            }

            var indexTip = Skeleton.Bones[HandSkeleton.IndexTip];
            indexTip.GameObject.Name = "IndexTip";
            indexTip.LocalScale = new Vector3(FingertipRadius * 2f);
            _indexRenderer = indexTip.GameObject.AddComponent(new MeshRenderer { Mesh = fingertipMesh, SharedMaterial = new Material("Fingertip", SkinColor) });
            var middleTip = Skeleton.Bones[HandSkeleton.MiddleTip];
            middleTip.GameObject.Name = "MiddleTip";
            middleTip.LocalScale = new Vector3(FingertipRadius * 1.6f);
            _middleRenderer = middleTip.GameObject.AddComponent(new MeshRenderer { Mesh = fingertipMesh, SharedMaterial = new Material("Fingertip", SkinColor) });
            FingertipColliders.Attach(indexTip.GameObject);
        }

        public HandSkeleton Skeleton { get; }

        public HandTracker Tracker { get; }

        public float[] Pinch { get; } = new float[5];

        public Vector3 Target { get; set; }

        public Vector3? PokeReturn { get; set; }

        private const int HandsLayer = ClassroomLayers.Hands;

        /// <summary>The rotation that turns +x onto <paramref name="direction"/> and keeps +y as near to up as it can.</summary>
        private static Quaternion AlongX(Vector3 direction)
        {
            var up = MathF.Abs(Vector3.Dot(direction, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            var y = Vector3.Normalize(up - (direction * Vector3.Dot(up, direction)));
            var z = Vector3.Cross(direction, y);
            var basis = new Matrix4x4(
                direction.X, direction.Y, direction.Z, 0f,
                y.X, y.Y, y.Z, 0f,
                z.X, z.Y, z.Z, 0f,
                0f, 0f, 0f, 1f);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        }

        public void Apply(Transform head)
        {
            for (var finger = 0; finger < Pinch.Length; finger++)
            {
                Tracker.SetFingerPinchStrength((HandFinger)finger, Pinch[finger]);
            }

            if (!IsPlaced(head))
            {
                Place(head);
                RememberPlacement(head);
            }

            _indexRenderer.Material.Color = PokeReturn is not null ? PokeColor
                : Pinch[(int)HandFinger.Index] > PinchThreshold ? PinchColor : SkinColor;
            _middleRenderer.Material.Color = Pinch[(int)HandFinger.Middle] > PinchThreshold ? PinchColor : SkinColor;
        }

        private bool IsPlaced(Transform head)
        {
            if (head.PoseStamp != _placedHead || Target != _placedTarget || Skeleton.Transform.PoseStamp != _placedSkeleton)
            {
                return false;
            }

            var bones = Skeleton.Bones;
            if (bones.Count != _placedBones.Length)
            {
                return false;
            }

            for (var i = 0; i < bones.Count; i++)
            {
                if (bones[i].PoseStamp != _placedBones[i])
                {
                    return false;
                }
            }

            return true;
        }

        private void RememberPlacement(Transform head)
        {
            _placedHead = head.PoseStamp;
            _placedTarget = Target;
            _placedSkeleton = Skeleton.Transform.PoseStamp;
            var bones = Skeleton.Bones;
            if (_placedBones.Length != bones.Count)
            {
                _placedBones = new long[bones.Count];
            }

            for (var i = 0; i < bones.Count; i++)
            {
                _placedBones[i] = bones[i].PoseStamp;
            }
        }

        private void Place(Transform head)
        {
            // The hand points from the head's shoulder height toward the fingertip; the other bones follow along that line.
            var tip = Target;
            var pointing = tip - Shoulder(head, Skeleton.Hand);
            var direction = pointing.LengthSquared() > 1e-8f ? Vector3.Normalize(pointing) : head.Forward;
            var rotation = Rotations.FromTo(Vector3.UnitZ, direction);
            var side = Vector3.Transform(Vector3.UnitX, rotation);

            // A tracked hand's bones point along their x axis (the marker's laser runs along the fingertip's x).
            var boneRotation = AlongX(direction);
            var bones = Skeleton.Bones;
            var wrist = tip - (direction * 0.17f);
            Skeleton.Transform.SetPositionAndRotation(wrist, rotation);
            for (var i = 0; i < bones.Count; i++)
            {
                var along = Math.Clamp(i / (float)HandSkeleton.IndexTip, 0f, 1f);
                bones[i].SetPositionAndRotation(Vector3.Lerp(wrist, tip, along), boneRotation);
            }

            bones[HandSkeleton.IndexTip].SetPositionAndRotation(tip, boneRotation);
            var across = Skeleton.Hand == Handedness.Left ? 1f : -1f;
            bones[HandSkeleton.MiddleTip].SetPositionAndRotation(tip + (side * 0.022f * across) - (direction * 0.008f), boneRotation);
        }
    }
}
