using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Hosting;

namespace VelaCortex.SampleLesson;

/// <summary>
/// A short anatomy lesson as a teacher's headset gives it, by the same calls its panel buttons, pinches and marker make:
/// hiding the cerebrum to show the parts inside, a horizontal cut swept down through the model and then a cut along z,
/// the marker circling the model, and everything shown again at the end.
/// </summary>
internal sealed class ScriptedTeacher(HeadsetHost teacher)
{
    private readonly MQTTReceiver _receiver = teacher.Scene.FindFirst<MQTTReceiver>()!;
    private readonly SliceManager _slicer = teacher.Scene.FindFirst<SliceManager>()!;
    private readonly Vector3 _center = teacher.Scene.FindObject("SliceZone")!.Transform.Position;

    /// <summary>How long the lesson runs, in seconds.</summary>
    public const double Length = 24;

    /// <summary>Does what the lesson does between <paramref name="from"/> and <paramref name="to"/> seconds (one frame's span).</summary>
    public void Act(double from, double to)
    {
        bool At(double second) => from < second && second <= to;

        if (At(1))
        {
            _receiver.ToggleOpacity(0);
        }

        if (At(3))
        {
            _receiver.ToggleOpacity(5);
        }

        if (At(5))
        {
            _receiver.ToggleOpacity(5);
            _receiver.ToggleOpacity(0);
            _slicer.SelectDirectionNegY();
        }

        // A cut every half second, from above the model down to its middle, then along z.
        for (var step = 0; step < 10; step++)
        {
            if (At(6 + (step * 0.5)))
            {
                _slicer.AdjustSlice(_center + new Vector3(0f, 0.12f - (step * 0.012f), 0f), _slicer.currentSliceIndex);
            }
        }

        if (At(11.5))
        {
            _slicer.SelectDirectionPosZ();
        }

        for (var step = 0; step < 6; step++)
        {
            if (At(12 + (step * 0.5)))
            {
                _slicer.AdjustSlice(_center + new Vector3(0f, 0f, -0.1f + (step * 0.03f)), _slicer.currentSliceIndex);
            }
        }

        // The marker around the model, a point every half second.
        for (var step = 0; step < 14; step++)
        {
            if (At(15.5 + (step * 0.5)))
            {
                var angle = step * MathF.PI / 7f;
                var position = _center + new Vector3(0.22f * MathF.Cos(angle), 0.05f, 0.22f * MathF.Sin(angle));
                _receiver.RegisterMarkerPos(position, Quaternion.CreateFromYawPitchRoll(-angle, 0f, 0f));
            }
        }

        if (At(23))
        {
            _receiver.ToggleOpacity(2);
            _receiver.ToggleOpacity(2);
        }
    }
}
