using VelaCortex.Classroom.Interaction;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Interaction;

public class ButtonColorChangerTests
{
    private static readonly Color On = new(0.2f, 0.8f, 0.2f);
    private static readonly Color Off = new(0.6f, 0.1f, 0.1f);

    private sealed class ColouredButton
    {
        private readonly ManualClock _clock = new();

        public ColouredButton(bool savedState, bool withToolkitParts = true)
        {
            var scene = new Scene(_clock, new ApplicationServices("device-1"));
            var button = scene.CreateObject("Button");
            Renderer = button.AddComponent(new MeshRenderer { SharedMaterial = new Material("Face", Color.White) });
            if (withToolkitParts)
            {
                Visual = button.AddComponent<ButtonColorVisual>();
                Box = button.AddComponent<RoundedBoxProperties>();
            }

            Changer = button.AddComponent(new ButtonColorChanger { active = On, inactive = Off, savedState = savedState });
            _clock.Advance(1 / 72.0);
            scene.RunFrame();
        }

        public MeshRenderer Renderer { get; }

        public ButtonColorVisual? Visual { get; }

        public RoundedBoxProperties? Box { get; }

        public ButtonColorChanger Changer { get; }

        public void AssertShows(Color expected)
        {
            Assert.Equal(expected, Box!.FillColor);
            Assert.Equal(expected.ToVector4(), Renderer.Material.GetVector(RoundedBoxProperties.FillColorProperty));
            Assert.Equal(expected, Visual!.NormalState.Color);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_wake_the_button_shows_its_configured_state(bool savedState)
    {
        var button = new ColouredButton(savedState);

        Assert.Same(button.Visual, button.Changer.ColorVisual);
        Assert.Same(button.Box, button.Changer.BoxProperties);
        button.AssertShows(savedState ? On : Off);
    }

    [Fact]
    public void Toggling_twice_restores_the_first_colours()
    {
        var button = new ColouredButton(savedState: false);

        button.Changer.ToggleActive();
        button.AssertShows(On);
        Assert.True(button.Changer.savedState);

        button.Changer.ToggleActive();
        button.AssertShows(Off);
        Assert.False(button.Changer.savedState);
    }

    [Fact]
    public void Showing_the_state_already_shown_applies_its_colours_again()
    {
        var button = new ColouredButton(savedState: true);
        button.Box!.FillColor = Color.Black;
        var before = button.Visual!.NormalState;

        button.Changer.MakeActive(true);

        button.AssertShows(On);
        Assert.NotSame(before, button.Visual.NormalState);
        Assert.Equal(new ColorStateRecord(On), button.Visual.NormalState);
    }

    [Fact]
    public void Without_the_toolkit_parts_the_state_still_changes()
    {
        var button = new ColouredButton(savedState: false, withToolkitParts: false);

        button.Changer.ToggleActive();

        Assert.True(button.Changer.savedState);
        Assert.False(button.Renderer.Material.HasVector(RoundedBoxProperties.FillColorProperty));
    }
}
