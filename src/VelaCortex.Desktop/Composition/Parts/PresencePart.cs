using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Presence;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The people in the room: the presence (this headset's pose out, everyone else's in) and their avatars. The marker takes
/// the teacher's colour, so the class sees whose it is. Comes after the messaging and the model.
/// </summary>
public sealed class PresencePart : ISceneContribution
{
    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        var receiver = scene.FindFirst<MQTTReceiver>()
            ?? throw new InvalidOperationException("The scene has no receiver: the messaging contribution must come before the presence.");
        var hands = context.Hands;
        var root = scene.CreateObject("People");
        var presence = root.AddComponent(new ClassroomPresence
        {
            mqtt = receiver,
            head = context.Head.Transform,
            left = hands.Skeleton(Handedness.Left),
            right = hands.Skeleton(Handedness.Right),
            pointingHand = hands.Tracker(hands.DominantHand),
            rightHanded = hands.DominantHand == Handedness.Right,
            displayName = context.Settings.Name ?? (context.IsTeacher ? "Teacher" : "Student"),
            modelBounds = ModelBounds(context),
            rayMask = ~Layers.Mask(ClassroomLayers.Hands),
        });
        receiver.presence = presence;
        scene.CreateObject("Avatars").AddComponent(new AvatarView { presence = presence, viewer = context.Head.Transform, meshes = context.Meshes });

        if (scene.FindObject("BrainMarker")?.GetComponent<MeshRenderer>()?.SharedMaterial is { } marker)
        {
            marker.Color = PresenceColors.Teacher;
        }
    }

    /// <summary>The model's world bounds; without a model, a half-metre box where it would stand.</summary>
    private static Bounds ModelBounds(SceneContext context)
    {
        if (context.Scene.FindObject("BrainModel") is { } model)
        {
            return BrainModelAssets.Default.ModelBounds.Transformed(model.Transform.LocalToWorld);
        }

        var anchor = context.ModelAnchor.Transform.Position + new Vector3(0f, 0.25f, 0f);
        return new Bounds(anchor - new Vector3(0.25f), anchor + new Vector3(0.25f));
    }
}
