namespace VelaCortex.Messaging;

/// <summary>Why a connection attempt did not lead to a link, as far as the user can act on it.</summary>
public enum BrokerProblem
{
    /// <summary>The broker's host name does not resolve.</summary>
    HostNotFound,

    /// <summary>Nothing answered at the broker's address, or it did not answer in time.</summary>
    Unreachable,

    /// <summary>The broker refused the user name and password, or the user.</summary>
    LoginRefused,

    /// <summary>The TLS handshake failed; the description names the cause and the setting that mends it.</summary>
    TlsRejected,

    /// <summary>The broker refused the connection for another reason.</summary>
    Refused,
}
