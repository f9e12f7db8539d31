using System.Numerics;
using System.Text.Json;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// The scene's state at the end of a run, as JSON: every object's path, active flag, world position and rotation; every
/// renderer's enabled flag, material colour and named properties; every label's text; and the screen: its clip (or
/// none), whether it plays, its position, and the slideshow with its slide.
/// </summary>
public static class SceneSnapshot
{
    public static void Write(Engine.Scene scene, string path, int exitCode)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null)
        {
            Directory.CreateDirectory(directory);
        }

        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("frames", scene.Time.FrameCount);
        json.WriteNumber("exitCode", exitCode);
        json.WriteString("device", scene.App.DeviceUniqueIdentifier);
        if (scene.FindFirst<VideoManager>() is { } screen)
        {
            WriteScreen(json, screen);
        }

        json.WriteStartArray("objects");
        foreach (var item in scene.Objects)
        {
            WriteObject(json, item);
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteScreen(Utf8JsonWriter json, VideoManager screen)
    {
        var player = screen.player;
        json.WriteStartObject("screen");
        if (screen.isPlaying && player?.Clip is { } clip)
        {
            json.WriteString("clip", clip.Name);
        }
        else
        {
            json.WriteNull("clip");
        }

        json.WriteBoolean("playing", player is { IsPlaying: true });
        json.WriteNumber("position", Math.Round(player?.Time ?? 0, 3));
        json.WriteBoolean("slideshow", screen.InSlideshow);
        json.WriteNumber("slide", screen.slideIndex);
        json.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter json, GameObject item)
    {
        json.WriteStartObject();
        json.WriteString("path", item.Path);
        json.WriteBoolean("active", item.ActiveInHierarchy);
        WriteVector(json, "position", item.Transform.Position);
        var rotation = item.Transform.Rotation;
        WriteNumbers(json, "rotation", rotation.X, rotation.Y, rotation.Z, rotation.W);
        if (item.GetComponent<MeshRenderer>() is { } renderer)
        {
            json.WriteStartObject("renderer");
            json.WriteBoolean("enabled", renderer.Enabled);
            // The shared material shows the renderer's own copy once it has one, and reading it makes no copy.
            if (renderer.SharedMaterial is { } material)
            {
                json.WriteString("material", material.Name);
                var c = material.Color;
                WriteNumbers(json, "color", c.R, c.G, c.B, c.A);
                json.WriteStartObject("properties");
                foreach (var (name, value) in material.Vectors.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    WriteNumbers(json, name, value.X, value.Y, value.Z, value.W);
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
        }

        if (item.GetComponent<TextLabel>() is { } label)
        {
            json.WriteString("text", label.Text);
        }

        json.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter json, string name, Vector3 v) => WriteNumbers(json, name, v.X, v.Y, v.Z);

    private static void WriteNumbers(Utf8JsonWriter json, string name, params ReadOnlySpan<float> values)
    {
        json.WriteStartArray(name);
        foreach (var value in values)
        {
            json.WriteNumberValue(float.IsFinite(value) ? value : 0f);
        }

        json.WriteEndArray();
    }
}
