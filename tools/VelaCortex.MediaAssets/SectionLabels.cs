/*
 * Loads four volumes from one folder and derives the segmentation and three labellings from them.
 * The segmentation needs the atlas, template and white matter, and the model-part labelling needs
 * the segmentation, which fixes the order. Sections look labels up by the template's voxel index,
 * so the volumes must share its grid.
 */
using VelaCortex.BrainAssets;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.MediaAssets;

/// <summary>The template and every labelling the media are drawn with, read from the atlas folder once.</summary>
internal sealed record SectionLabels(NiftiVolume Template, BrainSegmentation Segmentation, SectionLabelling ModelParts, SectionLabelling Brodmann, SectionLabelling AtlasRegions)
{
    public const string BrodmannFile = "brodmann.nii.gz";

    public static SectionLabels Load(string sourceDirectory)
    {
        var atlas = NiftiVolume.Load(Path.Combine(sourceDirectory, BrainAssetBuilder.AtlasFile));
        var template = NiftiVolume.Load(Path.Combine(sourceDirectory, BrainAssetBuilder.TemplateFile));
        var whiteMatter = NiftiVolume.Load(Path.Combine(sourceDirectory, JhuLabels.File));
        var brodmann = NiftiVolume.Load(Path.Combine(sourceDirectory, BrodmannFile));
        var segmentation = new BrainSegmentation(atlas, template, whiteMatter);
        return new SectionLabels(
            template,
            segmentation,
            SectionLabelling.ModelParts(segmentation),
            SectionLabelling.BrodmannAreas(brodmann),
            SectionLabelling.AtlasRegions(atlas, Path.Combine(sourceDirectory, MediaAssetBuilder.AtlasLabelList)));
    }

    /// <summary>
    /// Every kind but Brodmann gets the model parts; this never returns AtlasRegions, which callers
    /// read from its property.
    /// </summary>
    public SectionLabelling Of(SlideLabels kind) => kind == SlideLabels.Brodmann ? Brodmann : ModelParts;
}
