using System.Numerics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>
/// How the model is turned, on the model's root: the teacher turns and tilts it (by a drag, a hand's turn or the
/// turntable) and every change goes to the students on the room's turn topic, at most every <see cref="SendSeconds"/>
/// and always the last one; a student's model glides to the rotation it receives. The turn is about the model's own
/// centre and part of the lesson state, so a student who comes in late sees the model as the teacher has turned it.
/// </summary>
public sealed class ModelTurn : Component
{
    /// <summary>The shortest time between two sent turns while the teacher keeps turning.</summary>
    public const float SendSeconds = 0.1f;

    /// <summary>How far a tilt may lean the model forward or back, in degrees: it stays on its stand.</summary>
    public const float MaximumTiltDegrees = 80f;

    public MQTTReceiver? mqtt;

    public TeachingManager? typeMan;

    /// <summary>The turntable: an object of its own, active while it is on; the model turns as it turns.</summary>
    public Rotate? turntable;

    /// <summary>How long a student's model takes to glide to a received turn.</summary>
    public float glideSeconds = 0.15f;

    private Quaternion _start = Quaternion.Identity;
    private Quaternion _target = Quaternion.Identity;
    private Quaternion _sent = Quaternion.Identity;
    private float _cooldown;
    private bool _gliding;
    private Quaternion _spin = Quaternion.Identity;

    /// <summary>The model's rotation as the class sees it: the teacher's now, a student's where it glides to.</summary>
    public Quaternion Target => IsTeacher ? Transform.Rotation : _target;

    public bool TurntableOn => turntable is { GameObject.ActiveSelf: true };

    /// <summary>How the class's model is turned from where it stood at the start.</summary>
    public Quaternion Turn => Quaternion.Normalize(Target * Quaternion.Inverse(_start));

    /// <summary>Whether the model stands as at the start or turned about the vertical only.</summary>
    public bool Upright => Vector3.Transform(Vector3.UnitY, Turn).Y > 0.9999f;

    private bool IsTeacher => typeMan is { userIsTeacher: true };

    /// <summary>Turns the model about the world's vertical by <paramref name="yawDegrees"/> and tilts it about <paramref name="tiltAxis"/> (the viewer's right).</summary>
    public void TurnBy(float yawDegrees, float tiltDegrees, Vector3 tiltAxis)
    {
        if (!IsTeacher)
        {
            return;
        }

        var yaw = Rotations.AngleAxis(yawDegrees, Vector3.UnitY);
        var turned = Quaternion.Normalize(yaw * Transform.Rotation);
        var tilted = Quaternion.Normalize(Rotations.AngleAxis(tiltDegrees, tiltAxis) * turned);
        Transform.Rotation = LeansTooFar(tilted) ? turned : tilted;
    }

    /// <summary>
    /// Leans an upright model's top toward <paramref name="viewer"/> by <paramref name="degrees"/>, about the horizontal
    /// across the line of sight: a face cut level through the model, seen nearly edge on from beside it, turns to the viewer.
    /// </summary>
    public void LeanToward(Vector3 viewer, float degrees)
    {
        var toViewer = viewer - Transform.Position;
        toViewer.Y = 0f;
        if (!IsTeacher || !Upright || toViewer.LengthSquared() < 1e-8f)
        {
            return;
        }

        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toViewer));
        var leaned = Vector3.Transform(Vector3.UnitY, Rotations.AngleAxis(degrees, across));
        TurnBy(0f, Vector3.Dot(leaned, toViewer) >= 0f ? degrees : -degrees, across);
    }

    /// <summary>The model back as it stood at the start, the turntable off.</summary>
    public void ResetTurn()
    {
        if (!IsTeacher)
        {
            return;
        }

        turntable?.GameObject.SetActive(false);
        Transform.Rotation = _start;
    }

    public void ToggleTurntable()
    {
        if (IsTeacher && turntable is not null)
        {
            _spin = turntable.Transform.Rotation;
            turntable.GameObject.SetActive(!TurntableOn);
        }
    }

    /// <summary>A turn received from the teacher (or the lesson state): the model glides there.</summary>
    public void TurnTo(Quaternion rotation)
    {
        _target = Quaternion.Normalize(rotation);
        _gliding = true;
    }

    protected override void OnWake()
    {
        _start = Transform.Rotation;
        _target = _start;
        _sent = _start;
    }

    protected override void OnFrame()
    {
        _cooldown -= Scene.Time.DeltaTime;
        if (IsTeacher)
        {
            if (TurntableOn)
            {
                // The turntable's step since the last frame, about the vertical, turns the model on.
                var spin = turntable!.Transform.Rotation;
                Transform.Rotation = Quaternion.Normalize(spin * Quaternion.Inverse(_spin) * Transform.Rotation);
                _spin = spin;
            }

            var now = Transform.Rotation;
            if (_cooldown <= 0f && now != _sent)
            {
                mqtt?.PubRoom(MqttTopics.Turn, WireText.Rotation(now));
                _sent = now;
                _cooldown = SendSeconds;
            }

            return;
        }

        // Only the teacher's turntable turns the class's model; a student's follows the turns it receives.
        if (TurntableOn)
        {
            turntable!.GameObject.SetActive(false);
        }

        if (_gliding)
        {
            var step = glideSeconds <= 0f ? 1f : Math.Clamp(Scene.Time.DeltaTime / glideSeconds, 0f, 1f);
            var glided = Quaternion.Slerp(Transform.Rotation, _target, step);
            _gliding = Quaternion.Dot(glided, _target) is < 0.999999f and > -0.999999f;
            Transform.Rotation = _gliding ? Quaternion.Normalize(glided) : _target;
        }
    }

    /// <summary>Whether the model's up would lean more than <see cref="MaximumTiltDegrees"/> from the vertical.</summary>
    private bool LeansTooFar(Quaternion rotation)
    {
        var up = Vector3.Transform(Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(_start)), rotation);
        return Vector3.Dot(Vector3.Normalize(up), Vector3.UnitY) < MathF.Cos(MaximumTiltDegrees * MathF.PI / 180f);
    }
}
