namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// The installation's broker settings that the receiver takes at start. The password never appears in
/// <see cref="ToString"/>, so the settings can be logged.
/// </summary>
public sealed class BrokerSettings
{
    public BrokerSettings(string host, string? userName = null, string? password = null, bool encrypted = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        Host = host;
        UserName = userName;
        Password = password;
        Encrypted = encrypted;
    }

    public string Host { get; }

    public string? UserName { get; }

    public string? Password { get; }

    /// <summary>TLS with the platform's default certificate checks.</summary>
    public bool Encrypted { get; }

    public override string ToString()
        => $"host {Host}, user {UserName ?? "(none)"}, password {(Password is null ? "(none)" : "(set)")}, {(Encrypted ? "TLS" : "plain TCP")}";
}
