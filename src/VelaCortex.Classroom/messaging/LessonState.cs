using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// The room's lesson, kept as one retained JSON document on the room's "/state" topic: a "version" section
/// (<see cref="LessonVersion"/>: the teacher, the lesson, the change's number, when it was made) and a section per
/// registered <see cref="ILessonStatePiece"/>.
/// <para>
/// The teacher's headset owns it. Entering a room (start, reconnection, room switch) it listens for
/// <see cref="AdoptWindowSeconds"/> and goes on from a lesson it finds there (one newer than its own, not stale), so
/// a restarted teacher takes up the class where it was; then it writes the document, again on change at most every
/// <see cref="PublishInterval"/>, and replaces at once whatever else lands on the topic. "New lesson" starts over.
/// </para>
/// <para>
/// A student's headset applies a whole document only when it enters the room, or when the document belongs to a lesson
/// it has not applied; in between it follows the live topics and applies only the sections that the teacher changed
/// since its previous document, so a document written again never undoes a live change. A
/// document that is malformed, or that names another teacher than the one whose heartbeat the room hears, is refused.
/// The student keeps the last document it accepted and puts it back into a broker that it took over.
/// </para>
/// </summary>
public sealed class LessonState : Component
{
    public const float PublishInterval = 0.4f;

    /// <summary>How long a teacher entering a room waits for the room's own document before writing its own.</summary>
    public const float AdoptWindowSeconds = 1f;

    /// <summary>An unchanged lesson is stamped again so often, so that its age says how long ago its teacher was there.</summary>
    public const float FreshnessSeconds = 60f;

    /// <summary>Without a heartbeat (one every 2 seconds) for so long, the room's teacher counts as away.</summary>
    public const double TeacherAwaySeconds = 6;

    /// <summary>How many changes of the lesson the teacher's undo steps back through.</summary>
    public const int UndoSteps = 20;

    private const string NotApplied = "The lesson state was not applied: ";

    public MQTTReceiver? mqtt;

    /// <summary>Off: the teacher writes no document and nobody subscribes to it.</summary>
    public bool catchUp = true;

    /// <summary>
    /// Seconds after which the teacher sends an unchanged document again; 0 sends it only on change (and every
    /// <see cref="FreshnessSeconds"/>). A clustered RabbitMQ keeps a retained message on the node it was published to,
    /// so a student entering on another node gets the document only when it is sent again.
    /// </summary>
    public float refreshInterval;

    /// <summary>A document made longer ago than this is not applied on entry: its teacher left the lesson long ago.</summary>
    public double staleAfterMinutes = 120;

    /// <summary>The wall clock that stamps documents and tells their age.</summary>
    public TimeProvider clock = TimeProvider.System;

    /// <summary>The status board's line about the lesson: the teacher away, or an old lesson not shown.</summary>
    public TextLabel? LessonStatus;

    private readonly List<ILessonStatePiece> _pieces = [];
    private readonly ArrayBufferWriter<byte> _document = new(2048);
    private readonly HashSet<string> _othersReported = [];
    private readonly Dictionary<string, string> _lastSections = new(StringComparer.Ordinal);

    // The teacher's lesson as written after each change, the newest last: what undo goes back to.
    private readonly List<byte[]> _history = [];
    private string? _defaultSections;
    private int _round;
    private string _roundRoom = "";

    // The teacher's side.
    private LessonVersion? _version;
    private byte[] _publishedSections = [];
    private string _published = "";
    private double _publishedAt = double.NegativeInfinity;
    private double _comparedAt = double.NegativeInfinity;
    private double _adoptUntil = double.NegativeInfinity;
    private bool _publishDue;

    // The student's side.
    private bool _entered;
    private double _enteredAt;
    private string? _appliedLessonId;
    private LessonVersion? _held;
    private string? _staleNote;
    private string? _presentTeacher;
    private double _lastBeatAt = double.NegativeInfinity;
    private DateTimeOffset _lastBeatWall;
    private bool _putBackPending;

    /// <summary>The version of the document this headset wrote last (teacher) or accepted last (student).</summary>
    public LessonVersion? Version => IsTeacher ? _version : _held;

    /// <summary>The teacher whose heartbeat this student's headset heard last in the room; null before one.</summary>
    public string? RoomTeacher => _presentTeacher;

    /// <summary>While the teacher's headset is still listening for a lesson to go on from.</summary>
    public bool Adopting => Now < _adoptUntil;

    private bool IsTeacher => mqtt is { typeMan.userIsTeacher: true };

    private string Self => mqtt?.dui ?? Scene.App.DeviceUniqueIdentifier;

