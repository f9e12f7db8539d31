/*
 * Runs RoomDirectoryService inside the test process against a real broker, on a FakeTimeProvider.
 * Expiry, count intervals and reconnection delays therefore pass only when a test calls Advance,
 * while messages still need real time to travel, so each step is followed by a wait on its visible
 * effect before the clock moves again. One outside client plays the headsets, and another, set up
 * by Watch, collects what the directory publishes; Latest reads the newest value of a topic from
 * it.
 */
using Microsoft.Extensions.Time.Testing;
using VelaCortex.Desktop.Tests.Messaging;
using VelaCortex.RoomDirectory;

namespace VelaCortex.Desktop.Tests.RoomDirectory;

/// <summary>The directory against a real broker, its clock driven by the test; heartbeats come from a scripted outside client.</summary>
[Trait("Category", "Integration")]
public class RoomDirectoryOverBrokerTests
{
    private const string A = "room01_Anatomy";
    private const string B = "room02_Neurology";

    private static readonly DirectoryRoom[] Rooms = [new("01", "Anatomy", "2025-09-01"), new("02", "Neurology", "2025-09-01")];

    [SkippableTheory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task Counts_and_presence_follow_headsets_that_come_and_go_within_one_expiry_period(string broker)
    {
        await using var server = await TestBroker.StartAsync(broker);
        var time = new FakeTimeProvider();

        // Every change at once: this test follows the counting, the coalescing has a test of its own.
        var settings = new DirectorySettings { CountInterval = TimeSpan.Zero };
        await using var directory = new RoomDirectoryService(new BrokerLinkOptions("127.0.0.1", server.Port), Rooms, settings, "2026-01-01T00:00:00Z", time);
        directory.Start();
        await using var headsets = await OutsideClient.ConnectAsync(server.Port);
        await using var watcher = await Watch(server.Port);
        // The zero count and the absent teacher are published before any heartbeat is sent, so the
        // values awaited further down can only come from the heartbeats below.
        await Until(() => Latest(watcher, A, "/numConnected") == "0" && Latest(watcher, A, "/teacherPresent") == "offline", "the first counts");

        await headsets.PublishAsync($"velacortex/{A}/pulse", "student-1");
        await headsets.PublishAsync($"velacortex/{A}/pulse", "student-2");
        await headsets.PublishAsync($"velacortex/{A}/pulseTeacher", "teacher-1");
        // One stray names an unlisted room and the other has a topic level too many; a count of
        // exactly 2 shows that neither was taken for a student.
        await headsets.PublishAsync("velacortex/room09_Unlisted/pulse", "stray");
        await headsets.PublishAsync($"velacortex/{A}/pulse/x", "stray");
        await Until(() => Latest(watcher, A, "/numConnected") == "2" && Latest(watcher, A, "/teacherPresent") == "online", "two students and the teacher");

        // Student 1 and the teacher keep beating every 2 s; student 2 moves to B once, then falls silent.
        await headsets.PublishAsync($"velacortex/{B}/pulse", "student-2");
        await Until(() => Latest(watcher, A, "/numConnected") == "1" && Latest(watcher, B, "/numConnected") == "1", "student 2 moved");
        var expiry = settings.Expiry;
        // The cast drops the fraction and the added round makes up for it, so the rounds always
        // outlast the expiry. With a period of 2 s and an expiry of 7 s, 3.5 becomes 3, plus 1 is
        // 4 rounds, or 8 s.
        var beats = (int)(expiry / settings.HeartbeatPeriod) + 1;
        for (var i = 0; i < beats; i++)
        {
            // Read before publishing, so that the wait below can demand exactly two more. Without
            // that wait the clock could move on before a heartbeat arrived, and it would be
            // counted at a later time than the one it was sent at.
            var received = directory.HeartbeatsReceived;
            time.Advance(settings.HeartbeatPeriod);
            await headsets.PublishAsync($"velacortex/{A}/pulse", "student-1");
            await headsets.PublishAsync($"velacortex/{A}/pulseTeacher", "teacher-1");
            await Until(() => directory.HeartbeatsReceived == received + 2, "the heartbeats at " + time.GetUtcNow().TimeOfDay);
        }

        await Until(() => directory.CountOf(B) == new RoomCount(B, 0, false), "student 2 expired");
        await Until(() => Latest(watcher, B, "/numConnected") == "0", "B's count published");
        // Student 1 and the teacher were silent for no longer than one period at a time, so they
        // outlive student 2 although the same clock ran for all of them.
        Assert.Equal(new RoomCount(A, 1, true), directory.CountOf(A));

        // Then both fall silent: counted until one expiry period after their last heartbeat, gone at its end.
        time.Advance(expiry - TimeSpan.FromMilliseconds(600));
        // The clock stands 600 ms before the end of the expiry period. The next step of 1.2 s
        // takes it 600 ms past the end, so the two checks lie on either side of it.
        Assert.True(directory.CountOf(A).TeacherPresent);
        time.Advance(TimeSpan.FromSeconds(1.2));
        await Until(() => Latest(watcher, A, "/teacherPresent") == "offline" && Latest(watcher, A, "/numConnected") == "0", "everyone gone");
    }

    [SkippableTheory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task After_a_broker_restart_the_directory_reconnects_and_a_new_client_gets_every_room_and_count_again(string broker)
    {
        await using var server = await TestBroker.StartAsync(broker);
        var time = new FakeTimeProvider();
        await using var directory = new RoomDirectoryService(new BrokerLinkOptions("127.0.0.1", server.Port), Rooms, new DirectorySettings(), "2026-01-01T00:00:00Z", time);
        directory.Start();
        // The block disposes this client before the restart, so no heartbeat from it can restore
        // the counts afterwards.
        await using (var headsets = await OutsideClient.ConnectAsync(server.Port))
        {
            // The directory may not have subscribed yet: heartbeats come again until it counts them.
            await headsets.PublishUntilAsync($"velacortex/{B}/pulseTeacher", "teacher-1", () => directory.CountOf(B).TeacherPresent);
            await headsets.PublishUntilAsync($"velacortex/{B}/pulse", "student-1", () => directory.CountOf(B) == new RoomCount(B, 1, true));
        }

        // The restarted broker holds nothing: whatever a new client gets, the directory published again after reconnecting.
        await server.RestartAsync(() => { });

        // The link waits half a second of the directory's clock between attempts: the test moves that clock on.
        await Eventually.WithinSecondsAsync(() => directory.IsConnected, 15, "the reconnection", between: () => time.Advance(TimeSpan.FromMilliseconds(500)));

        await using var late = await Watch(server.Port);
        await Until(() => late.Received.Any(m => m.Topic == "velacortex/multiuser/roomlist") && Latest(late, B, "/numConnected") == "1"
            && Latest(late, B, "/teacherPresent") == "online" && Latest(late, A, "/numConnected") == "0", "every room retained again");
        var list = Classroom.Rooms.RoomData.Parse(late.Received.Last(m => m.Topic == "velacortex/multiuser/roomlist").Payload);
        Assert.Equal([A, B], list.rooms.Select(r => r.Identifier));

        await using var after = await OutsideClient.ConnectAsync(server.Port);
        // Publishing again is only half of the recovery: this heartbeat is counted only if the
        // directory has also renewed its subscriptions.
        await after.PublishAsync($"velacortex/{A}/pulse", "student-2");
        await Until(() => Latest(late, A, "/numConnected") == "1", "a heartbeat after the restart");
    }

    [Fact]
    [Trait("Category", "Integration")]
    public async Task A_flood_of_made_up_identifiers_in_one_room_costs_a_handful_of_publications_and_leaves_the_other_rooms_counted()
    {
        await using var server = await TestBroker.StartAsync("embedded");
        var time = new FakeTimeProvider();
        // The limit lies far below the 5000 identifiers sent, so room A has to stop at exactly
        // 100.
        var settings = new DirectorySettings { MaxHeadsetsPerRoom = 100 };
        await using var directory = new RoomDirectoryService(new BrokerLinkOptions("127.0.0.1", server.Port), Rooms, settings, "2026-01-01T00:00:00Z", time);
        directory.Start();
        await using var watcher = await Watch(server.Port);
        await Until(() => Latest(watcher, A, "/numConnected") == "0" && Latest(watcher, B, "/numConnected") == "0", "the first counts");
        // Leaves the publications of the first counts out of the sum taken at the end.
        var before = watcher.Received.Count(m => m.Topic == $"velacortex/{A}/numConnected");

        await using var flood = await OutsideClient.ConnectAsync(server.Port);
        for (var i = 0; i < 5000; i++)
        {
            await flood.PublishAsync($"velacortex/{A}/pulse", "fake-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // A broker may drop some of a flood on its way: the other room's headset beats until it is counted.
        await flood.PublishUntilAsync($"velacortex/{B}/pulse", "student-1", () => directory.CountOf(B).Students == 1);
        Assert.Equal(100, directory.CountOf(A).Students);
        // Guards against an empty success: if the broker had dropped nearly all of the flood, the
        // limit would hardly have been tested.
        Assert.True(directory.HeartbeatsReceived > 1000, $"only {directory.HeartbeatsReceived} heartbeats reached the directory");
        // Counts go out on the directory's clock, so it has to pass some intervals before the
        // watcher can see the final values.
        for (var i = 0; i < 4; i++)
        {
            time.Advance(settings.CountInterval);
        }

        await Until(() => Latest(watcher, A, "/numConnected") == "100" && Latest(watcher, B, "/numConnected") == "1", "both rooms' counts");
        var publications = watcher.Received.Count(m => m.Topic == $"velacortex/{A}/numConnected") - before;
        // Room A climbed from 0 to 100 students, yet the watcher may see no more than five
        // messages about it, since changes within an interval are merged.
        Assert.InRange(publications, 1, 5);
        Assert.Equal(new RoomCount(A, 100, false), directory.CountOf(A));
    }

    /// <summary>
    /// The + stands for exactly one topic level, so a single subscription covers every room;
    /// retained values arrive as soon as it is made, which lets a late watcher see the current
    /// state.
    /// </summary>
    private static async Task<OutsideClient> Watch(int port)
    {
        var watcher = await OutsideClient.ConnectAsync(port);
        await watcher.SubscribeAsync("velacortex/multiuser/roomlist");
        await watcher.SubscribeAsync("velacortex/+/numConnected");
        await watcher.SubscribeAsync("velacortex/+/teacherPresent");
        return watcher;
    }

    /// <summary>
    /// Gives null while nothing has arrived on the topic, which equals no expected text, so a wait
    /// simply goes on.
    /// </summary>
    private static string? Latest(OutsideClient watcher, string room, string suffix)
        => watcher.Received.LastOrDefault(m => m.Topic == "velacortex/" + room + suffix).Payload;

    private static Task Until(Func<bool> condition, string what, double seconds = 15) => Eventually.WithinSecondsAsync(condition, seconds, what);
}
