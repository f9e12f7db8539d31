using System.Globalization;
using System.Numerics;
using Raylib_cs;
using VelaCortex.Classroom.Presence;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Desktop.Tests.Messaging;
using VelaCortex.Engine;
using Color = Raylib_cs.Color;

namespace VelaCortex.Desktop.Tests.Presence;

/// <summary>The teacher's window with two students in the room: both name tags in the screenshot, legible.</summary>
[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class NameTagWindowTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-tags-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableFact]
    public void The_teachers_screenshot_shows_both_students_name_tags_at_least_12_pixels_high()
    {
        WindowDisplay.Require();
        var port = FreePort.Next().ToString(CultureInfo.InvariantCulture);
        var screenshot = Path.Combine(_directory, "teacher.png");
        var settings = DesktopSettings.Load(
            ["--role", "teacher", "--room", "room01_Anatomy", "--name", "Ada", "--place", "0", "--Broker:Port=" + port, "--seconds", "8", "--screenshot", screenshot],
            new Dictionary<string, string?>(), Path.GetTempPath());
        var host = new HeadsetHost(settings, "tags-teacher", new StopwatchClock());
        var probe = host.Scene.CreateObject("TagProbe").AddComponent(new TagProbe { host = host });
        using (new HeadlessHeadset("tags-ben", teacher: false, int.Parse(port, CultureInfo.InvariantCulture), room: "room01_Anatomy", host: null, wholeClassroom: true, name: "Ben", place: 1))
        using (new HeadlessHeadset("tags-cy", teacher: false, int.Parse(port, CultureInfo.InvariantCulture), room: "room01_Anatomy", host: null, wholeClassroom: true, name: "Cy", place: 2))
        {
            Assert.Equal(0, WindowRunner.Run(host));
        }

        Assert.Equal(["Ben", "Cy"], probe.tags.Select(t => t.Name).Order());
        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            foreach (var tag in probe.tags)
            {
                var height = TextHeight(image, tag.Screen, tag.Color, tag.LineHeightPixels);
                Assert.True(height >= 12, $"{tag.Name}'s name tag at {tag.Screen} is {height} px high, less than 12");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The rows around a tag's centre that hold the tag's colour: the height of its letters, in pixels.</summary>
    private static int TextHeight(Image image, Vector2 centre, Color color, float lineHeight)
    {
        var first = -1;
        var last = -1;
        var halfHeight = (int)Math.Ceiling(lineHeight);
        var halfWidth = (int)Math.Ceiling(lineHeight * 2.5f);
        for (var y = Math.Max(0, (int)centre.Y - halfHeight); y <= Math.Min(image.Height - 1, (int)centre.Y + halfHeight); y++)
        {
            var inRow = 0;
            for (var x = Math.Max(0, (int)centre.X - halfWidth); x <= Math.Min(image.Width - 1, (int)centre.X + halfWidth); x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                inRow += Math.Abs(c.R - color.R) + Math.Abs(c.G - color.G) + Math.Abs(c.B - color.B) < 90 ? 1 : 0;
            }

            if (inRow >= 2)
            {
                first = first < 0 ? y : first;
                last = y;
            }
        }

        return first < 0 ? 0 : last - first + 1;
    }

    /// <summary>Every frame, where the avatars' name tags are drawn, in what colour, with what line height in pixels.</summary>
    private sealed class TagProbe : Component
    {
        public HeadsetHost? host;
        public List<(string Name, Vector2 Screen, Color Color, float LineHeightPixels)> tags = [];

        protected override void OnFrame()
        {
            if (host is null || Scene.FindFirst<ClassroomPresence>() is not { } presence)
            {
                return;
            }

            var camera = SceneRenderer.ToCamera3D(host.Head);
            var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var found = new List<(string, Vector2, Color, float)>();
            foreach (var label in Scene.Objects.Where(o => o.Name == "NameTag" && o.ActiveInHierarchy).Select(o => o.GetComponent<TextLabel>()!))
            {
                var person = presence.People.FirstOrDefault(p => p.Name == label.Text);
                if (person is null)
                {
                    continue;
                }

                var at = label.Transform.Position;
                var top = Raylib.GetWorldToScreenEx(SceneRenderer.Mirror(at + new Vector3(0f, label.LineHeight / 2f, 0f)), camera, width, height);
                var bottom = Raylib.GetWorldToScreenEx(SceneRenderer.Mirror(at - new Vector3(0f, label.LineHeight / 2f, 0f)), camera, width, height);
                var c = person.Color;
                found.Add((label.Text, Raylib.GetWorldToScreenEx(SceneRenderer.Mirror(at), camera, width, height), new Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255), Math.Abs(bottom.Y - top.Y)));
            }

            tags = found;
        }
    }
}
