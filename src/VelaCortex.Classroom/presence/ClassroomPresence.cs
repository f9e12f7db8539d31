using System.Numerics;
using System.Security.Cryptography;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Presence;

/// <summary>
/// The people in the room. Publishes this headset's pose on the room's presence topic (up to 15 times a second while it
/// moves, once a second while it is still, with its identity once a second) and a leave message when it leaves the room;
/// keeps everyone else's from theirs, dropping a person who leaves or has been silent for <see cref="timeoutSeconds"/>.
/// A student raises and lowers a hand; the teacher lowers any hand, calls the class to look at a spot and brings the
/// class around. A student's view turns to the called spot, and walks to its place around the teacher, over
/// <see cref="turnSeconds"/>; it takes only the calls that name the teacher whose heartbeat the room hears.
/// </summary>
public sealed class ClassroomPresence : Component
{
    /// <summary>Sent poses while moving: at most this many a second.</summary>
    public const float MovingRate = 15f;

    /// <summary>A still headset sends its pose (with its identity) this often.</summary>
    public const float StillSeconds = 1f;

    /// <summary>Smaller changes than these are not sent: below what the wire carries or a viewer sees.</summary>
    public const float StillMetres = 0.004f;

    public const float StillRadians = 0.006f;

    /// <summary>How far a pointing ray reaches when it meets nothing.</summary>
    public const float RayReach = 1.5f;

    public MQTTReceiver? mqtt;
    public Transform? head;
    public HandSkeleton? left;
    public HandSkeleton? right;
    public HandTracker? pointingHand;

    /// <summary>Whether the pointing hand is the right one: the ray starts at its fingertip.</summary>
    public bool rightHanded = true;

    public string displayName = "";

    /// <summary>The model's world bounds: a gaze that meets them counts as looking at the model.</summary>
    public Bounds modelBounds;

    /// <summary>What a pointing ray and the teacher's "look here" stop at; none: everything.</summary>
    public int rayMask = ~0;

    public float timeoutSeconds = 3f;
    public float turnSeconds = 0.6f;

    /// <summary>The wall clock whose milliseconds stamp each pose (how old an avatar is drawn, measured across headsets).</summary>
    public TimeProvider clock = TimeProvider.System;

    private readonly Dictionary<uint, RemotePerson> _byId = [];
    private readonly List<RemotePerson> _people = [];
    private readonly List<RaycastHit> _hits = [];
    private ushort _sequence;
    private PresencePose _lastSent;
    private bool _lastSentRaised;
    private double _lastSentAt = double.NegativeInfinity;
    private double _lastIdentityAt = double.NegativeInfinity;
    private string? _room;
    private long _raisedCount;
    private Motion? _motion;
    private Func<uint, PresenceIdentity?>? _knownIdentity;
    private string? _roomTeacher;
    private double _teacherHeardAt = double.NegativeInfinity;

    /// <summary>This headset's presence number, random per run.</summary>
    public uint Id { get; } = BitConverter.ToUInt32(RandomNumberGenerator.GetBytes(4));

    public Color Color => IsTeacher ? PresenceColors.Teacher : PresenceColors.Of(Id);

    public bool IsTeacher => mqtt?.typeMan is { userIsTeacher: true };

    /// <summary>The identifier this headset's heartbeat and calls carry.</summary>
    private string DeviceId => mqtt?.dui ?? Scene.App.DeviceUniqueIdentifier;

    /// <summary>The others in the room, in the order they were first heard.</summary>
    public IReadOnlyList<RemotePerson> People => _people;

    /// <summary>This headset's own raised hand.</summary>
    public bool HandRaised { get; private set; }

    /// <summary>This headset's gaze meets the model.</summary>
    public bool LooksAtModel { get; private set; }

    /// <summary>
    /// The spot the teacher called the class to look at, on a headset whose runtime does not let the program turn the
    /// view: shown by an arrow until the user has it in view (<see cref="SpotSeen"/>); null otherwise.
    /// </summary>
    public Vector3? CalledSpot { get; private set; }

