namespace VelaCortex.Messaging;

/// <summary>What a kind of broker cannot carry in a room identifier, beyond what MQTT itself forbids in a topic level.</summary>
public static class BrokerRoomRule
{
    /// <summary>
    /// Why <paramref name="kind"/> cannot carry the room's topics, or null when it can: RabbitMQ turns a "." into a level
    /// separator, which would split the room's topics from those of headsets that spell them with the dot.
    /// </summary>
    public static string? Refusal(BrokerKind kind, string room)
    {
        ArgumentNullException.ThrowIfNull(room);
        return kind == BrokerKind.RabbitMq && room.Contains('.', StringComparison.Ordinal)
            ? $"'{room}' cannot be a room on RabbitMQ (Broker:Kind rabbitmq): its MQTT plugin maps '.' to a topic level separator."
            : null;
    }
}
