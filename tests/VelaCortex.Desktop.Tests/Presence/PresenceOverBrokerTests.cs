using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Presence;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Tests.Messaging;
using VelaCortex.Engine;
using Xunit.Abstractions;

namespace VelaCortex.Desktop.Tests.Presence;

/// <summary>
/// Headless headsets on the embedded broker of the first (or on a broker of their own): who they see of each other,
/// hands, calls and forged calls, and a headset that dies.
/// </summary>
[Trait("Category", "Integration")]
public sealed class PresenceOverBrokerTests(ITestOutputHelper output) : IDisposable
{
    private const string Room = "room01_Anatomy";
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-presence-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void A_students_snapshot_lists_the_teachers_and_the_other_students_avatars_with_their_names_and_poses()
    {
        var port = FreePort.Next();
        using var teacher = Headset("teacher-1", teacher: true, port, "Ada", 0);
        using var ben = Headset("student-1", teacher: false, port, "Ben", 1);
        using var cy = Headset("student-2", teacher: false, port, "Cy", 2);

        ben.WaitUntil(() => Names(ben).SetEquals(["Ada", "Cy"]), 10, "the others by name");
        var snapshot = Path.Combine(_directory, "ben.json");
        ben.WaitUntil(() => Presence(ben).People.All(p => Vector3.Distance(p.Drawn.HeadPosition, p.Target.HeadPosition) < 1e-4f), 5, "the avatars at rest");
        ben.Do(() => SceneSnapshot.Write(ben.Scene, snapshot, 0));

        using var json = JsonDocument.Parse(File.ReadAllText(snapshot));
        var objects = json.RootElement.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!, o => o);
        var avatars = objects.Keys.Where(k => k.StartsWith("Avatars/Avatar ", StringComparison.Ordinal) && k.Count(c => c == '/') == 1).ToList();
        Assert.Equal(2, avatars.Count);
        var byName = avatars.ToDictionary(a => objects[a + "/NameTag"].GetProperty("text").GetString()!, a => a);
        Assert.Equal(["Ada", "Cy"], byName.Keys.Order());
        foreach (var (name, place) in new[] { ("Ada", 0), ("Cy", 2) })
        {
            var head = objects[byName[name] + "/Head"];
            var position = Vector(head.GetProperty("position"));
            var (expected, facing) = StartPlaces.Of(place);
            Tolerant.AssertNear(expected, position, 0.002f);
            var rotation = head.GetProperty("rotation").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            Tolerant.AssertSameRotation(facing, new Quaternion(rotation[0], rotation[1], rotation[2], rotation[3]), 0.01f);
            Assert.True(head.GetProperty("active").GetBoolean());
        }
    }

    [Fact]
    public async Task A_killed_headset_disappears_from_the_others_within_five_seconds()
    {
        var port = FreePort.Next();
        using var teacher = Headset("teacher-1", teacher: true, port, "Ada", 0);
        teacher.WaitUntil(() => teacher.Receiver.mqttClientConnected, 10, "the teacher connected");
        using var student = StartProgram(port, "Eve");
        try
        {
            teacher.WaitUntil(() => Names(teacher).SetEquals(["Eve"]), 30, "the student's headset");

            student.Kill(entireProcessTree: true);
            await student.WaitForExitAsync();
            var gone = Stopwatch.StartNew();
            teacher.WaitUntil(() => Presence(teacher).People.Count == 0, 5, "the killed headset gone");
            Assert.True(gone.Elapsed < TimeSpan.FromSeconds(5), $"gone after {gone.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            if (!student.HasExited)
            {
                student.Kill(entireProcessTree: true);
            }
        }
    }

    [Fact]
    public void Hands_raised_reach_the_teacher_in_the_order_they_went_up_and_the_teacher_lowers_them()
    {
        var port = FreePort.Next();
        using var teacher = Headset("teacher-1", teacher: true, port, "Ada", 0);
        using var ben = Headset("student-1", teacher: false, port, "Ben", 1);
        using var cy = Headset("student-2", teacher: false, port, "Cy", 2);
        using var dee = Headset("student-3", teacher: false, port, "Dee", 3);
        teacher.WaitUntil(() => Names(teacher).SetEquals(["Ben", "Cy", "Dee"]), 10, "the class by name");
        HearTheTeacher(ben, cy, dee);

        foreach (var student in new[] { cy, dee, ben })
        {
            student.Do(Presence(student).RaiseHand);
            var name = student.Query(() => Presence(student).displayName);
            teacher.WaitUntil(() => Presence(teacher).RaisedHands.Any(p => p.Name == name), 5, name + "'s hand");
        }

        Assert.Equal(["Cy", "Dee", "Ben"], teacher.Query(() => Presence(teacher).RaisedHands.Select(p => p.Name).ToArray()));

        var dees = teacher.Query(() => Presence(teacher).People.Single(p => p.Name == "Dee").Id);
        teacher.Do(() => Presence(teacher).LowerHand(dees));
        dee.WaitUntil(() => !Presence(dee).HandRaised, 5, "Dee's hand lowered by the teacher");
        Assert.True(ben.Query(() => Presence(ben).HandRaised));
        teacher.Do(() => Presence(teacher).LowerHand(null));
        foreach (var student in new[] { ben, cy })
        {
            student.WaitUntil(() => !Presence(student).HandRaised, 5, "every hand lowered");
        }

        teacher.WaitUntil(() => !Presence(teacher).RaisedHands.Any(), 5, "no hand up on the teacher's side");
    }

    [Fact]
    public void Look_here_turns_every_students_view_toward_the_spot_within_a_second()
    {
        var port = FreePort.Next();
        using var teacher = Headset("teacher-1", teacher: true, port, "Ada", 0);
        HeadlessHeadset[] students = [Headset("student-1", teacher: false, port, "Ben", 1), Headset("student-2", teacher: false, port, "Cy", 2), Headset("student-3", teacher: false, port, "Dee", 5)];
        try
        {
            teacher.WaitUntil(() => Names(teacher).Count == 3, 10, "the class");
            HearTheTeacher(students);

            var watches = students.Select(s => s.Query(() => s.Scene.CreateObject("TurnWatch").AddComponent(new TurnWatch { presence = Presence(s) }))).ToArray();

            // The teacher turns toward the screen's left corner and calls.
            var spot = teacher.Query(() =>
            {
                var head = teacher.Host.Head.Transform;
                head.Rotation = Quaternion.CreateFromYawPitchRoll(-0.6f, -0.1f, 0f);
                return Presence(teacher).CallLookHere();
            });
            Assert.NotNull(spot);
            var called = Stopwatch.StartNew();
            for (var i = 0; i < students.Length; i++)
            {
                var (student, watch) = (students[i], watches[i]);
                student.WaitUntil(() => watch.TurnSeconds is not null && Facing(student, spot.Value) > 0.998f, 10, "the view turned to the spot");
            }

            // Timed in each student's frames from the call's arrival: the broker's delivery on a loaded machine is no part of the turn.
            var turns = students.Select((s, i) => s.Query(() => watches[i].TurnSeconds)).ToArray();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"turns {string.Join(", ", turns.Select(t => $"{t * 1000:0} ms"))} from the call's arrival; the last view faced the spot {called.Elapsed.TotalMilliseconds:0} ms after the call"));
            Assert.All(turns, t => Assert.InRange(t ?? double.NaN, 0, 1));
        }
        finally
        {
            foreach (var student in students)
            {
                student.Dispose();
            }
        }
    }

    [Theory]
    [InlineData("mosquitto")]
    [InlineData("embedded")]
    public async Task Calls_of_anyone_but_the_rooms_teacher_change_nothing_with_one_line_and_the_teachers_own_call_still_works(string kind)
    {
        await using var broker = await TestBroker.StartAsync(kind);
        using var teacher = Headset("teacher-1", teacher: true, broker.Port, "Ada", 0, host: "127.0.0.1");
        using var student = Headset("student-1", teacher: false, broker.Port, "Ben", 1, host: "127.0.0.1");
        student.WaitUntil(() => Presence(student).People.Count == 1, 15, "the student sees the teacher");
        HearTheTeacher(student);
        student.Do(Presence(student).RaiseHand);
        teacher.WaitUntil(() => Presence(teacher).RaisedHands.Any(), 5, "the student's hand up");
        var before = student.Query(() => (student.Host.Head.Transform.Position, student.Host.Head.Transform.Rotation));

        // Another client of the broker calls as the teacher would, naming someone else or no one.
        var call = MqttTopics.RoomTopic(Room, MqttTopics.PresenceCall);
        string[] forgeries = ["look (3.00, 1.00, 0.00)- from forger", "gather (2.00, 1.60, 0.00)- (0.00, 1.20, 1.00)", "lower all- from student-1"];
        await using (var forger = await OutsideClient.ConnectAsync(broker.Port))
        {
            foreach (var forged in forgeries)
            {
                await forger.PublishAsync(call, forged);
            }
        }

        student.WaitUntil(() => student.Log.Lines.Any(l => l.Message.EndsWith(": " + forgeries[^1], StringComparison.Ordinal)), 10, "the last forgery arrived");
        Assert.Equal(before, student.Query(() => (student.Host.Head.Transform.Position, student.Host.Head.Transform.Rotation)));
        Assert.True(student.Query(() => Presence(student).HandRaised && !Presence(student).Moving && Presence(student).CalledSpot is null));
        var refusal = Assert.Single(student.Log.Lines, l => l.Level == Engine.LogLevel.Error && l.Message.Contains(call, StringComparison.Ordinal));
        Assert.StartsWith($"MQTT message on {call} not applied: InvalidOperationException: the call names the caller forger, and this room's teacher is teacher-1", refusal.Message, StringComparison.Ordinal);

        var spot = teacher.Query(() =>
        {
            teacher.Host.Head.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, -0.1f, 0f);
            return Presence(teacher).CallLookHere();
        });
        teacher.Do(() => Presence(teacher).LowerHand(null));
        student.WaitUntil(() => Facing(student, spot!.Value) > 0.998f && !Presence(student).HandRaised, 5, "the teacher's call turned the view and lowered the hand");
    }

    [Fact]
    public void Bring_everyone_to_me_puts_each_student_at_a_place_of_its_own_beside_the_teacher_facing_the_model()
    {
        var port = FreePort.Next();
        using var teacher = Headset("teacher-1", teacher: true, port, "Ada", 0);
        HeadlessHeadset[] students = [Headset("student-1", teacher: false, port, "Ben", 1), Headset("student-2", teacher: false, port, "Cy", 4), Headset("student-3", teacher: false, port, "Dee", 9)];
        try
        {
            foreach (var student in students)
            {
                student.WaitUntil(() => Presence(student).People.Count == 3, 10, "the others");
            }

            HearTheTeacher(students);

            // The teacher walks round to the model's left first.
            var model = teacher.Query(() =>
            {
                teacher.Host.Head.Transform.Position = new Vector3(-1.1f, 1.6f, 1.2f);
                return Presence(teacher).modelBounds.Center;
            });
            foreach (var student in students)
            {
                student.WaitUntil(() => Presence(student).People.Single(p => p.IsTeacher).Target.HeadPosition.X < -1f, 5, "the teacher's new place");
            }

            teacher.Do(Presence(teacher).CallGather);
            foreach (var student in students)
            {
                student.WaitUntil(() => Presence(student).Moving, 2, "on the way");
            }

            var places = new List<Vector3>();
            foreach (var student in students)
            {
                student.WaitUntil(() => !Presence(student).Moving && Presence(student).LooksAtModel && Vector3.Distance(Flat(student.Host.Head.Transform.Position), new Vector3(-1.1f, 0f, 1.2f)) < 1.6f, 3, "beside the teacher, looking at the model");
                places.Add(student.Query(() => student.Host.Head.Transform.Position));
            }

            Assert.All(places, p => Assert.Equal(Vector2.Distance(new Vector2(-1.1f, 1.2f), new Vector2(model.X, model.Z)), Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(model.X, model.Z)), 1));
            for (var i = 0; i < places.Count; i++)
            {
                for (var j = i + 1; j < places.Count; j++)
                {
                    Assert.True(Vector3.Distance(places[i], places[j]) > 0.3f, $"students {i} and {j} stand apart: {places[i]}, {places[j]}");
                }
            }
        }
        finally
        {
            foreach (var student in students)
            {
                student.Dispose();
            }
        }
    }

    [Fact]
    public void The_teachers_roster_counts_the_students_as_the_room_directory_does_and_who_looks_at_the_model()
    {
        var port = FreePort.Next();
        using var teacher = Headset("teacher-1", teacher: true, port, "Ada", 0, withDirectory: true);
        teacher.WaitUntil(() => teacher.Scene.FindFirst<RoomDirectoryLifetime>()?.Service is { IsConnected: true }, 10, "the directory beside the embedded broker");
        using var ben = Headset("student-1", teacher: false, port, "Ben", 1, withDirectory: true);
        var cy = Headset("student-2", teacher: false, port, "Cy", 2, withDirectory: true);
        var cyLeft = false;
        try
        {
            var roster = teacher.Query(() => teacher.Scene.FindFirst<ClassRoster>()!);
            teacher.WaitUntil(() => roster.Students == 2 && roster.DirectoryStudents == 2, 15, "two students on the roster and in the directory");
            teacher.WaitUntil(() => roster.StudentsLooking == 2, 5, "both students, at their places, look at the model");
            Assert.StartsWith("Class: 2 students (directory: 2)\nLooking at the model: 2 of 2 (100%)\nHands up: none\nBen  student  looking\nCy  student  looking", teacher.Query(roster.Text), StringComparison.Ordinal);

            ben.Do(() => ben.Host.Head.Transform.Rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(0f, -0.5f, 0f));
            ben.Do(Presence(ben).RaiseHand);
            teacher.WaitUntil(() => roster.StudentsLooking == 1 && roster.Text().Contains("Ben  student  hand 1\n", StringComparison.Ordinal), 5, "Ben looks away with his hand up");
            Assert.Contains("Looking at the model: 1 of 2 (50%)\nHands up: Ben", teacher.Query(roster.Text), StringComparison.Ordinal);

            cy.Dispose();
            cyLeft = true;
            teacher.WaitUntil(() => roster.Students == 1 && roster.DirectoryStudents == 1, 15, "one student left on the roster and in the directory");
        }
        finally
        {
            if (!cyLeft)
            {
                cy.Dispose();
            }
        }
    }

    /// <summary>Notes, in the headset's frames, when a call of the teacher set its view moving and when the move ended.</summary>
    private sealed class TurnWatch : Component
    {
        public ClassroomPresence presence = null!;
        private double? _calledAt;

        /// <summary>From the first frame that moved the view to the first that found it still again; null before.</summary>
        public double? TurnSeconds { get; private set; }

        protected override void OnFrame()
        {
            var now = Scene.Time.RealTime;
            if (_calledAt is null && presence.Moving)
            {
                _calledAt = now;
            }
            else if (_calledAt is { } at && TurnSeconds is null && !presence.Moving)
            {
                TurnSeconds = now - at;
            }
        }
    }

    private static HeadlessHeadset Headset(string device, bool teacher, int port, string name, int place, bool withDirectory = false, string? host = null)
        => new(device, teacher, port, room: Room, host: host, name: name, place: place,
            contributions: withDirectory
                ? [new ControlPanelPart(), new MessagingPart(), new RoomMenuPart(), new PresencePart()]
                : [new ControlPanelPart(), new MessagingPart(), new PresencePart()]);

    private static ClassroomPresence Presence(HeadlessHeadset headset) => headset.Receiver.presence!;

    /// <summary>Until each student has heard the teacher's heartbeat: before it, every call is refused.</summary>
    private static void HearTheTeacher(params HeadlessHeadset[] students)
    {
        foreach (var student in students)
        {
            student.WaitUntil(() => Presence(student).RoomTeacher == "teacher-1", 10, "the student hears the teacher");
        }
    }

    /// <summary>Between frames only: inside a wait's condition.</summary>
    private static HashSet<string> Names(HeadlessHeadset headset) => [.. Presence(headset).People.Select(p => p.Name)];

    /// <summary>Between frames only: inside a wait's condition.</summary>
    private static float Facing(HeadlessHeadset headset, Vector3 spot)
    {
        var head = headset.Host.Head.Transform;
        return Vector3.Dot(head.Forward, Vector3.Normalize(spot - head.Position));
    }

    private static Vector3 Flat(Vector3 position) => position with { Y = 0f };

    private static Vector3 Vector(JsonElement element)
    {
        var values = element.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return new Vector3(values[0], values[1], values[2]);
    }

    /// <summary>A student's headset as a program of its own, on the embedded broker of this test's teacher.</summary>
    private static Process StartProgram(int port, string name)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var arg in new[] { ProgramRun.ProgramPath, "--headless", "--role", "student", "--room", Room, "--name", name, "--place", "4", "--seconds", "60", "--Broker:Port=" + port.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
