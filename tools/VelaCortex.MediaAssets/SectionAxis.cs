namespace VelaCortex.MediaAssets;

/// <summary>The three planes a cross-section of the head is cut along.</summary>
internal enum SectionAxis
{
    /// <summary>Seen from above: a fixed MNI z.</summary>
    Axial,

    /// <summary>Seen from the front: a fixed MNI y.</summary>
    Coronal,

    /// <summary>Seen from the side: a fixed MNI x.</summary>
    Sagittal,
}
