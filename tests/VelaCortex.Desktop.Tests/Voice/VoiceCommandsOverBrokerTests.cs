using System.Numerics;
using VelaCortex.Classroom.Presence;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Classroom.Voice;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Tests.Anatomy;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Voice;

/// <summary>Spoken and typed commands over the embedded broker: the teacher's reach the class, a student's reach no one else.</summary>
[Trait("Category", "Integration")]
public sealed class VoiceCommandsOverBrokerTests : IDisposable
{
    private const int Thalamus = 2;
    private const int Cerebellum = 1;

    private readonly DirectoryInfo _directory = Directory.CreateTempSubdirectory("velacortex-spoken-");

    public void Dispose() => _directory.Delete(recursive: true);

    [SkippableFact]
    public async Task The_teachers_spoken_hide_the_thalamus_hides_it_on_the_students_headset()
    {
        SpokenCommand.SkipUnlessInstalled();
        var spoken = SpokenCommand.Say("hide the thalamus", _directory.FullName);
        using var pair = new ClassroomPair(null, "--voice-wav", spoken);
        await pair.ConnectAsync();
        var teacher = ClassroomPair.Receiver(pair.Teacher);
        var student = ClassroomPair.Receiver(pair.Student);
        Assert.All(student.models, part => Assert.True(part.ActiveSelf));

        pair.Teacher.Hands.SetPinch(Handedness.Left, HandFinger.Index, 1f);
        await pair.StepBothUntilAsync(() => !student.models[Thalamus].ActiveSelf, "the student's thalamus hides");

        Assert.False(teacher.models[Thalamus].ActiveSelf);
        Assert.Equal("Show", teacher.opacityButtonLabels[Thalamus].Text);
        Assert.Equal(student.models.Select((_, i) => i != Thalamus), student.models.Select(part => part.ActiveSelf));
        Assert.True(pair.Teacher.LogCapture.Contains(LogLevel.Information, "Activating voice..."));
        Assert.True(pair.Teacher.LogCapture.Contains(LogLevel.Information, "Heard \"hide the thalamus\": Hiding the thalamus"));
        Assert.Equal("Hiding the thalamus", Commands(pair.Teacher).feedbackText!.Text);

        // The sound file stands in for the microphone: nothing says that one is missing.
        Assert.DoesNotContain(pair.Teacher.LogCapture.Lines, line => line.Message.StartsWith("No microphone found", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("hide the cerebellum")]
    [InlineData("play the coronal video")]
    [InlineData("cut sagittal")]
    public async Task A_students_typed_command_reaches_no_other_headset(string command)
    {
        using var pair = new ClassroomPair();
        using var other = HeadsetHost.CreateHeadless(
            DesktopSettings.Load(["--role", "student", "--Broker:Port=" + pair.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)], new Dictionary<string, string?>(), Path.GetTempPath()),
            "student-2");
        await pair.StepBothUntilAsync(() => { other.Step(); return ClassroomPair.Receiver(other).mqttClientConnected; }, "the second student connects");
        await pair.ConnectAsync();
        var speech = pair.Student.Scene.FindFirst<SpeechClient>()!;

        speech.Submit(command);

        // The teacher's next change is the barrier: once the second student has it, anything sent before it has arrived too.
        pair.Teacher.Scene.FindFirst<SpeechClient>()!.Submit("hide the thalamus");
        await pair.StepBothUntilAsync(() => { other.Step(); return !ClassroomPair.Receiver(other).models[Thalamus].ActiveSelf; }, "the teacher's command reaches the second student");

        foreach (var headset in new[] { pair.Teacher, other })
        {
            Assert.True(ClassroomPair.Receiver(headset).models[Cerebellum].ActiveSelf);
            Assert.False(headset.Scene.FindFirst<VideoManager>()!.isPlaying);
            Assert.False(IsCut(headset));
        }

        var feedback = Commands(pair.Student).feedbackText!.Text;
        if (command.StartsWith("hide", StringComparison.Ordinal))
        {
            Assert.False(ClassroomPair.Receiver(pair.Student).models[Cerebellum].ActiveSelf);
            Assert.Equal("Only on your headset: Hiding the cerebellum", feedback);
        }
        else
        {
            Assert.StartsWith("Only the teacher can", feedback, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_teachers_typed_hide_the_cerebellum_hides_it_on_the_students_headset_and_show_everything_brings_it_back()
    {
        using var pair = new ClassroomPair();
        await pair.ConnectAsync();
        var speech = pair.Teacher.Scene.FindFirst<SpeechClient>()!;
        var student = ClassroomPair.Receiver(pair.Student);

        speech.Submit("hide the cerebellum");
        await pair.StepBothUntilAsync(() => !student.models[Cerebellum].ActiveSelf, "the student's cerebellum hides");
        Assert.Equal(1, student.models.Count(part => !part.ActiveSelf));

        speech.Submit("show everything");
        await pair.StepBothUntilAsync(() => student.models.All(part => part.ActiveSelf), "every part shows again");
    }

    public static TheoryData<string, string> LessonCommands => new()
    {
        // the teacher's typed commands, what the student's headset then shows ("nothing": no clip, slide, environment, hidden part or cut)
        { "play the coronal video|pause", "paused Coronal sweep" },
        { "play the coronal video|skip forward", "playing Coronal sweep from 10 s" },
        { "play the coronal video|stop the video", "nothing" },
        { "slide three", "slide 3" },
        { "slide two|next slide", "slide 3" },
        { "slide two|previous slide", "slide 1" },
        { "next environment", "environment 1" },
        { "cut sagittal", "cut (1, 0, 0) through the middle" },
        { "cut axial|move the cut up", "cut (0, -1, 0) 3 cm above the middle" },
        { "cut coronal|move the cut forward a little", "cut (0, 0, 1) 1 cm ahead of the middle" },
        { "cut coronal|remove the cut", "nothing" },
        { "hide the hippocampus", "hidden: Hippocampus and amygdala" },
        { "hide the brain stem|bring back the brainstem", "nothing" },
    };

    [Theory]
    [MemberData(nameof(LessonCommands))]
    public async Task The_whole_lesson_can_be_given_by_typed_commands_and_the_student_follows(string commands, string shown)
    {
        using var pair = new ClassroomPair();
        await pair.ConnectAsync();
        var speech = pair.Teacher.Scene.FindFirst<SpeechClient>()!;
        foreach (var command in commands.Split('|'))
        {
            speech.Submit(command);
            Assert.DoesNotContain("Not understood", Commands(pair.Teacher).feedbackText!.Text, StringComparison.Ordinal);
            pair.Teacher.Step(10);
        }

        await pair.StepBothUntilAsync(() => StudentShows(pair.Student) == shown, "the student shows " + shown + " (now " + StudentShows(pair.Student) + ")");
    }

    [Theory]
    [InlineData("new lesson", "Say \"yes\" to start a new lesson")]
    [InlineData("undo", "Nothing to undo")]
    [InlineData("everyone look here", "Calling everyone to look here")]
    [InlineData("mute students", "Muting the students")]
    [InlineData("raise hand", "Only students raise hands; none is up")]
    [InlineData("bring everyone to me", "Bringing everyone to you")]
    [InlineData("passthrough on", "Passthrough on: the room around you")]
    [InlineData("marker here", "Putting the marker at your fingertip")]
    public void Commands_say_what_they_did_or_why_not(string command, string feedback)
    {
        using var teacher = HeadsetHost.CreateHeadless(
            DesktopSettings.Load(["--Broker:Port=" + FreePort.Next().ToString(System.Globalization.CultureInfo.InvariantCulture)], new Dictionary<string, string?>(), Path.GetTempPath()),
            "teacher-1");
        teacher.Step();

        teacher.Scene.FindFirst<SpeechClient>()!.Submit(command);

        Assert.Equal(feedback, Commands(teacher).feedbackText!.Text);
    }

    [Fact]
    public async Task A_students_typed_raise_hand_reaches_the_teacher_and_a_second_one_lowers_it()
    {
        using var pair = new ClassroomPair();
        await pair.ConnectAsync();
        var teacher = pair.Teacher.Scene.FindFirst<ClassroomPresence>()!;
        var student = pair.Student.Scene.FindFirst<ClassroomPresence>()!;
        await pair.StepBothUntilAsync(() => teacher.People.Any(p => p.Id == student.Id), "the teacher sees the student");
        var speech = pair.Student.Scene.FindFirst<SpeechClient>()!;

        speech.Submit("raise my hand");
        Assert.Equal("Raising your hand: the teacher sees it", Commands(pair.Student).feedbackText!.Text);
        await pair.StepBothUntilAsync(() => teacher.RaisedHands.Any(p => p.Id == student.Id), "the student's hand up on the teacher's side");
        pair.Teacher.Scene.FindFirst<SpeechClient>()!.Submit("raise hand");
        Assert.Equal("Only students raise hands; up now: " + student.displayName, Commands(pair.Teacher).feedbackText!.Text);

        speech.Submit("raise hand");
        Assert.Equal("Lowering your hand", Commands(pair.Student).feedbackText!.Text);
        await pair.StepBothUntilAsync(() => !teacher.RaisedHands.Any(), "the hand down on the teacher's side");
    }

    [Fact]
    public async Task The_teachers_typed_bring_everyone_to_me_walks_the_student_over_and_the_students_own_is_refused()
    {
        using var pair = new ClassroomPair();
        await pair.ConnectAsync();
        var student = pair.Student.Scene.FindFirst<ClassroomPresence>()!;
        await pair.StepBothUntilAsync(() => student.People.Any(p => p.IsTeacher), "the student sees the teacher");

        // A student follows calls only from the teacher whose heartbeat it hears.
        await pair.StepBothUntilAsync(() => student.RoomTeacher is not null, "the student hears the teacher's heartbeat");
        var start = pair.Student.Head.Transform.Position;

        pair.Student.Scene.FindFirst<SpeechClient>()!.Submit("bring everyone to me");
        Assert.Equal("Only the teacher can bring everyone together", Commands(pair.Student).feedbackText!.Text);
        pair.Teacher.Scene.FindFirst<SpeechClient>()!.Submit("bring everyone to me");

        await pair.StepBothUntilAsync(() => student.Moving, "the student on the way");
        await pair.StepBothUntilAsync(() => !student.Moving, "the student arrived");
        var place = pair.Student.Head.Transform.Position;
        var teacherAt = pair.Teacher.Head.Transform.Position;
        // Both headsets start at the teacher's place: the student steps aside to a place of its own beside the teacher.
        Assert.InRange(Vector3.Distance(place, teacherAt), 0.3f, 1.6f);
        Assert.True(Vector3.Distance(place, start) > 0.3f, $"the student moved: {start} -> {place}");
        Assert.True(student.LooksAtModel, "the student faces the model");
    }

    [Fact]
    public async Task A_new_lesson_said_and_confirmed_brings_the_class_back_to_the_start()
    {
        using var pair = new ClassroomPair();
        await pair.ConnectAsync();
        var speech = pair.Teacher.Scene.FindFirst<SpeechClient>()!;
        var student = ClassroomPair.Receiver(pair.Student);
        speech.Submit("hide the thalamus");
        await pair.StepBothUntilAsync(() => !student.models[Thalamus].ActiveSelf, "the student's thalamus hides");

        speech.Submit("new lesson");
        Assert.False(ClassroomPair.Receiver(pair.Teacher).models[Thalamus].ActiveSelf);
        speech.Submit("yes");

        Assert.Equal("Starting a new lesson", Commands(pair.Teacher).feedbackText!.Text);
        await pair.StepBothUntilAsync(() => student.models[Thalamus].ActiveSelf, "the student's thalamus shows again");
    }

    private static VoiceCommandOpacity Commands(HeadsetHost host) => host.Scene.FindFirst<VoiceCommandOpacity>()!;

    private static string StudentShows(HeadsetHost student)
    {
        var screen = student.Scene.FindFirst<VideoManager>()!;
        var slicer = ClassroomPair.Slicer(student);
        var receiver = ClassroomPair.Receiver(student);
        var skybox = student.Scene.FindFirst<CycleSkybox>()!;
        if (screen.isPlaying && screen.player is { } player)
        {
            return (player.IsPlaying ? "playing " : "paused ") + player.Clip?.Name + (player.Time >= 9.5 ? " from 10 s" : "");
        }

        if (screen.InSlideshow)
        {
            return "slide " + (screen.slideIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (skybox.currentSkybox != 0)
        {
            return "environment " + skybox.currentSkybox.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var hidden = receiver.models.Where(part => !part.ActiveSelf).Select(part => part.Name).ToList();
        if (hidden.Count > 0)
        {
            return "hidden: " + string.Join(", ", hidden);
        }

        if (!slicer.hasReceivedSlice)
        {
            return "nothing";
        }

        var index = slicer.currentSliceIndex;
        var offset = Vector3.Dot(slicer.PlanePosition(index) - slicer.Transform.Position, Vector3.Normalize(slicer.sliceDirections[index]));
        var d = slicer.sliceDirections[index];
        var direction = FormattableString.Invariant($"({d.X:0}, {d.Y:0}, {d.Z:0})");
        if (MathF.Abs(offset) > 10f)
        {
            return "nothing";
        }

        var cm = MathF.Round(MathF.Abs(offset) * 100f);
        var where = cm == 0 ? "through the middle" : FormattableString.Invariant($"{cm:0} cm {(d.Y < -0.5f ? (offset < 0 ? "above" : "below") : offset > 0 ? "ahead of" : "behind")} the middle");
        return "cut " + direction + " " + where;
    }

    private static bool IsCut(HeadsetHost headset)
    {
        var slicer = ClassroomPair.Slicer(headset);
        return slicer.PlanePosition(slicer.currentSliceIndex) is var plane && float.IsFinite(plane.X) && Vector3.Distance(plane, slicer.Transform.Position) < 10f;
    }
}
