namespace VelaCortex.Engine;

/// <summary>The interaction toolkit's colouring of a button by interaction state; the host tints the face with the normal-state colour.</summary>
public sealed class ButtonColorVisual : Component
{
    public ColorStateRecord NormalState { get; set; } = new(Color.White);
}
