namespace VelaCortex.Classroom.Platform;

/// <summary>The peer-to-peer networking client that carries the voice chat.</summary>
public interface INetworkingClient
{
    /// <summary>The address that the next <see cref="StartClient"/> connects to.</summary>
    string? HostAddress { get; set; }

    /// <summary>Begins connecting to the host; returns at once.</summary>
    void StartClient();
}
