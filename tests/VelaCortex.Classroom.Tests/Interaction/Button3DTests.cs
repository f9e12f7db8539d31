using VelaCortex.Classroom.Interaction;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Interaction;

public class Button3DTests
{
    /// <summary>
    /// Steps, one frame each: "A+"/"B+" a finger enters, "A-"/"B-" it leaves, "wait" lets 0.25 s pass,
    /// "interact" calls <see cref="Button3D.Interact"/>; "hide"/"show" deactivate and activate the button's object (a hidden
    /// object hears no contacts and runs no frames), "release" calls <see cref="Button3D.Release"/>.
    /// </summary>
    [Theory]
    [InlineData("A+", 0.2f, 1, 1, true)]
    [InlineData("A+ B+", 0.2f, 1, 1, true)]
    [InlineData("A+ B+ B-", 0.2f, 1, 1, false)]
    [InlineData("A+ B+ A-", 0.2f, 1, 1, false)]
    [InlineData("A+ B+ A- B- A+", 0.2f, 1, 1, false)]
    [InlineData("A+ A- A+", 0.2f, 1, 1, false)]
    [InlineData("A+ A- wait A+", 0.2f, 2, 2, true)]
    [InlineData("A+ wait B+", 0.2f, 1, 1, true)]
    [InlineData("A+ A- A+", 0f, 2, 2, true)]
    [InlineData("A+ A- A+ A- A+", 0f, 3, 3, true)]
    [InlineData("A-", 0.2f, 0, 0, false)]
    [InlineData("A+ A- A-", 0.2f, 1, 1, false)]
    [InlineData("A+ interact", 0.2f, 2, 1, true)]
    [InlineData("A+ A- interact", 0.2f, 2, 1, false)]
    [InlineData("interact interact", 0.2f, 2, 0, false)]
    [InlineData("A+ hide A- show A+", 0.2f, 1, 1, true)]
    [InlineData("A+ hide A- show release", 0.2f, 1, 1, false)]
    [InlineData("A+ hide A- show release A+", 0.2f, 2, 2, true)]
    public void Contacts_press_and_release_the_button_by_the_debounce_rules(
        string script, float timeToInteract, int listenerRuns, int acceptedPresses, bool held)
    {
        var fixture = new ButtonFixture(timeToInteract);
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "A+": fixture.Touch(fixture.FingerA); break;
                case "A-": fixture.Leave(fixture.FingerA); break;
                case "B+": fixture.Touch(fixture.FingerB); break;
                case "B-": fixture.Leave(fixture.FingerB); break;
                case "wait": fixture.Wait(0.25); break;
                case "interact": fixture.Button.Interact(); break;
                case "hide": fixture.Button.GameObject.SetActive(false); fixture.StepFrames(); break;
                case "show": fixture.Button.GameObject.SetActive(true); fixture.StepFrames(); break;
                case "release": fixture.Button.Release(); break;
                default: throw new ArgumentException($"Unknown step '{step}'.", nameof(script));
            }
        }

        Assert.Equal(listenerRuns, fixture.Presses);
        Assert.Equal(acceptedPresses, fixture.PressLogLines);
        Assert.Equal(held, fixture.Button.state);
        Assert.Equal(held ? ButtonFixture.Held : ButtonFixture.Idle, fixture.ShownColor);
    }

    [Fact]
    public void Interact_while_cooling_down_leaves_the_cooldown_and_the_state_alone()
    {
        var fixture = new ButtonFixture();
        fixture.Touch(fixture.FingerA);
        var cooldown = fixture.Button.cooldown;

        fixture.Button.Interact();

        Assert.True(cooldown > 0f);
        Assert.Equal(cooldown, fixture.Button.cooldown);
        Assert.True(fixture.Button.state);
    }

    [Fact]
    public void The_cooldown_counts_down_to_exactly_zero()
    {
        var fixture = new ButtonFixture();
        fixture.Touch(fixture.FingerA);

        fixture.Wait(0.5);

        Assert.Equal(0f, fixture.Button.cooldown);
    }

    [Fact]
    public void Listeners_run_in_the_order_they_were_added()
    {
        var fixture = new ButtonFixture();
        var order = new List<string>();
        fixture.Button.pressed.AddListener(() => order.Add("first"));
        fixture.Button.pressed.AddListener(() => order.Add("second"));

        fixture.Touch(fixture.FingerA);

        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void A_button_without_a_renderer_still_presses_and_releases()
    {
        var fixture = new ButtonFixture(withRenderer: false);

        fixture.Touch(fixture.FingerA);
        Assert.True(fixture.Button.state);
        fixture.Leave(fixture.FingerA);

        Assert.False(fixture.Button.state);
        Assert.Equal(1, fixture.Presses);
        Assert.DoesNotContain(fixture.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
