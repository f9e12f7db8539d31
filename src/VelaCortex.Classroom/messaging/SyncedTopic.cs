namespace VelaCortex.Classroom.Messaging;

/// <summary>One row of <see cref="TopicTable"/>: a topic, who sends it, who listens at which QoS, and what applies it.</summary>
/// <param name="Suffix">What follows the root and the room (or only the root, for a <see cref="TopicScope.School"/> topic).</param>
/// <param name="Scope">Where the suffix sits.</param>
/// <param name="Qos">The QoS level the listeners subscribe with; every publish of the headsets uses QoS 0.</param>
/// <param name="SentBy">Who publishes it, in words.</param>
/// <param name="ListenedBy">Which headsets subscribe to it.</param>
/// <param name="AppliesWhen">
/// What must also hold for a received message to be applied (the role, mostly); null for always. A message that fails it
/// has no effect.
/// </param>
/// <param name="Handler">What applies a received message; null for a topic no headset listens to.</param>
/// <param name="BytesHandler">For a topic of binary payloads: applies the bytes, before (and instead of) decoding and logging them as text.</param>
public sealed record SyncedTopic(
    string Suffix,
    TopicScope Scope,
    byte Qos,
    string SentBy,
    TopicListeners ListenedBy,
    Func<MQTTReceiver, bool>? AppliesWhen,
    TopicHandler? Handler,
    Action<MQTTReceiver, byte[]>? BytesHandler = null)
{
    /// <summary>The topic's name in <paramref name="room"/>, or the filter that matches it in every room.</summary>
    public string Name(string room) => Scope switch
    {
        TopicScope.Room => MqttTopics.RoomTopic(room, Suffix),
        TopicScope.EveryRoom => MqttTopics.RoomTopic("+", Suffix),
        _ => MqttTopics.Root + Suffix,
    };

    /// <summary>Whether a topic name received in any room is this every-room topic.</summary>
    public bool MatchesEveryRoom(string topic)
        => Scope == TopicScope.EveryRoom
            && topic.StartsWith(MqttTopics.Root, StringComparison.Ordinal)
            && topic.EndsWith(Suffix, StringComparison.Ordinal);
}
