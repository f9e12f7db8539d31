using VelaCortex.Classroom.Interaction;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition;

/// <summary>One button of the control panel: the touch button, the colourer of its rounded face, and its label.</summary>
public sealed record ControlPanelButton(Button3D Button, ButtonColorChanger Colors, TextLabel Label)
{
    /// <summary>The object that holds the button, its face and its label: hiding it hides the whole button.</summary>
    public GameObject Slot => Button.Transform.Parent!.GameObject;

    /// <summary>The centre of the button's front face, where a fingertip pokes it.</summary>
    public System.Numerics.Vector3 FacePoint => Button.Transform.TransformPoint(new System.Numerics.Vector3(0f, 0f, -0.5f));
}