    /// <summary>A call of the teacher is turning or moving this headset's view.</summary>
    public bool Moving => _motion is not null;

    /// <summary>
    /// The device identifier of the room's teacher, from its heartbeat (a topic a school's broker lets only the teacher
    /// write), while one came within <see cref="LessonState.TeacherAwaySeconds"/>; null otherwise.
    /// </summary>
    public string? RoomTeacher => _roomTeacher is { } teacher && Scene.Time.RealTime - _teacherHeardAt <= LessonState.TeacherAwaySeconds ? teacher : null;

    /// <summary>Messages sent so far.</summary>
    public long Sent { get; private set; }

    /// <summary>Presence messages received so far, this headset's own echoes included.</summary>
    public long Received { get; private set; }

    /// <summary>Messages of others that never arrived: the gaps in their sequence numbers.</summary>
    public long Lost { get; private set; }

    /// <summary>The raised hands of the others, in the order they went up.</summary>
    public IEnumerable<RemotePerson> RaisedHands => _people.Where(p => p.HandRaised).OrderBy(p => p.HandRaisedOrder);

    /// <summary>The wall clock in wrapping milliseconds, as poses are stamped.</summary>
    public uint WallMilliseconds => unchecked((uint)clock.GetUtcNow().ToUnixTimeMilliseconds());

    /// <summary>This headset's pose as it would send it now.</summary>
    public PresencePose OwnPose()
    {
        var headTransform = head ?? Transform;
        var leftTip = Tip(left) ?? headTransform.Position;
        var rightTip = Tip(right) ?? headTransform.Position;
        var pointing = pointingHand is { } hand && hand.IsFingerPinching(HandFinger.Middle);
        var direction = Vector3.UnitZ;
        var length = 0f;
        if (pointing)
        {
            var origin = rightHanded ? rightTip : leftTip;
            direction = Vector3.Normalize(origin - headTransform.Position);
            length = RayLengthFrom(origin, direction);
        }

        return new PresencePose(headTransform.Position, headTransform.Rotation, leftTip, rightTip, pointing, direction, length);
    }

    public void RaiseHand() => SetHand(true);

    public void LowerOwnHand() => SetHand(false);

    public void ToggleHand() => SetHand(!HandRaised);

    /// <summary>The teacher takes a hand down (every hand when <paramref name="id"/> is null); the student's headset lowers it.</summary>
    public void LowerHand(uint? id)
    {
        if (!IsTeacher)
        {
            return;
        }

        foreach (var person in _people)
        {
            if (id is null || person.Id == id)
            {
                person.HandRaised = false;
            }
        }

        Call(PresenceCall.LowerHand(id));
    }

    /// <summary>The teacher calls the class to look at what the teacher points at, or else looks at.</summary>
    public Vector3? CallLookHere()
    {
        if (!IsTeacher)
        {
            return null;
        }

        var spot = SpotOfAttention();
        Call(PresenceCall.LookAt(spot));
        return spot;
    }

    /// <summary>The teacher brings the class around: each student goes to a place beside the teacher, facing the model.</summary>
    public void CallGather()
    {
        if (!IsTeacher)
        {
            return;
        }

        var at = (head ?? Transform).Position;
        Call(PresenceCall.GatherAt(at, modelBounds.Center));
    }

