using System.Numerics;
using System.Text.Json;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>
/// The lesson state's "slice" section: the selected slice model and the plane drawn on each slice model. A student
/// draws the other models' planes at once and glides the selected one there, as it does a received slice; a teacher
/// taking up the lesson draws them all at once.
/// </summary>
public sealed class SlicePlanesState(SliceManager slicer) : ILessonStatePiece
{
    public string SectionName => "slice";

    public void WriteSection(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        writer.WriteNumber("model", slicer.currentSliceIndex);
        writer.WriteStartArray("planes");
        for (var i = 0; i < slicer.slices.Length; i++)
        {
            writer.WriteStartObject();
            LessonStateJson.WriteVector3(writer, "direction", slicer.DrawnDirection(i));
            LessonStateJson.WriteVector3(writer, "position", slicer.PlanePosition(i));
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    public Action ReadSection(JsonElement section)
    {
        var count = slicer.slices.Length;
        var model = LessonStateJson.ReadInteger(LessonStateJson.Member(section, "model"), "slice.model");
        if ((uint)model >= (uint)count)
        {
            throw new FormatException($"slice.model {model} is not one of the {count} slice models.");
        }

        var planes = LessonStateJson.ReadArray(LessonStateJson.Member(section, "planes"), count, "slice.planes");
        var directions = new Vector3[count];
        var positions = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var direction = LessonStateJson.ReadVector3(LessonStateJson.Member(planes[i], "direction"), "slice.planes.direction");
            directions[i] = direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : throw new FormatException("slice.planes.direction is no direction.");
            positions[i] = LessonStateJson.ReadVector3(LessonStateJson.Member(planes[i], "position"), "slice.planes.position");
        }

        return () =>
        {
            for (var i = 0; i < count; i++)
            {
                if (i != model)
                {
                    slicer.DrawPlane(i, positions[i], directions[i]);
                }
            }

            slicer.SelectDirection(directions[model], model);
            if (slicer.userMan is { userIsTeacher: true })
            {
                // A teacher taking up a lesson cuts where the lesson was cut, and publishes from there.
                slicer.DrawPlane(model, positions[model], directions[model]);
                slicer.lastReferencePosition = positions[model];
            }
            else
            {
                slicer.AddSliceLerp(positions[model]);
            }
        };
    }
}
