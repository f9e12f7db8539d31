using VelaCortex.Engine;

namespace VelaCortex.Classroom.Interaction;

/// <summary>The classroom's physics layers, and which of them touch: only a hand presses a button.</summary>
public static class ClassroomLayers
{
    /// <summary>The hands' bones and fingertips.</summary>
    public const int Hands = 8;

    /// <summary>The touch buttons' triggers.</summary>
    public const int Buttons = 9;

    /// <summary>The model's colliders, which the laser tests.</summary>
    public const int BrainParts = 10;

    /// <summary>
    /// Keeps everything but the hands away from the buttons, so a panel moving through the model or its slice zone presses
    /// nothing; the model's colliders touch nothing, since only ray queries look for them (the slice zone they lie in
    /// ignores them, and two dozen of them would be two dozen contacts in every physics step of every headset).
    /// </summary>
    public static void ApplyContacts(LayerCollisionMatrix matrix)
    {
        ArgumentNullException.ThrowIfNull(matrix);
        matrix.CollideOnlyWith(Buttons, Layers.Mask(Hands));
        matrix.CollideOnlyWith(BrainParts, 0);
    }
}
