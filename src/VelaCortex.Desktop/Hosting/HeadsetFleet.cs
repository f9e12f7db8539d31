using System.Globalization;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// A load run: many headless headsets in one process, each with its own scene, clock and broker connection, sharing what
/// is read-only (the brain model's meshes, their ray-query trees, the MRI volume). The headsets are spread over the
/// rooms in blocks (with several rooms, room k is "roomKK_ROOM", as a directory lists a room of id KK and name ROOM); with the teacher role the first headset of each room teaches and the others learn, with the student
/// role all learn. Frames run on a few dedicated threads, each pacing a block of headsets.
/// </summary>
public static class HeadsetFleet
{
    /// <summary>Headsets one frame thread steps in turn; beyond that another thread starts (up to one per core).</summary>
    public const int HeadsetsPerThread = 32;

    /// <summary>
    /// Lines each headset of a load run keeps in memory beside its console output. A full ring of the usual size is about
    /// 1.3 MB a headset once a lesson has run long enough, a gigabyte and more for a school's thousand headsets.
    /// </summary>
    public const int CapturedLogLines = 100;

    /// <summary>The settings of each headset of a load run, in start order.</summary>
    public static IReadOnlyList<DesktopSettings> Plan(DesktopSettings settings, string deviceId)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrWhiteSpace(deviceId);
        var count = settings.Headsets;
        var plan = new DesktopSettings[count];
        var previousRoom = -1;
        var inRoom = 0;
        for (var i = 0; i < count; i++)
        {
            var room = (int)((long)i * settings.Rooms / count);
            var firstInRoom = room != previousRoom;
            previousRoom = room;
            inRoom = firstInRoom ? 0 : inRoom + 1;
            var teaches = settings.IsTeacher && firstInRoom;
            plan[i] = settings with
            {
                // The first keeps the configured name and place; the others are numbered within their room and stand round its model.
                Name = i == 0 ? settings.Name : HeadsetName.Numbered(teaches, teaches ? room + 1 : StudentNumber(settings, inRoom)),
                Place = i == 0 && settings.Place is { } given ? given : teaches ? 0 : Math.Min(StudentNumber(settings, inRoom), StartPlaces.Count),
                Headsets = 1,
                Rooms = 1,
                Room = settings.Rooms == 1 ? settings.Room : RoomName(settings.Room, room + 1),
                Role = teaches ? ClassroomRole.Teacher : ClassroomRole.Student,
                DeviceId = string.Create(CultureInfo.InvariantCulture, $"{deviceId}-{i + 1:D4}"),
                SnapshotPath = settings.SnapshotPath is { } path ? Numbered(path, i + 1) : null,

                // Hundreds of audio loops are a benchmark of their own: only when asked; then each room's teacher speaks
                // the sound file, the students listen, and none writes the one output file.
                VoiceChat = settings.VoiceChat with
                {
                    Enabled = settings.VoiceChat.Enabled && (count == 1 || settings.VoiceChat.InLoadRun),
                    ChatInputWav = count == 1 || teaches ? settings.VoiceChat.ChatInputWav : null,
                    ChatOutputWav = count == 1 ? settings.VoiceChat.ChatOutputWav : null,
                },
            };
        }

        return plan;
    }

    /// <summary>
    /// Builds every headset of the plan, runs them until each reaches its run limit, then finishes them and waits until
    /// what they stop in the background has stopped; returns the first failing exit status, else 0.
    /// </summary>
    public static async Task<int> RunAsync(DesktopSettings settings, string deviceId, CancellationToken cancellation = default)
    {
        var plan = Plan(settings, deviceId);
        var hosts = new List<HeadsetHost>(plan.Count);
        try
        {
            foreach (var headset in plan)
            {
                hosts.Add(new HeadsetHost(headset, headset.DeviceId!, new ManualClock(), SceneContributions.Default, new ConsoleLogSink("[" + headset.DeviceId + "] "), CapturedLogLines));
            }

            RunFrames(hosts, cancellation);
        }
        finally
        {
            // The first headset may hold the embedded broker the others use: it stops last.
            for (var i = hosts.Count - 1; i >= 0; i--)
            {
                hosts[i].Finish();
            }
        }

        await Task.WhenAll(hosts.Select(h => h.Stopped)).ConfigureAwait(false);
        return hosts.Select(h => h.ExitCode).FirstOrDefault(code => code != 0);
    }

    /// <summary>
    /// Steps the headsets in blocks, one dedicated frame thread per block, until every block is done. The brain's ray-query
    /// trees, which the headsets share, are made first: made on demand, the class's first marker would hold every frame
    /// thread while one of them built them. Headless headsets never draw the cut face, so they never read the voxels.
    /// </summary>
    public static void RunFrames(IReadOnlyList<HeadsetHost> hosts, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(hosts);
        BrainModelAssets.Default.PrepareRayQueries();
        var threads = Math.Clamp((hosts.Count + HeadsetsPerThread - 1) / HeadsetsPerThread, 1, Environment.ProcessorCount);
        var block = (hosts.Count + threads - 1) / threads;
        var runners = new List<Thread>(threads);
        for (var start = 0; start < hosts.Count; start += block)
        {
            var group = hosts.Skip(start).Take(block).ToArray();
            var runner = new Thread(() => HeadlessRunner.RunFrames(group, new StopwatchClock(), cancellation))
            {
                IsBackground = true,
                Name = string.Create(CultureInfo.InvariantCulture, $"Frames {start + 1}-{start + group.Length}"),
            };
            runner.Start();
            runners.Add(runner);
        }

        foreach (var runner in runners)
        {
            runner.Join();
        }
    }

    /// <summary>A student's number in its room, from 1: after the room's teacher, if it has one.</summary>
    private static int StudentNumber(DesktopSettings settings, int inRoom) => settings.IsTeacher ? inRoom : inRoom + 1;

    /// <summary>Room <paramref name="number"/> of a load run, named as the room directory names a room of that id: "room01_NAME".</summary>
    public static string RoomName(string name, int number) => string.Create(CultureInfo.InvariantCulture, $"room{number:D2}_{name}");

    private static string Numbered(string path, int number)
        => Path.Combine(Path.GetDirectoryName(path) ?? "", string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileNameWithoutExtension(path)}-{number:D4}{Path.GetExtension(path)}"));
}
