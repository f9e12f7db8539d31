namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// Applies one received message on the main thread. Throws <see cref="FormatException"/> (or any other exception) to
/// end the message's handling: the receiver logs it and goes on with the next message.
/// </summary>
/// <param name="receiver">The headset's receiver, through whose fields a handler reaches the component it applies the message to.</param>
/// <param name="topic">The whole topic name as received.</param>
/// <param name="text">The payload decoded as UTF-8.</param>
public delegate void TopicHandler(MQTTReceiver receiver, string topic, string text);
