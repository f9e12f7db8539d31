namespace VelaCortex.Classroom.Platform;

/// <summary>A connection attempt that failed, with a one-line description fit for the log and the cause's kind.</summary>
public sealed class MqttConnectException : Exception
{
    public MqttConnectException()
    {
    }

    public MqttConnectException(string message)
        : base(message)
    {
    }

    public MqttConnectException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public MqttConnectException(MqttConnectProblem problem, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Problem = problem;
    }

    public MqttConnectProblem Problem { get; } = MqttConnectProblem.Unreachable;
}
