namespace VelaCortex.RoomDirectory;

/// <summary>The broker the directory is a client of; the password never appears in <see cref="ToString"/>.</summary>
public sealed record DirectoryBroker(string Host, int Port, string? UserName = null, string? Password = null, bool Encrypted = false)
{
    public override string ToString() => $"{Host}:{Port}{(UserName is null ? "" : " as " + UserName)}{(Encrypted ? " (TLS)" : "")}";
}
