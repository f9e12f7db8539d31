using VelaCortex.Engine;

namespace VelaCortex.Classroom.Interaction;

/// <summary>Shows a button's on/off state with two colours: the rounded face's fill and the idle-state colour.</summary>
public sealed class ButtonColorChanger : Component
{
    public ButtonColorVisual? ColorVisual;
    public RoundedBoxProperties? BoxProperties;
    public Color active;
    public Color inactive;
    public bool savedState;

    public void MakeActive(bool state)
    {
        savedState = state;
        var color = state ? active : inactive;
        if (BoxProperties is not null)
        {
            BoxProperties.FillColor = color;
            BoxProperties.UpdateMaterial();
        }

        ColorVisual?.NormalState = new ColorStateRecord(color);
    }

    public void ToggleActive() => MakeActive(!savedState);

    protected override void OnWake()
    {
        BoxProperties = GetComponent<RoundedBoxProperties>();
        ColorVisual = GetComponent<ButtonColorVisual>();
        MakeActive(savedState);
    }
}
