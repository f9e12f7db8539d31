namespace VelaCortex.MediaAssets;

/// <summary>One slide: its title, its file under the media folder, its cut, the labelling it is drawn with and the structures it is about (always named).</summary>
internal sealed record SlidePlan(string Name, string File, SectionPlane Plane, SlideLabels Labels, IReadOnlyList<string> Focus);
