using System.Text;

namespace VelaCortex.VoiceChat.Client;

/// <summary>
/// A headset's user name on the voice server: its display name and its device id, with every character the server's
/// default name rule refuses (spaces among them) replaced, so that any display name logs in.
/// </summary>
public static class VoiceUserName
{
    public const string SuperUser = "SuperUser";

    /// <summary>The server takes names up to this length by default.</summary>
    private const int MaxLength = 128;

    public static string For(string displayName, string deviceId)
    {
        ArgumentNullException.ThrowIfNull(displayName);
        ArgumentNullException.ThrowIfNull(deviceId);
        var name = new StringBuilder();
        foreach (var c in displayName.Trim() + "-" + deviceId)
        {
            name.Append(char.IsLetterOrDigit(c) || "-=_[]{}()@|.".Contains(c, StringComparison.Ordinal) ? c : '_');
        }

        var text = name.ToString();
        return text.Length <= MaxLength ? text : text[^MaxLength..];
    }
}
