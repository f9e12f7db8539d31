namespace VelaCortex.Classroom.Platform;

/// <summary>One received PUBLISH: its topic and its payload as received.</summary>
public readonly record struct MqttInboundMessage(string Topic, byte[] Payload);
