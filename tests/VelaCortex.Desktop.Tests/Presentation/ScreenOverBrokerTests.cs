using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Tests.Anatomy;
using VelaCortex.Desktop.Tests.Messaging;
using static VelaCortex.Desktop.Tests.Presentation.PresentationScene;

namespace VelaCortex.Desktop.Tests.Presentation;

[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class ScreenOverBrokerTests : IDisposable
{
    private const string Room = "velacortex/room00_qor";

    /// <summary>A topic no headset listens to, on which the student marks the end of what it sent.</summary>
    private const string QuietMark = "/vr/testMark";
    private readonly MediaFixture _media = new();

    public void Dispose() => _media.Dispose();

    [Fact]
    public async Task The_students_screen_slides_and_environment_follow_the_teachers_buttons_and_the_student_publishes_nothing()
    {
        using var pair = new ClassroomPair(Contributions(_media.Load()));
        await pair.ConnectAsync();
        await using var outside = await OutsideClient.ConnectAsync(pair.Port);
        await outside.SubscribeAsync(Room + "/vr/#");
        var (teacher, student) = (pair.Teacher, pair.Student);
        var screen = Screen(student);
        var player = screen.player!;

        Press(teacher, "Coronal sweep");
        await pair.StepBothUntilAsync(() => player.IsPlaying && player.Clip?.Name == "Coronal sweep" && screen.videoRenderer!.Enabled, "the student plays clip 1");
        Assert.Equal("Stop \nCoronal sweep", screen.buttonLabels[1].Text);
        Assert.False(screen.VideoControls!.GameObject.ActiveSelf);

        Press(teacher, "Pause");
        await pair.StepBothUntilAsync(() => !player.IsPlaying, "the student pauses");
        Assert.True(screen.isPlaying);
        Press(teacher, "+10 s");
        var teacherPosition = Screen(teacher).player!.Time;
        await pair.StepBothUntilAsync(() => player.Time >= 10, "the student skips forward");
        Assert.InRange(player.Time, teacherPosition - 0.5, teacherPosition + 0.5);

        Press(teacher, "Slideshow");
        await pair.StepBothUntilAsync(() => screen.InSlideshow && screen.slideshowRenderer!.Enabled, "the student shows the slideshow");
        Assert.Equal("Slide 1", screen.slideshowRenderer!.Material.MainTexture!.Name);
        Press(teacher, "Slide >");
        Press(teacher, "Slide >");
        await pair.StepBothUntilAsync(() => screen.slideIndex == 2, "the student shows the third slide");
        Assert.Equal("Slide 3", screen.slideshowRenderer.Material.MainTexture!.Name);
        Assert.Equal("Slideshow\n(3/3)", screen.slideshowButton!.Text);

        // The step into passthrough is the teacher's own: students stay on the last environment until the next one.
        var environments = Environments(student);
        string[] expected = ["Clouds", "Night", "Night", "Lecture hall"];
        for (var i = 0; i < expected.Length; i++)
        {
            Press(teacher, "Environment");
            await pair.StepBothUntilAsync(() => student.Scene.Environment.Skybox!.Name == expected[i], "the student's environment " + expected[i]);
            Assert.Equal(i == 2, teacher.Head.ClearMode == Engine.CameraClearMode.SolidColor);
            Assert.False(environments.passthroughMan!.passthrough!.Enabled);
        }

        string[] sent =
        [
            "/vr/video 1", "/vr/slideshow -1", "/vr/videoCtl playpause", "/vr/videoCtl skipforward",
            "/vr/video 3", "/vr/slideshow 0", "/vr/slideshow 1", "/vr/slideshow 2",
            "/vr/skybox 1", "/vr/skybox 2", "/vr/skybox 0",
        ];
        // The clip's position beats go beside these; the sync's own tests follow them.
        IEnumerable<string> Commands() => outside.Received.Where(m => !m.Topic.EndsWith(MqttTopics.VideoSync, StringComparison.Ordinal) && !m.Topic.EndsWith(QuietMark, StringComparison.Ordinal)).Select(m => m.Topic[Room.Length..] + " " + m.Payload);
        await pair.StepBothUntilAsync(() => Commands().Count() >= sent.Length, "every publication at the outside client");

        // What the student's frames would send leaves on its connection before a mark of its own, so once the outside
        // client hears the mark, it has heard everything the student sent.
        student.Step(20);
        ClassroomPair.Receiver(student).PubRoom(QuietMark, "end");
        await pair.StepStudentUntilAsync(() => outside.CountOn(Room + QuietMark) == 1, "the student's mark at the outside client");
        Assert.Equal(sent, Commands());
    }

    [Fact]
    public async Task A_student_that_starts_late_shows_the_teachers_paused_clip_at_its_position_the_slide_and_the_environment()
    {
        using var pair = new ClassroomPair(Contributions(_media.Load()));
        var teacher = pair.Teacher;
        var teacherReceiver = ClassroomPair.Receiver(teacher);
        await Eventually.WithinSecondsAsync(() => teacherReceiver.mqttClientConnected, 20, "the teacher connected", () => teacher.Step(), pollMilliseconds: 2);

        Press(teacher, "Coronal sweep");
        teacher.Step(30);
        Press(teacher, "Pause");
        Press(teacher, "Slideshow");
        Press(teacher, "+10 s");
        Press(teacher, "Slide >");
        Press(teacher, "Environment");
        teacher.Step(60);
        var position = Screen(teacher).player!.Time;
        Assert.InRange(position, 10, 10.01);

        var screen = Screen(pair.Student);
        var player = screen.player!;
        await pair.StepBothUntilAsync(
            () => player.Clip?.Name == "Coronal sweep" && screen.InSlideshow && screen.slideIndex == 1 && pair.Student.Scene.Environment.Skybox!.Name == "Clouds",
            "the late student's screen, slide and environment");
        Assert.True(screen.isPlaying);
        Assert.False(player.IsPlaying);
        Assert.Equal(position, player.Time, 2);
        Assert.Equal("Stop \nCoronal sweep", screen.buttonLabels[1].Text);
        Assert.Equal("Slideshow\n(2/3)", screen.slideshowButton!.Text);
    }
}
