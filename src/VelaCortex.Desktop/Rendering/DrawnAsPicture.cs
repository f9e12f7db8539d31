using VelaCortex.Engine;

namespace VelaCortex.Desktop.Rendering;

/// <summary>
/// Marks an object whose renderers and labels (its own and all below it) the window draws once into a picture and then
/// as one flat quad, drawing the picture again only when one of them changes: a panel of buttons seen from the front,
/// which otherwise costs a body, a face and a label per button every frame.
/// </summary>
public sealed class DrawnAsPicture : Component;
