namespace VelaCortex.MediaAssets;

/// <summary>The six inside faces of a box room; front is +z, right is +x.</summary>
internal enum RoomFace
{
    Floor,
    Ceiling,
    Front,
    Back,
    Left,
    Right,
}
