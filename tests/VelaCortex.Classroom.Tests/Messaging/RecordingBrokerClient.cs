using System.Text;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Classroom.Tests.Messaging;

/// <summary>A broker client that records what its hooks see, in order.</summary>
internal sealed class RecordingBrokerClient : BrokerClient
{
    public List<string> Events { get; } = [];

    /// <summary>Runs inside the dispatch of a message, as the network thread might at that moment.</summary>
    public Action<string>? WhileDecoding { get; set; }

    public void ConnectNow() => Connect();

    public void Quit() => OnApplicationQuit();

    protected override void DecodeMessage(string topic, byte[] message)
    {
        Events.Add(topic + "=" + Encoding.UTF8.GetString(message));
        WhileDecoding?.Invoke(topic);
    }

    protected override void OnConnecting()
    {
        Events.Add("connecting");
        base.OnConnecting();
    }

    protected override void OnConnectionLost()
    {
        Events.Add("lost");
        base.OnConnectionLost();
    }

    protected override void OnConnectionFailed(string errorMessage)
    {
        Events.Add("failed: " + errorMessage);
        base.OnConnectionFailed(errorMessage);
    }
}