    private TimeSpan StaleAfter => TimeSpan.FromMinutes(staleAfterMinutes);

    // Real time, not frame time: a long frame must not stretch the waits.
    private double Now => Scene.Time.RealTime;

    /// <summary>Adds a section to the document; pieces are written and applied in the order registered.</summary>
    public void Register(ILessonStatePiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (piece.SectionName == LessonVersion.SectionName || _pieces.Exists(p => p.SectionName == piece.SectionName))
        {
            throw new ArgumentException($"A lesson state section named '{piece.SectionName}' is registered already.", nameof(piece));
        }

        _pieces.Add(piece);
    }

    /// <summary>The sections as this headset shows the lesson now, without the version; valid until the next call.</summary>
    public ReadOnlyMemory<byte> Write()
    {
        WriteDocument(null);
        return _document.WrittenMemory;
    }

    /// <summary>A document received on the room's "/state" topic.</summary>
    public void Receive(string text)
    {
        NoteRound();
        LessonVersion version;
        List<SectionStep> steps;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            version = LessonVersion.Read(root);

            // Who wrote it comes first: a document of the wrong teacher is refused for that, whatever else is in it.
            if (!IsTeacher && ForeignTeacher(version) is { } present)
            {
                Scene.Log.Error(NotApplied + $"it names the teacher {version.Teacher}, and this room's teacher is {present}.");
                return;
            }

            steps = ReadSections(root);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            Scene.Log.Error(NotApplied + ex.Message);

            // What students may find there must be the teacher's lesson.
            _publishDue = IsTeacher;
            return;
        }

