using VelaCortex.Classroom.Presentation;
using VelaCortex.Desktop.Assets;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;

namespace VelaCortex.Desktop.Tests.Presentation;

/// <summary>The classroom's presentation on a headless headset: the panels, messaging, the media display, the environments and the screen.</summary>
internal static class PresentationScene
{
    public static IReadOnlyList<ISceneContribution> Contributions(MediaLibrary media) =>
    [
        new ControlPanelPart(),
        new MessagingPart(),
        new PresentationPanelPart(),
        new MediaDisplayPart(media),
        new EnvironmentPart(media),
        new VideoScreenPart(media),
    ];

    public static HeadsetHost Create(MediaLibrary media, string role, params string[] settings)
    {
        var port = FreePort.Next().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var loaded = DesktopSettings.Load(["--role", role, "--Broker:Port=" + port, .. settings], new Dictionary<string, string?>(), Path.GetTempPath());
        return HeadsetHost.CreateHeadless(loaded, role + "-1", Contributions(media));
    }

    public static VideoManager Screen(HeadsetHost host) => host.Scene.FindFirst<VideoManager>()!;

    public static CycleSkybox Environments(HeadsetHost host) => host.Scene.FindFirst<CycleSkybox>()!;

    /// <summary>The button, on either panel, whose label ends with <paramref name="text"/> (its name, after "Start \n" or "Stop \n").</summary>
    public static ControlPanelButton Button(HeadsetHost host, string text)
        => ControlPanel.Of(host.Scene).Buttons.Concat(PresentationPanelPart.Of(host.Scene).Buttons).Single(b => b.Label.Text.EndsWith(text, StringComparison.Ordinal) || b.Label.Text.StartsWith(text, StringComparison.Ordinal));

    /// <summary>Runs the button's press listeners, as an accepted touch does.</summary>
    public static void Press(HeadsetHost host, string text) => Button(host, text).Button.Interact();
}
