using System.Buffers;
using System.Text.Json;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Presentation;

public class LessonStatePiecesTests
{
    public static TheoryData<string> TeacherScreens => new()
    {
        "",
        "press 1",
        "press 1|pauseresume",
        "press 2|end",
        "press 3|next|next",
        "press 0|pauseresume|press 3|next",
        "demo|press 1",
        "press 0|demo",
    };

    [Theory]
    [MemberData(nameof(TeacherScreens))]
    public void A_late_students_screen_shows_what_the_teachers_shows_and_the_same_document_again_changes_nothing(string script)
    {
        var teacher = new ScreenRig(teacher: true);
        foreach (var step in script.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "demo")
            {
                teacher.Screen.demoMode = true;
                continue;
            }

            teacher.Run(step);
        }

        teacher.Player.Time = Math.Min(teacher.Player.Time + 6.2, ScreenRig.ClipSeconds);
        var document = Write(new ScreenState(teacher.Screen));
        var student = new ScreenRig();
        var piece = new ScreenState(student.Screen);

        Read(piece, document)();
        student.StepFrames();

        Assert.Equal(Shown(teacher), Shown(student));
        Assert.Equal(teacher.Player.Clip?.Name, student.Player.Clip?.Name);
        Assert.Equal(teacher.Screen.demoMode, student.Screen.demoMode);
        if (teacher.Screen.isPlaying)
        {
            Assert.InRange(student.Player.Time, teacher.Player.Time - ScreenState.PositionSlack, teacher.Player.Time + 0.1);
        }

        var position = student.Player.Time;
        Read(piece, document)();
        student.StepFrameAfter(0);
        Assert.Equal(Shown(teacher), Shown(student));
        Assert.Equal(position, student.Player.Time, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_late_student_starts_the_clip_at_the_teachers_position_however_near_its_start(bool playing)
    {
        var teacher = new ScreenRig(teacher: true);
        teacher.Run("press 1");
        teacher.Player.Time = 1.2;
        if (!playing)
        {
            teacher.Run("pauseresume");
        }

        var student = new ScreenRig();
        Read(new ScreenState(student.Screen), Write(new ScreenState(teacher.Screen)))();

        Assert.Equal(playing, student.Player.IsPlaying);
        Assert.Equal(playing ? 1.0 : teacher.Player.Time, student.Player.Time, 2);
    }

    [Fact]
    public void A_student_whose_teacher_stopped_the_clip_and_ended_the_slideshow_stops_and_ends_them_too()
    {
        var teacher = new ScreenRig(teacher: true);
        var student = new ScreenRig();
        student.Run("press 1");
        student.Run("pauseresume");
        student.Run("press 3");

        Read(new ScreenState(student.Screen), Write(new ScreenState(teacher.Screen)))();
        student.StepFrames();

        Assert.Equal(Shown(teacher), Shown(student));
        Assert.False(student.Player.IsPlaying);
    }

    [Theory]
    [InlineData("""{"clip":3,"demoClip":false,"playing":true,"position":0,"demoMode":false,"slideshow":false,"slide":0}""")]
    [InlineData("""{"clip":-2,"demoClip":false,"playing":true,"position":0,"demoMode":false,"slideshow":false,"slide":0}""")]
    [InlineData("""{"clip":0,"demoClip":false,"playing":true,"position":-1,"demoMode":false,"slideshow":false,"slide":0}""")]
    [InlineData("""{"clip":0,"demoClip":false,"playing":"yes","position":0,"demoMode":false,"slideshow":false,"slide":0}""")]
    [InlineData("""{"clip":0,"playing":true,"position":0,"demoMode":false,"slideshow":false,"slide":0}""")]
    [InlineData("""{"clip":0,"demoClip":false,"playing":true,"position":0,"demoMode":false,"slideshow":true,"slide":-1}""")]
    public void A_malformed_screen_section_is_refused_before_anything_changes(string section)
    {
        var student = new ScreenRig();
        Assert.Throws<FormatException>(() => Read(new ScreenState(student.Screen), section));
        student.StepFrames();
        Assert.False(student.Player.IsPlaying);
    }

    [Theory]
    [InlineData(1, "B")]
    [InlineData(3, "C")]
    public void The_environment_section_carries_the_environment_the_class_shows_and_never_passthrough(int teacherSteps, string shown)
    {
        var teacher = Environment(teacher: true);
        for (var i = 0; i < teacherSteps; i++)
        {
            teacher.Cycle();
        }

        var student = Environment(teacher: false);
        student.passthroughMan!.SetPassthroughActive(true);
        Read(new EnvironmentState(student), Write(new EnvironmentState(teacher)))();

        Assert.Equal(shown, student.Scene.Environment.Skybox!.Name);
        Assert.False(student.passthroughMan.passthrough!.Enabled);
        Assert.Throws<FormatException>(() => Read(new EnvironmentState(student), """{"environment":3}"""));
    }

    private static string Shown(ScreenRig rig) => rig.State.Replace("controls:True", "controls:False", StringComparison.Ordinal);

    private static CycleSkybox Environment(bool teacher)
    {
        var h = new Messaging.ReceiverHarness(teacher);
        var switchObject = h.Scene.CreateObject("Passthrough");
        switchObject.AddComponent<PassthroughLayer>();
        var cycle = h.Scene.CreateObject("Skyboxes").AddComponent(new CycleSkybox
        {
            SkyboxMats = [new Material("A", Color.White), new Material("B", Color.White), new Material("C", Color.White)],
            typeMan = h.Role,
            passthroughMan = switchObject.AddComponent<PassthroughOnly3>(),
        });
        h.Connected();
        return cycle;
    }

    private static string Write(ILessonStatePiece piece)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            piece.WriteSection(writer);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static Action Read(ILessonStatePiece piece, string section)
    {
        using var document = JsonDocument.Parse(section);
        return piece.ReadSection(document.RootElement);
    }
}
