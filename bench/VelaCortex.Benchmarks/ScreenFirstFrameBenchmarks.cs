using System.Text;
using BenchmarkDotNet.Attributes;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Media;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// A student's headset with the whole classroom and the shipped media: from the video index arriving at its MQTT client
/// (the network thread's hand-over) to the end of the frame whose screen shows the first picture of that clip. Each
/// invocation switches between the first two clips, so every one starts a clip from its beginning. With libvlc the
/// first frame is the one whose screen texture holds a decoded picture of the new clip; with the silent back end, which
/// draws none, it is the frame that shows the playing clip's surface (the classroom's own share of the time).
/// Run with: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --filter "*ScreenFirstFrame*"
/// </summary>
[MemoryDiagnoser]
public class ScreenFirstFrameBenchmarks
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private HeadsetHost _student = null!;
    private MessagingSilentClient _client = null!;
    private VideoManager _screen = null!;
    private MqttInboundMessage[] _indices = null!;
    private bool _drawsPictures;
    private int _next;

    [Params("libvlc", "silent")]
    public string Backend { get; set; } = "libvlc";

    [GlobalSetup]
    public void Setup()
    {
        // A broker address keeps the headset from embedding one; the silent client stands in for the network.
        var settings = DesktopSettings.Load(["--headless", "--role", "student", "--broker", "127.0.0.1:9", "--Broker:ConnectionDelayMs=0"], new Dictionary<string, string?>(), Path.GetTempPath());
        _student = HeadsetHost.CreateHeadless(settings, "bench-student", SceneContributions.Default);
        var factory = new MessagingSilentClientFactory();
        _client = factory.Client;
        var receiver = _student.Scene.FindFirst<MQTTReceiver>()!;
        receiver.ClientFactory = factory;
        _screen = _student.Scene.FindFirst<VideoManager>()!;
        _drawsPictures = Backend == "libvlc";
        var log = _student.Scene.Log;
        _student.Scene.Media.VideoBackendFactory = !_drawsPictures
            ? () => new SilentVideoBackend()
            : VlcRuntime.Unavailable is { } reason
                ? throw new InvalidOperationException(reason)
                : () => new VlcVideoBackend(log, withSound: false);

        if (_screen.clips.Count < 2)
        {
            throw new InvalidOperationException("The benchmark needs at least two clips in assets/media/media.json.");
        }

        for (var i = 0; i < 100 && !receiver.mqttClientConnected; i++)
        {
            _student.Step();
        }

        var topic = MqttTopics.RoomTopic(receiver.room, MqttTopics.Video);
        _indices = [new(topic, Encoding.UTF8.GetBytes("0")), new(topic, Encoding.UTF8.GetBytes("1"))];
    }

    [GlobalCleanup]
    public void Cleanup() => _student.Dispose();

    [Benchmark]
    public int IndexToFirstFrame()
    {
        var index = _next;
        _next = 1 - _next;
        var clip = _screen.clips[index];
        var frame = _screen.player!.TargetTexture!;
        var before = frame.Version;
        _client.Deliver(_indices[index]);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (var frames = 1; waited.Elapsed < Limit; frames++)
        {
            _student.Step();
            if (ReferenceEquals(_screen.player.Clip, clip) && _screen.player.IsPlaying && _screen.videoRenderer!.Enabled && (!_drawsPictures || frame.Version != before))
            {
                return frames;
            }
        }

        throw new InvalidOperationException($"No picture of '{clip.Name}' within {Limit.TotalSeconds} s.");
    }
}
