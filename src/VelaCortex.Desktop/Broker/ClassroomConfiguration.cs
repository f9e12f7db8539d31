using Microsoft.Extensions.Configuration;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Desktop.Broker;

/// <summary>The section "Classroom": the headset's role and the room it starts in.</summary>
public sealed class ClassroomConfiguration
{
    public const string Section = "Classroom";

    public bool IsTeacher { get; init; }

    public string Room { get; init; } = MqttTopics.DefaultRoom;

    /// <exception cref="BrokerSettingsException">The role is neither teacher nor student, or the room is no single topic level.</exception>
    public static ClassroomConfiguration Read(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection(Section);
        var role = section["Role"]?.Trim();
        var isTeacher = role switch
        {
            null or "" or "student" => false,
            "teacher" => true,
            _ => throw new BrokerSettingsException(Section + ":Role", $"'{role}' is neither teacher nor student."),
        };
        var room = section["Room"]?.Trim();
        if (string.IsNullOrEmpty(room))
        {
            room = MqttTopics.DefaultRoom;
        }
        else if (room.AsSpan().IndexOfAny("/+#") >= 0)
        {
            // The room is one topic level: a "/" or a wildcard would change which topics the headset uses.
            throw new BrokerSettingsException(Section + ":Room", $"'{room}' may not contain '/', '+' or '#'.");
        }

        return new ClassroomConfiguration { IsTeacher = isTeacher, Room = room };
    }
}
