using System.Numerics;
using System.Text.Json;
using VelaCortex.Classroom.Anatomy;

namespace VelaCortex.Classroom.Tests.Anatomy;

public sealed class PullApartTests
{
    private readonly SceneHarness _harness = new();
    private readonly PullApart _pullApart;
    private readonly Engine.Transform _left;
    private readonly Engine.Transform _right;
    private readonly Engine.Transform _deep;

    public PullApartTests()
    {
        var scene = _harness.Scene;
        _left = scene.CreateObject("Left").Transform;
        _right = scene.CreateObject("Right").Transform;
        _deep = scene.CreateObject("Thalamus").Transform;
        _deep.LocalPosition = new Vector3(0f, 0.01f, 0f);
        _pullApart = scene.CreateObject("Model").AddComponent(new PullApart { Hemispheres = [_left, _right], DeepParts = [_deep] });
        _harness.StepFrames();
    }

    [Fact]
    public void One_control_steps_from_together_to_hemispheres_apart_to_deep_parts_out_and_back_each_reached_after_its_glide()
    {
        var seen = new List<(ModelLayout, Vector3, Vector3, Vector3)>();
        for (var i = 0; i < 4; i++)
        {
            seen.Add((_pullApart.Layout, _left.LocalPosition, _right.LocalPosition, _deep.LocalPosition));
            _pullApart.Step();
            _harness.StepFrameAfter(PullApart.GlideSeconds / 2f);
            Assert.NotEqual(_pullApart.TargetOf(_left) + _pullApart.TargetOf(_deep), _left.LocalPosition + _deep.LocalPosition);
            _harness.StepFrameAfter(PullApart.GlideSeconds / 2f + 0.01f);
        }

        var gap = _pullApart.HemisphereGap;
        var ring = new Vector3(_pullApart.RingRadius, 0.01f + _pullApart.RingHeight, 0f);
        Assert.Equal(
        [
            (ModelLayout.Together, Vector3.Zero, Vector3.Zero, new Vector3(0f, 0.01f, 0f)),
            (ModelLayout.HemispheresApart, new Vector3(gap, 0f, 0f), new Vector3(-gap, 0f, 0f), new Vector3(0f, 0.01f, 0f)),
            (ModelLayout.DeepPartsOut, Vector3.Zero, Vector3.Zero, ring),
            (ModelLayout.Together, Vector3.Zero, Vector3.Zero, new Vector3(0f, 0.01f, 0f)),
        ], seen.Select(s => (s.Item1, Round(s.Item2), Round(s.Item3), Round(s.Item4))));
    }

    [Theory]
    [InlineData("{\"layout\":1}", true)]
    [InlineData("{\"layout\":3}", false)]
    [InlineData("{\"layout\":-1}", false)]
    [InlineData("{\"layout\":\"apart\"}", false)]
    [InlineData("{}", false)]
    public void The_lesson_state_carries_the_layout_and_a_bad_one_changes_nothing(string section, bool applies)
    {
        var state = new PullApartState(_pullApart);
        using var document = JsonDocument.Parse(section);
        if (!applies)
        {
            Assert.Throws<FormatException>(() => state.ReadSection(document.RootElement));
            Assert.Equal(ModelLayout.Together, _pullApart.Layout);
            return;
        }

        state.ReadSection(document.RootElement)();
        Assert.Equal(ModelLayout.HemispheresApart, _pullApart.Layout);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            state.WriteSection(writer);
        }

        Assert.Equal(section, System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
