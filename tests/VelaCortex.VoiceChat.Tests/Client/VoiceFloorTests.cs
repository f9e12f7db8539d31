using VelaCortex.VoiceChat.Audio;
using VelaCortex.VoiceChat.Client;
using VelaCortex.VoiceChat.Tests.Audio;
using VelaCortex.VoiceChat.Tests.Hosting;

namespace VelaCortex.VoiceChat.Tests.Client;

/// <summary>The teacher's hold on the room's voices, enforced by a real murmurd through the teachers' access token.</summary>
[Trait("Category", "Integration")]
public sealed class VoiceFloorTests(VoiceServerFixture fixture) : IClassFixture<VoiceServerFixture>
{
    private const string Token = "teachers-token";
    private const double HeardDecibels = -30;
    private const double SilentDecibels = -80;

    [SkippableFact]
    public async Task Muted_students_are_silenced_by_the_server_the_floor_frees_one_and_a_student_cannot_mute_anyone()
    {
        VoiceServerFixture.SkipUnlessInstalled();
        var room = "floor" + Guid.NewGuid().ToString("N")[..8];
        var heard = new RecordingOutput();
        await using var host = Session(VoiceUserName.SuperUser, true, new SilentInput(), [], fixture.Running.SuperUserPassword);
        host.Client.KeepChannels([room]);
        await using var teacher = Session("Teacher", true, new SilentInput(), [heard]);
        await using var student = Session("Student", false, new RepeatingSoundInput(TestSounds.Tone(440, 0.6), TimeSpan.FromSeconds(0.3)), []);
        await using var rogue = Session("Rogue", false, new SilentInput(), []);
        foreach (var session in new[] { teacher, student, rogue })
        {
            session.Join(room);
        }

        await Eventually.WithinSecondsAsync(() => teacher.IsInRoom && student.IsInRoom && rogue.IsInRoom, 10, "all in the room");
        await Eventually.WithinSecondsAsync(() => heard.LoudestFrameDecibels() > HeardDecibels, 10, "the teacher hears the student");

        var floor = new VoiceFloor();
        floor.MuteStudents();
        await Eventually.WithinSecondsAsync(() => IsMuted(teacher, student), 5, "the server mutes the student", () => floor.Apply(teacher.Client));
        var mutedFrom = heard.Count;
        await Eventually.WithinSecondsAsync(() => heard.Count - mutedFrom > 2 * VoiceFormat.SampleRate, 10, "two seconds heard while muted");
        Assert.True(heard.LoudestFrameDecibels(mutedFrom + (VoiceFormat.SampleRate / 5)) < SilentDecibels, "the muted student was still heard");

        // The floor goes round the students in turn: one of the two first, the other next.
        var self = teacher.Client.Session!.Value;
        var first = floor.GiveToNext(teacher.Client.UsersOfMyChannel(), self);
        var second = floor.GiveToNext(teacher.Client.UsersOfMyChannel(), self);
        Assert.Equal(new[] { student.Client.Session, rogue.Client.Session }.Order(), new[] { first, second }.Order());
        if (floor.Holder != student.Client.Session)
        {
            floor.GiveToNext(teacher.Client.UsersOfMyChannel(), self);
        }

        Assert.Equal(student.Client.Session, floor.Holder);
        await Eventually.WithinSecondsAsync(() => !IsMuted(teacher, student), 5, "the floor frees the student", () => floor.Apply(teacher.Client));
        var freedFrom = heard.Count;
        await Eventually.WithinSecondsAsync(() => heard.LoudestFrameDecibels(freedFrom) > HeardDecibels, 10, "the student is heard again");

        Assert.True(rogue.Client.SetServerMute(teacher.Client.Session!.Value, true));
        await Eventually.WithinSecondsAsync(() => fixture.LogText.Contains("permission 16", StringComparison.Ordinal), 5, "the server refuses a student's mute");
        Assert.False(IsMuted(teacher, teacher));
    }

    private static bool IsMuted(VoiceChatSession observer, VoiceChatSession who) =>
        who.Client.Session is { } session && observer.Client.User(session) is { ServerMuted: true };

    private VoiceChatSession Session(string name, bool teacher, IVoiceInput input, IVoiceOutput[] outputs, string? password = null)
    {
        var user = name == VoiceUserName.SuperUser ? name : VoiceUserName.For(name, Guid.NewGuid().ToString("N")[..6]);
        var options = new VoiceClientOptions
        {
            UserName = user,
            Password = password,
            TeacherToken = teacher ? Token : null,
            Comment = new VoiceComment(user, teacher, name).ToString(),
        };
        var session = new VoiceChatSession(options, input, outputs, new SpeechGate(), fixture.Log);
        session.Connect(fixture.Running.Address);
        return session;
    }
}
