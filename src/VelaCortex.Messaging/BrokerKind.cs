namespace VelaCortex.Messaging;

/// <summary>
/// What kind of broker the program talks to. An MQTT 3.1.1 connection cannot tell, and RabbitMQ's MQTT plugin carries
/// fewer topic names than MQTT itself: it maps "." to its own level separator.
/// </summary>
public enum BrokerKind
{
    Mqtt,
    RabbitMq,
}