    /// <summary>Applies a received presence message; this headset's own come back from the broker and are passed over.</summary>
    public void Apply(ReadOnlySpan<byte> payload)
    {
        Received++;
        var message = PresenceWire.Read(payload, _knownIdentity ??= KnownIdentity);
        if (message.Sender == Id)
        {
            return;
        }

        var now = Scene.Time.RealTime;
        if (message.Kind == PresenceMessageKind.Leave)
        {
            Forget(message.Sender);
            return;
        }

        if (!_byId.TryGetValue(message.Sender, out var person))
        {
            person = new RemotePerson(message.Sender);
            _byId.Add(person.Id, person);
            _people.Add(person);
        }
        else if (person.IsStale(message.Sequence))
        {
            person.Heard(now);
            return;
        }
        else
        {
            Lost += person.MissedBefore(message.Sequence);
        }

        if (message.Identity is { } identity)
        {
            person.Identity = identity;
        }

        if (message.HandRaised && !person.HandRaised)
        {
            person.HandRaisedOrder = ++_raisedCount;
        }

        person.HandRaised = message.HandRaised;
        person.Receive(message, now);
        person.LooksAtModel = Meets(person.Target.HeadPosition, person.Target.Gaze);
    }

    /// <summary>The room's teacher's heartbeat, whose payload is the teacher's device identifier.</summary>
    public void TeacherBeat(string teacher)
    {
        _roomTeacher = teacher;
        _teacherHeardAt = Scene.Time.RealTime;
    }

    /// <summary>Applies a teacher's call: on a student's headset only, and only the room's teacher's.</summary>
    /// <exception cref="InvalidOperationException">The call names no caller or another than the room's teacher.</exception>
    /// <exception cref="FormatException">The call is malformed.</exception>
    public void ApplyCall(string received)
    {
        if (IsTeacher)
        {
            return;
        }

        // Anyone on the broker may publish here: who called comes first, whatever the call says.
        var (text, caller) = PresenceCall.Split(received);
        var teacher = RoomTeacher ?? throw new InvalidOperationException($"the call '{LogText.Shortened(received)}' came while this room's teacher is not heard; only the room's teacher calls the class.");
        if (caller != teacher)
        {
            throw new InvalidOperationException(caller is null
                ? $"the call '{LogText.Shortened(received)}' names no caller; this room's teacher is {teacher}."
                : $"the call names the caller {LogText.Shortened(caller)}, and this room's teacher is {teacher}.");
        }

        if (text.StartsWith(PresenceCall.Look, StringComparison.Ordinal))
        {
            var spot = PresenceCall.ReadVector(text[PresenceCall.Look.Length..], "look spot");
            if (Scene.Xr.CanTurnView)
            {
                TurnToward(spot);
            }
            else
            {
                CalledSpot = spot;
            }
        }
        else if (text.StartsWith(PresenceCall.Gather, StringComparison.Ordinal))
        {
            var parts = WireText.SplitParts(text[PresenceCall.Gather.Length..]);
            GoAround(PresenceCall.ReadVector(WireText.Part(parts, 0, "teacher's place"), "teacher's place"), PresenceCall.ReadVector(WireText.Part(parts, 1, "model's place"), "model's place"));
        }
        else if (text.StartsWith(PresenceCall.Lower, StringComparison.Ordinal))
        {
            var id = PresenceCall.ReadLowered(text[PresenceCall.Lower.Length..].Trim());
            if (id is null || id == Id)
            {
                SetHand(false);
            }
        }
        else
        {
            throw new FormatException($"'{LogText.Shortened(text)}' is no presence call.");
        }
    }

    /// <summary>The user has the called spot in view: nothing points to it any more.</summary>
    public void SpotSeen() => CalledSpot = null;

    /// <summary>Turns the view toward <paramref name="spot"/> over <see cref="turnSeconds"/>.</summary>
    public void TurnToward(Vector3 spot)
    {
        var headTransform = head ?? Transform;
        _motion = new Motion(headTransform.Position, headTransform.Rotation, headTransform.Position, Facing(headTransform.Position, spot), Scene.Time.RealTime, turnSeconds);
    }

    protected override void OnFrame()
    {
        var now = Scene.Time.RealTime;
        FollowRoom();
        ForgetSilent(now);
        var speakers = mqtt?.VoiceActivity?.Speakers ?? [];
        foreach (var person in _people)
        {
            person.Advance(now);
            person.Speaking = Speaks(speakers, person.Identity);
        }

        Move(now);
        var pose = OwnPose();
        LooksAtModel = Meets(pose.HeadPosition, pose.Gaze);
        Send(pose, now);
    }

