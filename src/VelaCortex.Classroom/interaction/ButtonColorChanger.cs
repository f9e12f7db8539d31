using VelaCortex.Engine;

namespace VelaCortex.Classroom.Interaction;

/// <summary>Shows an on/off state on a button: the rounded face's fill and the toolkit's normal-state colour.</summary>
public sealed class ButtonColorChanger : Component
{
    public ButtonColorVisual? ColorVisual;

    public RoundedBoxProperties? BoxProperties;

    public Color active = Color.White;

    public Color inactive = Color.Gray;

    public bool savedState;

    protected override void OnWake()
    {
        BoxProperties = GetComponent<RoundedBoxProperties>();
        ColorVisual = GetComponent<ButtonColorVisual>();
        MakeActive(savedState);
    }

    public void MakeActive(bool state)
    {
        savedState = state;
        var color = state ? active : inactive;

        // A button without either toolkit part still keeps its state; only that part of the feedback is missing.
        if (BoxProperties is not null)
        {
            BoxProperties.FillColor = color;
            BoxProperties.UpdateMaterial();
        }

        if (ColorVisual is not null)
        {
            ColorVisual.NormalState = new ColorStateRecord(color);
        }
    }

    public void ToggleActive() => MakeActive(!savedState);
}
