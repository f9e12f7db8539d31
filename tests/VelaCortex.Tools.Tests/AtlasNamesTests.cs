using VelaCortex.BrainAssets;

namespace VelaCortex.Tools.Tests;

public sealed class AtlasNamesTests
{
    [Theory]
    [InlineData("Precentral_L", "Left precentral gyrus")]
    [InlineData("Frontal_Inf_Tri_R", "Right inferior frontal gyrus, triangular part")]
    [InlineData("Cerebelum_Crus1_R", "Right cerebellum, crus I")]
    [InlineData("Cerebelum_4_5_L", "Left cerebellum, lobules IV–V")]
    [InlineData("Vermis_10", "Vermis, lobule X")]
    [InlineData("Heschl_L", "Left Heschl's gyrus")]
    public void An_AAL_abbreviation_reads_as_a_course_names_the_region(string abbreviation, string name)
        => Assert.Equal(name, AtlasNames.OfAal(abbreviation));

    [Theory]
    [InlineData("Genu_of_corpus_callosum", "Genu of corpus callosum")]
    [InlineData("Posterior_limb_of_internal_capsule_L", "Left posterior limb of internal capsule")]
    [InlineData("Fornix_(cres)_/_Stria_terminalis_(can_not_be_resolved_with_current_resolution)_R", "Right fornix")]
    [InlineData("Fornix_(column_and_body_of_fornix)", "Fornix")]
    public void A_JHU_label_reads_without_its_notes_and_with_its_side_first(string label, string name)
        => Assert.Equal(name, AtlasNames.OfJhu(label));
}
