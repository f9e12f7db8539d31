namespace VelaCortex.Messaging;

/// <summary>A failed connection attempt: its kind and one line for the log that says what to do about it.</summary>
public sealed record BrokerFailure(BrokerProblem Problem, string Description);
