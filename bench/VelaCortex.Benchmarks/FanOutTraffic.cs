using System.Numerics;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Benchmarks;

/// <summary>
/// The teacher's steady traffic of the fan-out measurement, every message numbered so a receiver can tell which it got:
/// a tick every 100 ms, alternating visibility (5 a second) with the marker and the slice (2.5 a second each, the rate of
/// a teacher's send gate). Visibility message v hides part v mod 6 in even rounds of six and shows it in odd ones; the
/// marker's and the slice's message n put their x at n centimetres.
/// </summary>
internal static class FanOutTraffic
{
    public const int Parts = 6;
    public const double TickMilliseconds = 100;

    public static FanOutKind KindOfTick(long tick) => (tick % 4) switch
    {
        0 or 2 => FanOutKind.Visibility,
        1 => FanOutKind.Marker,
        _ => FanOutKind.Slice,
    };

    public static int VisibilityNumber(int part, int flip) => (flip * Parts) + part;

    public static int NumberOf(float x) => (int)MathF.Round(x * 100f);

    public static float XOf(int number) => number / 100f;

    /// <summary>Sends message <paramref name="number"/> of its kind through the teacher's receiver, past its send gate.</summary>
    public static void Send(MQTTReceiver teacher, FanOutKind kind, int number)
    {
        switch (kind)
        {
            case FanOutKind.Visibility:
                teacher.PubOpacity(number % Parts, (number / Parts) % 2 == 0 ? 0 : 100);
                break;
            case FanOutKind.Marker:
                teacher.markerCooldown = -1f;
                teacher.RegisterMarkerPos(new Vector3(XOf(number), 1.2f, 0.5f), Quaternion.Identity);
                break;
            default:
                teacher.sliceCooldown = -1f;
                teacher.sliceMan!.lastReferencePosition = new Vector3(XOf(number), 1.1f, 0.6f);
                teacher.RegisterSlice();
                break;
        }
    }

    /// <summary>Which message a plain subscriber got, from its topic and payload; <paramref name="visibilityCounts"/> counts the visibility messages per part so far.</summary>
    public static (FanOutKind Kind, int Number)? Decode(string topic, string payload, int[] visibilityCounts)
    {
        if (topic.EndsWith(MqttTopics.HoloBrainVR, StringComparison.Ordinal))
        {
            var part = WireText.ReadInteger(payload.Split(' ')[1], "part");
            return (FanOutKind.Visibility, VisibilityNumber(part, visibilityCounts[part]++));
        }

        if (topic.EndsWith(MqttTopics.Marker, StringComparison.Ordinal))
        {
            return (FanOutKind.Marker, NumberOf(FirstNumber(payload)));
        }

        if (topic.EndsWith(MqttTopics.Slice, StringComparison.Ordinal))
        {
            return (FanOutKind.Slice, NumberOf(FirstNumber(WireText.SplitParts(payload)[2])));
        }

        return null;
    }

    private static float FirstNumber(string vector) => WireText.ReadFloat(vector.TrimStart('(').Split(',')[0], "x");
}