        if (IsTeacher)
        {
            TeacherReceived(text, version, steps);
        }
        else
        {
            StudentReceived(version, steps);
        }
    }

    /// <summary>The room's teacher's heartbeat, whose payload is the teacher's device identifier.</summary>
    public void TeacherBeat(string teacher)
    {
        NoteRound();
        _presentTeacher = teacher;
        _lastBeatAt = Now;
        _lastBeatWall = clock.GetUtcNow();
    }

    /// <summary>"New lesson": the teacher's room goes back to how the headset started, and every student follows.</summary>
    public void NewLesson()
    {
        if (!catchUp || !IsTeacher || mqtt is not { } receiver)
        {
            return;
        }

        var steps = DefaultSteps();
        receiver.Quietly(() => ApplyAll(steps));
        _version = new LessonVersion(Self, LessonVersion.NewLessonId(), 0, clock.GetUtcNow());
        _adoptUntil = double.NegativeInfinity;
        _history.Clear();
        Scene.Log.Info($"Lesson: a new lesson ({_version.LessonId}) starts.");
        Publish(WriteSections(), changed: true);
    }

    /// <summary>
    /// The teacher's undo: back to the lesson before its last change (a change not yet written is the last one), up to
    /// <see cref="UndoSteps"/> changes back. Applied quietly and written as any change, so the students follow.
    /// </summary>
    /// <returns>Whether a change was undone.</returns>
    public bool Undo()
    {
        if (!catchUp || !IsTeacher || mqtt is not { } receiver || double.IsFinite(_adoptUntil) || _history.Count == 0)
        {
            Scene.Log.Info("Lesson: nothing to undo.");
            return false;
        }

        var now = WriteSections();
        if (now.AsSpan().SequenceEqual(_history[^1]))
        {
            if (_history.Count == 1)
            {
                Scene.Log.Info("Lesson: nothing to undo.");
                return false;
            }

            _history.RemoveAt(_history.Count - 1);
        }

        List<SectionStep> steps;
        using (var document = JsonDocument.Parse(_history[^1]))
        {
            steps = ReadSections(document.RootElement);
        }

        receiver.Quietly(() => ApplyAll(steps));
        Scene.Log.Info($"Lesson: undone; {_history.Count - 1} more changes can be undone.");
        Publish(WriteSections(), changed: true, remember: false);
        return true;
    }

    /// <summary>This headset has just taken the broker over: on its next connection it puts back the lesson it holds.</summary>
    public void PutBack() => _putBackPending = true;

    protected override void OnFrame()
    {
        if (!catchUp || mqtt is null)
        {
            return;
        }

        NoteRound();
        if (IsTeacher)
        {
            TeacherFrame();
        }
        else
        {
            StudentFrame();
        }
    }

    private static string Clock(DateTimeOffset time, TimeProvider clock)
        => TimeZoneInfo.ConvertTime(time, clock.LocalTimeZone).ToString("HH:mm", CultureInfo.InvariantCulture);

    /// <summary>Takes up a new subscription round (a connection, reconnection or room switch) before anything of it is handled.</summary>
    private void NoteRound()
    {
        // The first frame shows the scene as it starts: the room's default lesson.
        _defaultSections ??= Encoding.UTF8.GetString(Write().Span);
        var rounds = mqtt!.SubscriptionRounds;
        if (rounds != _round)
        {
            _round = rounds;
            Entered();
        }
    }

    private void Entered()
    {
        if (mqtt!.room != _roundRoom)
        {
            _roundRoom = mqtt.room;
            _presentTeacher = null;
            _lastBeatAt = double.NegativeInfinity;
            _held = null;
            _staleNote = null;
        }

        if (IsTeacher)
        {
            _adoptUntil = Now + AdoptWindowSeconds;
            return;
        }

        _entered = false;
        _enteredAt = Now;
        if (_putBackPending && _held is { } held)
        {
            _putBackPending = false;
            _document.Clear();
            WriteDocument(held with { HeldBy = Self });
            mqtt.PublishState(_document.WrittenSpan.ToArray());
            Scene.Log.Info($"Lesson: put the room's lesson state back into the broker, held for its teacher {held.Teacher}.");
        }
    }

    private void TeacherFrame()
    {
        // Before the first connection there is no room to write to.
        if (_round == 0)
        {
            return;
        }

        var now = Now;
        if (double.IsFinite(_adoptUntil))
        {
            if (now < _adoptUntil)
            {
                return;
            }

            // Nothing to go on from: the lesson this headset holds is the room's.
            _adoptUntil = double.NegativeInfinity;
            Publish(WriteSections(), changed: true);
            return;
        }

        var sincePublish = now - _publishedAt;
        if (_publishDue && sincePublish >= PublishInterval)
        {
            Publish(WriteSections(), changed: false);
            return;
        }

        // An unchanged lesson is written and compared once per interval, not in every frame after it.
        if (now - _comparedAt < PublishInterval)
        {
            return;
        }

        _comparedAt = now;
        var sections = WriteSections();
        var changed = !sections.AsSpan().SequenceEqual(_publishedSections);
        var due = (refreshInterval > 0f && sincePublish >= refreshInterval) || sincePublish >= FreshnessSeconds;
        if (changed || due)
        {
            Publish(sections, changed);
        }
    }

    private void Publish(byte[] sections, bool changed, bool remember = true)
    {
        if (remember && (_history.Count == 0 || !sections.AsSpan().SequenceEqual(_history[^1])))
        {
            _history.Add(sections);
            if (_history.Count > UndoSteps + 1)
            {
                _history.RemoveAt(0);
            }
        }

        var now = clock.GetUtcNow();
        _version = _version is { } version
            ? version with { Teacher = Self, Sequence = version.Sequence + (changed ? 1 : 0), MadeAt = now, HeldBy = null }
            : new LessonVersion(Self, LessonVersion.NewLessonId(), 1, now);
        _document.Clear();
        WriteDocument(_version);
        var document = _document.WrittenSpan.ToArray();
        _published = Encoding.UTF8.GetString(document);
        _publishedSections = sections;
        _publishedAt = Now;
        _comparedAt = Now;
        _publishDue = false;
        mqtt!.PublishState(document);
    }

    private void TeacherReceived(string text, LessonVersion version, List<SectionStep> steps)
    {
        if (text == _published)
        {
            return;
        }

        // One of this headset's own earlier documents, still on its way: the newer one follows it.
        if (version.Teacher == Self && version.HeldBy is null && _version is { } mine && version.LessonId == mine.LessonId && version.Sequence < mine.Sequence)
        {
            return;
        }

        if (Adopting)
        {
            _adoptUntil = double.NegativeInfinity;
            if (ShouldAdopt(version))
            {
                mqtt!.Quietly(() => ApplyAll(steps));
                _version = version;
                _history.Clear();
                Scene.Log.Info($"Lesson: going on with the room's lesson {version.LessonId} (change {version.Sequence}, made at {Clock(version.MadeAt, clock)} by {version.Teacher}).");
            }

            Publish(WriteSections(), changed: true);
            return;
        }

        if (_othersReported.Add(version.Teacher + "/" + version.HeldBy))
        {
            Scene.Log.Warning($"Lesson: another client wrote this room's lesson state (naming the teacher {version.Teacher}); this teacher's lesson replaces it.");
        }

        _publishDue = true;
    }

    private bool ShouldAdopt(LessonVersion found)
    {
        if (clock.GetUtcNow() - found.MadeAt > StaleAfter)
        {
            Scene.Log.Info($"Lesson: the room's lesson from {Clock(found.MadeAt, clock)} is older than {staleAfterMinutes.ToString(CultureInfo.InvariantCulture)} minutes; it is not taken up.");
            return false;
        }

        // A teacher that has just started holds no lesson; one that comes back goes on with what the room did meanwhile.
        return _version is not { } mine || found.LessonId != mine.LessonId || found.Sequence > mine.Sequence;
    }

    /// <summary>The room's teacher, heard lately, when <paramref name="version"/> names another one; else null.</summary>
    private string? ForeignTeacher(LessonVersion version)
        => _presentTeacher is { } present && version.Teacher != present && Now - _lastBeatAt <= TeacherAwaySeconds ? present : null;

    private void StudentReceived(LessonVersion version, List<SectionStep> steps)
    {
        _held = version;
        if (!_entered)
        {
            _entered = true;
            _appliedLessonId = version.LessonId;
            if (clock.GetUtcNow() - version.MadeAt > StaleAfter)
            {
                _staleNote = $"Lesson from {Clock(version.MadeAt, clock)} not shown: older than {staleAfterMinutes.ToString(CultureInfo.InvariantCulture)} min";
                Scene.Log.Info($"Lesson: the room's lesson state was made at {Clock(version.MadeAt, clock)}, more than {staleAfterMinutes.ToString(CultureInfo.InvariantCulture)} minutes ago; showing the room's default scene.");
                ApplyAll(DefaultSteps());
                Remember(steps);
                return;
            }

            _staleNote = null;
            ApplyAll(steps);
            Remember(steps);
            return;
        }

        if (version.LessonId != _appliedLessonId)
        {
            _appliedLessonId = version.LessonId;
            _staleNote = null;
            Scene.Log.Info($"Lesson: the teacher started a new lesson ({version.LessonId}).");
            ApplyAll(steps);
            Remember(steps);
            return;
        }

        // The same lesson again: only what the teacher changed since its last document, which may be what no live
        // topic carries (a marker put away, a cut removed). A section written again as it was undoes no live change.
        foreach (var step in steps)
        {
            if (!_lastSections.TryGetValue(step.Name, out var last) || last != step.Text)
            {
                step.Apply();
            }
        }

        Remember(steps);
    }

    private static void ApplyAll(List<SectionStep> steps)
    {
        foreach (var step in steps)
        {
            step.Apply();
        }
    }

    private void Remember(List<SectionStep> steps)
    {
        _lastSections.Clear();
        foreach (var step in steps)
        {
            _lastSections[step.Name] = step.Text;
        }
    }

    private void StudentFrame()
    {
        if (LessonStatus is not { } label)
        {
            return;
        }

        var now = Now;
        var heard = !double.IsNegativeInfinity(_lastBeatAt);
        var away = (heard || _held is not null) && now - Math.Max(_lastBeatAt, _enteredAt) > TeacherAwaySeconds;
        string text;
        if (away)
        {
            text = "Teacher away since " + Clock(heard ? _lastBeatWall : _held!.MadeAt, clock);
        }
        else
        {
            text = _staleNote ?? "";
        }

        if (label.Text != text)
        {
            label.Text = text;
        }
    }

    private byte[] WriteSections() => Write().ToArray();

    private void WriteDocument(LessonVersion? version)
    {
        _document.Clear();
        using var writer = new Utf8JsonWriter(_document);
        writer.WriteStartObject();
        version?.Write(writer);
        foreach (var piece in _pieces)
        {
            writer.WritePropertyName(piece.SectionName);
            piece.WriteSection(writer);
        }

        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>The steps that bring this headset back to how it started.</summary>
    private List<SectionStep> DefaultSteps()
    {
        if (_defaultSections is null)
        {
            return [];
        }

        using var document = JsonDocument.Parse(_defaultSections);
        return ReadSections(document.RootElement);
    }

    private List<SectionStep> ReadSections(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the document is not a JSON object.");
        }

        // Sections of pieces this headset does not have are left alone; a missing section leaves its piece as it is.
        var steps = new List<SectionStep>(_pieces.Count);
        foreach (var piece in _pieces)
        {
            if (root.TryGetProperty(piece.SectionName, out var section))
            {
                steps.Add(new SectionStep(piece.SectionName, section.GetRawText(), piece.ReadSection(section)));
            }
        }

        return steps;
    }

    /// <summary>A section of a received document: its name, its text as received, and the step that applies it.</summary>
    private readonly record struct SectionStep(string Name, string Text, Action Apply);
}
