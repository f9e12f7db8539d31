using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>
/// Takes the model apart and puts it together again: the hemispheres move apart sideways (their inner faces show), or
/// the deep parts (deep grey matter, white matter, ventricles) rise out of the cerebrum onto a ring above it. Each
/// change glides over <see cref="GlideSeconds"/>. The teacher's one control steps through the layouts; students follow
/// through the lesson state. While the model is apart the cut faces hide, since a face spans the whole model.
/// </summary>
public sealed class PullApart : Component
{
    public const float GlideSeconds = 0.6f;

    private readonly Dictionary<Transform, Vector3> _home = [];
    private float _glide;
    private ModelLayout _layout;

    /// <summary>The two hemispheres, left first (model frame: the subject's left toward +x).</summary>
    public IReadOnlyList<Transform> Hemispheres { get; set; } = [];

    public IReadOnlyList<Transform> DeepParts { get; set; } = [];

    /// <summary>The cut faces, hidden while the model is apart.</summary>
    public IReadOnlyList<SliceCap> Caps { get; set; } = [];

    /// <summary>How far each hemisphere moves out, in the model's local units (asset metres).</summary>
    public float HemisphereGap { get; set; } = 0.02f;

    /// <summary>How high above the model's centre the deep parts' ring lies, and its radius, in the model's local units.</summary>
    public float RingHeight { get; set; } = 0.11f;

    public float RingRadius { get; set; } = 0.075f;

    public ModelLayout Layout => _layout;

    /// <summary>Where a part's glide is heading, in its parent's frame.</summary>
    public Vector3 TargetOf(Transform part) => Home(part) + Offset(part);

    /// <summary>The next layout: together, hemispheres apart, deep parts out, together again.</summary>
    public void Step() => Show((ModelLayout)(((int)_layout + 1) % 3));

    public void Show(ModelLayout layout)
    {
        if (!Enum.IsDefined(layout))
        {
            throw new ArgumentOutOfRangeException(nameof(layout), layout, "No such layout.");
        }

        foreach (var part in Moving())
        {
            Home(part);
        }

        _layout = layout;
        _glide = GlideSeconds;
    }

    // Every frame of every headset of a load run: indexed loops, since an interface's enumerator is a new object each time.
    protected override void OnFrame()
    {
        for (var i = 0; i < Caps.Count; i++)
        {
            Caps[i].Suppressed = _layout != ModelLayout.Together;
        }

        if (_glide <= 0f)
        {
            return;
        }

        _glide = MathF.Max(0f, _glide - Scene.Time.DeltaTime);
        var t = _glide <= 0f ? 1f : Math.Clamp(Scene.Time.DeltaTime / (_glide + Scene.Time.DeltaTime), 0f, 1f);
        foreach (var part in Moving())
        {
            part.LocalPosition = Vector3.Lerp(part.LocalPosition, TargetOf(part), t);
        }
    }

    private IEnumerable<Transform> Moving() => Hemispheres.Concat(DeepParts);

    private Vector3 Home(Transform part)
    {
        if (!_home.TryGetValue(part, out var home))
        {
            home = part.LocalPosition;
            _home[part] = home;
        }

        return home;
    }

    private Vector3 Offset(Transform part)
    {
        if (_layout == ModelLayout.HemispheresApart)
        {
            var side = Hemispheres.Count > 0 && ReferenceEquals(part, Hemispheres[0]) ? 1f : Hemispheres.Count > 1 && ReferenceEquals(part, Hemispheres[1]) ? -1f : 0f;
            return new Vector3(side * HemisphereGap, 0f, 0f);
        }

        if (_layout == ModelLayout.DeepPartsOut)
        {
            for (var i = 0; i < DeepParts.Count; i++)
            {
                if (ReferenceEquals(DeepParts[i], part))
                {
                    var angle = MathF.Tau * i / DeepParts.Count;
                    return new Vector3(MathF.Cos(angle) * RingRadius, RingHeight, MathF.Sin(angle) * RingRadius);
                }
            }
        }

        return Vector3.Zero;
    }
}
