using System.Buffers;
using System.Text.Json;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// Catch-up for whoever enters the room late: the teacher's headset keeps one retained JSON document on the room's
/// "/state" topic, a section per registered <see cref="ILessonStatePiece"/>, written on change at most every
/// <see cref="PublishInterval"/> and at once after every (re)connection or room switch; a student's headset subscribes
/// to it before the live topics, so the broker hands it the document first, and applies every document it receives.
/// The live topics are unchanged; a document is only ever at least as new as the live messages sent before it.
/// </summary>
public sealed class LessonState : Component
{
    public const float PublishInterval = 0.4f;

    public MQTTReceiver? mqtt;

    /// <summary>Off: the teacher writes no document and students do not subscribe to it.</summary>
    public bool catchUp = true;

    /// <summary>
    /// Seconds after which the teacher sends an unchanged document again; 0 sends it only on change. A clustered RabbitMQ
    /// keeps a retained message on the node it was published to, so a student entering on another node gets the document
    /// only when it is sent again.
    /// </summary>
    public float refreshInterval;

    private readonly List<ILessonStatePiece> _pieces = [];
    private readonly ArrayBufferWriter<byte> _document = new(2048);
    private byte[] _published = [];
    private float _sincePublish = PublishInterval;
    private float _sinceCompared = PublishInterval;
    private int _roundsPublished;

    /// <summary>Adds a section to the document; pieces are written and applied in the order registered.</summary>
    public void Register(ILessonStatePiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (_pieces.Exists(p => p.SectionName == piece.SectionName))
        {
            throw new ArgumentException($"A lesson state section named '{piece.SectionName}' is registered already.", nameof(piece));
        }

        _pieces.Add(piece);
    }

    /// <summary>The document as this headset shows the lesson now; valid until the next call.</summary>
    public ReadOnlyMemory<byte> Write()
    {
        _document.Clear();
        using var writer = new Utf8JsonWriter(_document);
        writer.WriteStartObject();
        foreach (var piece in _pieces)
        {
            writer.WritePropertyName(piece.SectionName);
            piece.WriteSection(writer);
        }

        writer.WriteEndObject();
        writer.Flush();
        return _document.WrittenMemory;
    }

    /// <summary>Applies a received document: every known section, or, when anything in it is malformed, nothing.</summary>
    public void Apply(string text)
    {
        List<Action> steps;
        try
        {
            steps = Read(text);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            Scene.Log.Error("The lesson state was not applied: " + ex.Message);
            return;
        }

        foreach (var step in steps)
        {
            step();
        }
    }

    protected override void OnFrame()
    {
        if (!catchUp || mqtt is not { typeMan.userIsTeacher: true } receiver)
        {
            return;
        }

        _sincePublish += Scene.Time.DeltaTime;
        _sinceCompared += Scene.Time.DeltaTime;

        // After a new connection or room switch the broker or the room may hold another teacher's document, or none.
        var rounds = receiver.SubscriptionRounds;
        var fresh = rounds != _roundsPublished;
        // An unchanged lesson is written and compared once per interval, not in every frame after it.
        if (!fresh && _sinceCompared < PublishInterval)
        {
            return;
        }

        _sinceCompared = 0f;
        var document = Write();
        var due = refreshInterval > 0f && _sincePublish >= refreshInterval;
        if (!fresh && !due && document.Span.SequenceEqual(_published))
        {
            return;
        }

        _published = document.ToArray();
        _roundsPublished = rounds;
        _sincePublish = 0f;
        receiver.PublishState(_published);
    }

    private List<Action> Read(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the document is not a JSON object.");
        }

        // Sections of pieces this headset does not have are left alone; a missing section leaves its piece as it is.
        var steps = new List<Action>(_pieces.Count);
        foreach (var piece in _pieces)
        {
            if (root.TryGetProperty(piece.SectionName, out var section))
            {
                steps.Add(piece.ReadSection(section));
            }
        }

        return steps;
    }
}
