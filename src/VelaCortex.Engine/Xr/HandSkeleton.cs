namespace VelaCortex.Engine;

/// <summary>The bone transforms of one tracked hand, by bone number. Fewer than <see cref="TrackedBoneCount"/> bones: not tracked yet.</summary>
public sealed class HandSkeleton : Component
{
    public const int IndexTip = 20;
    public const int MiddleTip = 21;
    public const int TrackedBoneCount = 21;

    private readonly List<Transform> _bones = [];

    public Handedness Hand { get; set; } = Handedness.Right;

    public IReadOnlyList<Transform> Bones => _bones;

    public bool IsTracked => _bones.Count >= TrackedBoneCount;

    /// <summary>Creates <paramref name="count"/> bone objects as children of this object (the runtime's initialisation).</summary>
    public void CreateBones(int count)
    {
        for (var i = _bones.Count; i < count; i++)
        {
            _bones.Add(Scene.CreateObject($"Bone{i}", GameObject).Transform);
        }
    }
}
