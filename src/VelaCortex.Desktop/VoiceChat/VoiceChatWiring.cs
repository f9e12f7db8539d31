using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Composition;
using VelaCortex.Engine;
using VelaCortex.VoiceChat.Client;

namespace VelaCortex.Desktop.VoiceChat;

/// <summary>Puts the room's voice chat into a headset's messaging: the receiver's voice-chat platform parts and, beside an embedded broker, the voice server.</summary>
internal static class VoiceChatWiring
{
    /// <summary>Whether the headset joins the voice chat (a load run's headsets only when asked: their plan says).</summary>
    public static bool IsOn(SceneContext context) => context.Settings.VoiceChat.Enabled;

    /// <summary>
    /// Gives <paramref name="receiver"/> its voice chat and networking client, and the board its speaking line; returns
    /// the teachers' access token this headset knows (the setting, or one made now for the server it may host).
    /// </summary>
    public static string Connect(SceneContext context, MQTTReceiver receiver, TextLabel indicator)
    {
        var token = context.Settings.VoiceChat.TeacherToken ?? Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        var scene = context.Scene;
        receiver.receiptTrigger = new DesktopVoiceRoomTrigger("receipt", scene.Log);
        receiver.broadcastTrigger = new DesktopVoiceRoomTrigger("broadcast", scene.Log);
        if (!IsOn(context))
        {
            return token;
        }

        var settings = context.Settings.VoiceChat;
        var deviceId = scene.App.DeviceUniqueIdentifier;
        var displayName = context.Settings.Name ?? (context.IsTeacher ? "Teacher" : "Student");
        var self = new VoiceComment(deviceId, context.IsTeacher, displayName);
        var client = new VoiceClientOptions
        {
            UserName = VoiceUserName.For(displayName, deviceId),
            Password = settings.ServerPassword,
            Comment = self.ToString(),
            CaFile = settings.CaFile,
            TeacherToken = context.IsTeacher ? token : null,
            UseUdp = settings.Udp,
            UdpLossPercent = settings.UdpLossPercent,
        };
        // A headless run has no one speaking into it; a window speaks what the headset's microphone hears.
        var voice = new HeadsetVoice(settings, client, context.Settings.Headless ? null : context.Microphone, scene.Log);
        var chat = new DesktopVoiceChat(voice, deviceId, self);
        receiver.Comms = chat;
        receiver.NetMan = new DesktopNetworkingClient(voice, scene.Log);
        receiver.VoiceActivity = chat;
        scene.CreateObject("VoiceChat").AddComponent(new VoiceChatLifetime { Voice = voice, Chat = chat, Indicator = indicator, Head = context.Head.Transform });
        return token;
    }

    /// <summary>
    /// The voice server's lifetime beside the embedded broker; null where a school's own server is announced instead
    /// (Directory:VoiceServer) or the voice chat is off.
    /// </summary>
    public static VoiceServerLifetime? ServerBeside(SceneContext context, RoomDirectoryLifetime directory, string teacherToken)
    {
        if (!IsOn(context) || context.Settings.RoomDirectory.VoiceServer is not null)
        {
            return null;
        }

        var rooms = context.Settings.DirectoryRooms.Select(room => room.Identifier).Append(MqttTopics.DefaultRoom).Append(context.Room).Distinct().ToArray();
        return context.Scene.CreateObject("VoiceServer").AddComponent(new VoiceServerLifetime { Settings = context.Settings.VoiceChat, Rooms = rooms, Directory = directory, TeacherToken = teacherToken });
    }
}
