using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition;

/// <summary>Marks a touch button that the keyboard's focus frame visits (Tab) and pokes (Space), in creation order.</summary>
public sealed class KeyboardFocusable : Component
{
    public Button3D? button;

    /// <summary>Shown, so the frame may rest on it.</summary>
    public bool IsReachable => button is not null && !button.GameObject.IsDestroyed && button.GameObject.ActiveInHierarchy;

    /// <summary>The centre of the button's front face, where a fingertip pokes it.</summary>
    public Vector3 FacePoint => button!.Transform.TransformPoint(new Vector3(0f, 0f, -0.5f));
}
