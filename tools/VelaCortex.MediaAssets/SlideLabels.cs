namespace VelaCortex.MediaAssets;

/// <summary>Which labelling a slide is drawn with.</summary>
internal enum SlideLabels
{
    ModelParts,
    Brodmann,
}
