using System.Text.Json;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Classroom.Presentation;

/// <summary>
/// The lesson state's "environment" section: the virtual environment the teacher's sky shows. The teacher's step into
/// passthrough is the teacher's own, as on the live topic, so a late student shows the environment the class shows.
/// </summary>
public sealed class EnvironmentState(CycleSkybox cycle) : ILessonStatePiece
{
    public string SectionName => "environment";

    public void WriteSection(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var shown = cycle.SkyboxMats.IndexOf(cycle.Scene.Environment.Skybox!);
        writer.WriteStartObject();
        writer.WriteNumber("environment", Math.Max(shown, 0));
        writer.WriteEndObject();
    }

    public Action ReadSection(JsonElement section)
    {
        var environment = LessonStateJson.ReadInteger(LessonStateJson.Member(section, "environment"), "environment.environment");
        if (environment < 0 || environment >= cycle.SkyboxMats.Count)
        {
            throw new FormatException($"environment.environment {environment} names no environment of this headset's {cycle.SkyboxMats.Count}.");
        }

        return () => cycle.SelectSpecific(environment);
    }
}
