namespace VelaCortex.VoiceChat.Client;

/// <summary>
/// What a headset says about itself in its user comment on the voice server, so the others can tell who speaks: its
/// device id (the id of its heartbeat), its role and its display name, as "velacortex;device=...;role=...;name=...".
/// </summary>
public sealed record VoiceComment(string DeviceId, bool IsTeacher, string DisplayName)
{
    private const string Mark = "velacortex";

    public override string ToString() =>
        $"{Mark};device={Clean(DeviceId)};role={(IsTeacher ? "teacher" : "student")};name={Clean(DisplayName)}";

    /// <summary>The comment's parts; null for a comment of another client (or none).</summary>
    public static VoiceComment? Parse(string? comment)
    {
        var parts = comment?.Split(';');
        if (parts is not { Length: > 1 } || parts[0] != Mark)
        {
            return null;
        }

        string device = "", role = "", name = "";
        foreach (var part in parts.AsSpan(1))
        {
            var equals = part.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0)
            {
                continue;
            }

            var value = part[(equals + 1)..];
            switch (part[..equals])
            {
                case "device": device = value; break;
                case "role": role = value; break;
                case "name": name = value; break;
                default: break;
            }
        }

        return new VoiceComment(device, role == "teacher", name);
    }

    private static string Clean(string text) => text.Replace(';', ',').Replace('\n', ' ');
}
