namespace VelaCortex.VoiceChat.Protocol;

/// <summary>
/// The receiving side's count of voice datagrams, as the control channel's ping carries it: taken (<see cref="Good"/>,
/// late ones included), taken after a newer one (<see cref="Late"/>), skipped and not come since (<see cref="Lost"/>),
/// and nonce resyncs from the server (<see cref="Resync"/>).
/// </summary>
internal readonly record struct DatagramCounts(uint Good, uint Late, uint Lost, uint Resync);
