using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace VelaCortex.VoiceChat.Client;

/// <summary>
/// Where the room's voice server is, as "/holoIP" announces it: "host", "host:port" or "[v6]:port", optionally followed by
/// ";sha256=" and the hex SHA-256 fingerprint of the server's certificate, which the embedded server announces so that a
/// headset can check a certificate no authority signed.
/// </summary>
public sealed record VoiceServerAddress(string Host, int Port, string? CertificateSha256)
{
    /// <summary>The voice server's usual port, for an announcement that names only a host.</summary>
    public const int DefaultPort = 64738;

    private const string FingerprintOption = "sha256=";

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    public override string ToString() =>
        (Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}")
        + (CertificateSha256 is null ? "" : ";" + FingerprintOption + CertificateSha256);

    public static bool TryParse(string? text, [NotNullWhen(true)] out VoiceServerAddress? address, out string problem)
    {
        address = null;
        problem = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "it is empty";
            return false;
        }

        var parts = text.Trim().Split(';');
        string? fingerprint = null;
        foreach (var option in parts.AsSpan(1))
        {
            if (!option.StartsWith(FingerprintOption, StringComparison.OrdinalIgnoreCase)
                || option.Length != FingerprintOption.Length + 64
                || option.AsSpan(FingerprintOption.Length).ContainsAnyExcept(HexDigits))
            {
                problem = $"\"{option}\" is not sha256= and 64 hex digits";
                return false;
            }

            fingerprint = option[FingerprintOption.Length..].ToUpperInvariant();
        }

        if (!TrySplitHostAndPort(parts[0], out var host, out var port))
        {
            problem = $"\"{parts[0]}\" is not a host name or address with an optional port";
            return false;
        }

        address = new VoiceServerAddress(host, port, fingerprint);
        return true;
    }

    private static bool TrySplitHostAndPort(string text, out string host, out int port)
    {
        port = DefaultPort;
        host = text;
        string? portText = null;
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
            {
                return false;
            }

            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (!rest.StartsWith(':'))
                {
                    return false;
                }

                portText = rest[1..];
            }
        }
        else if (text.Count(c => c == ':') == 1)
        {
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            host = text[..colon];
            portText = text[(colon + 1)..];
        }

        if (portText is not null
            && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            return false;
        }

        return Uri.CheckHostName(host) != UriHostNameType.Unknown;
    }
}
