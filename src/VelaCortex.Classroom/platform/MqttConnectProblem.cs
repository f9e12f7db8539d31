namespace VelaCortex.Classroom.Platform;

/// <summary>Why a connection attempt did not lead to a connection, as far as the headset's user can act on it.</summary>
public enum MqttConnectProblem
{
    None,

    /// <summary>The broker's host name does not resolve.</summary>
    HostNotFound,

    /// <summary>Nothing answered at the broker's address, or it did not answer in time.</summary>
    Unreachable,

    /// <summary>The broker refused the user name and password, or the user.</summary>
    LoginRefused,

    /// <summary>The TLS handshake failed: an untrusted or mismatching certificate on either side.</summary>
    TlsRejected,

    /// <summary>The broker refused the connection for another reason.</summary>
    Refused,
}
