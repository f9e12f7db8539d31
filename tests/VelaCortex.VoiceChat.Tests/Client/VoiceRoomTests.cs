using VelaCortex.VoiceChat.Audio;
using VelaCortex.VoiceChat.Client;
using VelaCortex.VoiceChat.Tests.Audio;
using VelaCortex.VoiceChat.Tests.Hosting;

namespace VelaCortex.VoiceChat.Tests.Client;

/// <summary>Headsets' voice sessions on a real murmurd: who hears whom, and what survives the server's restart.</summary>
[Trait("Category", "Integration")]
public sealed class VoiceRoomTests(VoiceServerFixture fixture) : IClassFixture<VoiceServerFixture>
{
    private const double HeardDecibels = -30;
    private const double SilentDecibels = -80;

    [SkippableFact]
    public async Task A_voice_is_heard_in_its_own_room_only_and_again_after_the_server_restarts()
    {
        VoiceServerFixture.SkipUnlessInstalled();
        var room = "room" + Guid.NewGuid().ToString("N")[..8];
        var other = room + "_other";
        var heard = new RecordingOutput();
        var elsewhere = new RecordingOutput();
        await using var host = Session(VoiceUserName.SuperUser, new SilentInput(), [], fixture.Running.SuperUserPassword);
        host.Client.KeepChannels([room, other]);
        await using var teacher = Session("Teacher", new RepeatingSoundInput(TestSounds.Tone(440, 0.6), TimeSpan.FromSeconds(0.5)), []);
        await using var student = Session("Student", new SilentInput(), [heard]);
        await using var away = Session("Away", new SilentInput(), [elsewhere]);
        teacher.Join(room);
        student.Join(room);
        away.Join(other);

        await Eventually.WithinSecondsAsync(() => teacher.IsInRoom && student.IsInRoom && away.IsInRoom, 10, "all three in their rooms' channels");
        await Eventually.WithinSecondsAsync(() => heard.LoudestFrameDecibels() > HeardDecibels, 10, "the student hears the teacher");
        Assert.Contains(student.Speakers(), speaker => speaker.Name.StartsWith("Teacher", StringComparison.Ordinal));
        await Eventually.WithinSecondsAsync(() => teacher.Client.SendsByUdp && teacher.Client.DatagramCounts.Sent > 0, 5, "the voice goes by UDP");
        Assert.True(elsewhere.Count > 0 && elsewhere.LoudestFrameDecibels() < SilentDecibels, "the other room heard " + elsewhere.LoudestFrameDecibels());

        await fixture.Running.RestartAsync();
        await Eventually.WithinSecondsAsync(() => !student.IsInRoom, 5, "the student notices the server has gone");
        await Eventually.WithinSecondsAsync(() => teacher.IsInRoom && student.IsInRoom, 5, "both back in the room within 5 s of the restart");
        var fromHere = heard.Count;
        await Eventually.WithinSecondsAsync(() => heard.LoudestFrameDecibels(fromHere) > HeardDecibels, 10, "the student hears the teacher again");
    }

    [SkippableFact]
    public async Task Where_UDP_does_not_get_through_the_voice_goes_through_the_tunnel()
    {
        VoiceServerFixture.SkipUnlessInstalled();
        var room = "room" + Guid.NewGuid().ToString("N")[..8];
        var heard = new RecordingOutput();
        await using var host = Session(VoiceUserName.SuperUser, new SilentInput(), [], fixture.Running.SuperUserPassword);
        host.Client.KeepChannels([room]);
        var nowhere = FreePort.Next();
        await using var teacher = Session("Teacher", new RepeatingSoundInput(TestSounds.Tone(440, 0.6), TimeSpan.FromSeconds(0.5)), [], udpPort: nowhere);
        await using var student = Session("Student", new SilentInput(), [heard], udpPort: nowhere);
        teacher.Join(room);
        student.Join(room);

        await Eventually.WithinSecondsAsync(() => heard.LoudestFrameDecibels() > HeardDecibels, 10, "the student hears the teacher");
        Assert.False(teacher.Client.SendsByUdp);
        Assert.Equal(0, teacher.Client.DatagramCounts.Sent);
    }

    [SkippableFact]
    public async Task The_host_makes_the_channels_of_many_rooms_at_once_and_a_headset_enters_the_last_one()
    {
        VoiceServerFixture.SkipUnlessInstalled();
        var rooms = Enumerable.Range(1, 40).Select(i => $"room{i:D2}_{Guid.NewGuid():N}"[..20]).ToArray();
        await using var host = Session(VoiceUserName.SuperUser, new SilentInput(), [], fixture.Running.SuperUserPassword);
        host.Client.KeepChannels(rooms);
        await using var student = Session("Student", new SilentInput(), []);

        student.Join(rooms[^1]);

        await Eventually.WithinSecondsAsync(() => student.IsInRoom, 10, "the student in the 40th room's channel");
    }

    private VoiceChatSession Session(string name, IVoiceInput input, IVoiceOutput[] outputs, string? password = null, int? udpPort = null)
    {
        var user = name == VoiceUserName.SuperUser ? name : VoiceUserName.For(name, Guid.NewGuid().ToString("N")[..6]);
        var session = new VoiceChatSession(new VoiceClientOptions { UserName = user, Password = password, UdpPort = udpPort }, input, outputs, new SpeechGate(), fixture.Log);
        session.Connect(fixture.Running.Address with { Host = "127.0.0.1" });
        return session;
    }
}
