using VelaCortex.Classroom.Platform;

namespace VelaCortex.Classroom.Tests.Messaging;

internal sealed class FakeNetworkingClient : INetworkingClient
{
    public string? HostAddress { get; set; }

    public List<string?> Starts { get; } = [];

    public void StartClient() => Starts.Add(HostAddress);
}