    protected override void OnApplicationQuit()
    {
        if (_room is not null)
        {
            Publish(_room, PresenceMessageKind.Leave, default);
        }
    }

    /// <summary>Whether the voice chat hears the person: by the device identifier their identity carries.</summary>
    private static bool Speaks(IReadOnlyList<VoiceSpeaker> speakers, PresenceIdentity? identity)
    {
        if (identity is null)
        {
            return false;
        }

        // Indexed: once a frame for each person, and an interface's enumerator is a new object each time.
        for (var i = 0; i < speakers.Count; i++)
        {
            if (speakers[i].DeviceId == identity.DeviceId)
            {
                return true;
            }
        }

        return false;
    }

    private static Vector3? Tip(HandSkeleton? hand) => hand is { IsTracked: true } ? hand.Bones[HandSkeleton.IndexTip].Position : null;

    /// <summary>The head's rotation that looks from <paramref name="from"/> at <paramref name="spot"/>, upright.</summary>
    private static Quaternion Facing(Vector3 from, Vector3 spot)
    {
        var d = spot - from;
        if (d.LengthSquared() < 1e-8f)
        {
            return Quaternion.Identity;
        }

        d = Vector3.Normalize(d);
        return Quaternion.CreateFromYawPitchRoll(MathF.Atan2(d.X, d.Z), -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)), 0f);
    }

    private void SetHand(bool raised)
    {
        if (IsTeacher || HandRaised == raised)
        {
            return;
        }

        HandRaised = raised;

        // Everyone sees the hand go up at once, whatever the pose's rate.
        _lastSentAt = double.NegativeInfinity;
    }

    private void FollowRoom()
    {
        var current = mqtt?.room;
        if (ReferenceEquals(current, _room))
        {
            return;
        }

        // The people of the room left stay behind; the new room hears who this is at once.
        if (_room is not null)
        {
            Publish(_room, PresenceMessageKind.Leave, default);
        }

        _room = current;
        CalledSpot = null;
        _roomTeacher = null;
        _byId.Clear();
        _people.Clear();
        _lastSentAt = double.NegativeInfinity;
        _lastIdentityAt = double.NegativeInfinity;
    }

    private void ForgetSilent(double now)
    {
        for (var i = _people.Count - 1; i >= 0; i--)
        {
            if (now - _people[i].LastHeard > timeoutSeconds)
            {
                _byId.Remove(_people[i].Id);
                _people.RemoveAt(i);
            }
        }
    }

    private void Call(string call) => mqtt?.PubRoom(MqttTopics.PresenceCall, PresenceCall.By(call, DeviceId));

    private PresenceIdentity? KnownIdentity(uint sender) => _byId.TryGetValue(sender, out var person) ? person.Identity : null;

    private void Forget(uint id)
    {
        if (_byId.Remove(id, out var person))
        {
            _people.Remove(person);
        }
    }

    private void Send(in PresencePose pose, double now)
    {
        if (_room is null || mqtt is null)
        {
            return;
        }

        var since = now - _lastSentAt;
        var changed = HandRaised != _lastSentRaised || pose.DiffersFrom(_lastSent, StillMetres, StillRadians);
        if (!(changed ? since >= 1f / MovingRate : since >= StillSeconds))
        {
            return;
        }

        var withIdentity = now - _lastIdentityAt >= StillSeconds;
        Publish(_room, withIdentity ? PresenceMessageKind.PoseAndIdentity : PresenceMessageKind.Pose, pose);
        _lastSent = pose;
        _lastSentRaised = HandRaised;
        _lastSentAt = now;
        if (withIdentity)
        {
            _lastIdentityAt = now;
        }
    }

    private void Publish(string room, PresenceMessageKind kind, in PresencePose pose)
    {
        var identity = kind == PresenceMessageKind.PoseAndIdentity
            ? new PresenceIdentity(displayName, IsTeacher, Color, DeviceId)
            : null;
        var message = new PresenceMessage(kind, Id, unchecked(++_sequence), WallMilliseconds, HandRaised, pose, identity);
        mqtt?.PublishPresence(room, PresenceWire.Write(message));
        Sent++;
    }

    private float RayLengthFrom(Vector3 origin, Vector3 direction)
    {
        Scene.Physics.RaycastAll(origin, direction, RayReach * 4f, rayMask, _hits);
        foreach (var hit in _hits)
        {
            if (!hit.Collider.IsTrigger)
            {
                return hit.Distance;
            }
        }

        return RayReach;
    }

    /// <summary>Where the teacher points (the ray's end), else the model when looking at it, else a spot ahead.</summary>
    private Vector3 SpotOfAttention()
    {
        var pose = OwnPose();
        if (pose.Pointing)
        {
            return pose.RayEnd(rightHanded);
        }

        return Meets(pose.HeadPosition, pose.Gaze) ? modelBounds.Center : pose.HeadPosition + (pose.Gaze * RayReach);
    }

    /// <summary>Whether a ray from <paramref name="origin"/> along <paramref name="direction"/> meets the model's bounds.</summary>
    private bool Meets(Vector3 origin, Vector3 direction)
    {
        var box = modelBounds;
        if (box.Size == Vector3.Zero)
        {
            return false;
        }

        var near = 0f;
        var far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (Math.Abs(d) < 1e-8f)
            {
                if (o < box.Min[axis] || o > box.Max[axis])
                {
                    return false;
                }

                continue;
            }

            var t1 = (box.Min[axis] - o) / d;
            var t2 = (box.Max[axis] - o) / d;
            near = Math.Max(near, Math.Min(t1, t2));
            far = Math.Min(far, Math.Max(t1, t2));
        }

        return near <= far;
    }

    /// <summary>A place around the model beside the teacher: the students in presence-number order, alternately left and right.</summary>
    private void GoAround(Vector3 teacher, Vector3 model)
    {
        var headTransform = head ?? Transform;
        var students = _people.Where(p => !p.IsTeacher).Select(p => p.Id).Append(Id).Order().ToList();
        var place = students.IndexOf(Id);
        var step = (place / 2) + 1;
        var side = place % 2 == 0 ? 1f : -1f;
        var flat = new Vector3(teacher.X - model.X, 0f, teacher.Z - model.Z);
        var radius = Math.Max(flat.Length(), 0.8f) + (0.25f * (step / 6));
        var angle = MathF.Atan2(flat.X, flat.Z) + (side * step * 0.45f);
        var position = new Vector3(model.X + (MathF.Sin(angle) * radius), headTransform.Position.Y, model.Z + (MathF.Cos(angle) * radius));
        // Where the program may not turn the view, the student is only moved, and the arrow shows the way to the model.
        var facing = Scene.Xr.CanTurnView ? Facing(position, model) : headTransform.Rotation;
        CalledSpot = Scene.Xr.CanTurnView ? null : model;
        _motion = new Motion(headTransform.Position, headTransform.Rotation, position, facing, Scene.Time.RealTime, turnSeconds);
    }

    private void Move(double now)
    {
        if (_motion is not { } motion || head is null)
        {
            return;
        }

        var t = (float)Math.Clamp((now - motion.Start) / motion.Seconds, 0.0, 1.0);
        var eased = t * t * (3f - (2f * t));
        head.SetPositionAndRotation(Vector3.Lerp(motion.FromPosition, motion.ToPosition, eased), Quaternion.Slerp(motion.FromRotation, motion.ToRotation, eased));
        if (t >= 1f)
        {
            _motion = null;
        }
    }

    private readonly record struct Motion(Vector3 FromPosition, Quaternion FromRotation, Vector3 ToPosition, Quaternion ToRotation, double Start, double Seconds);
}
