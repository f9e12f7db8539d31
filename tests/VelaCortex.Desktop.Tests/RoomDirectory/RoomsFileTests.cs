using System.Text;
using VelaCortex.RoomDirectory;

namespace VelaCortex.Desktop.Tests.RoomDirectory;

public class RoomsFileTests
{
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("{}", "no array \"rooms\"")]
    [InlineData("{\"rooms\":[{\"id\":\"01\"}]}", "room 1 of 'rooms.json' (line 1) has no \"name\"")]
    [InlineData("{\"rooms\":[{\"id\":\"01\",\"name\":\"\"}]}", "\"name\" must be a non-empty string")]
    [InlineData("{\"rooms\":[{\"id\":1,\"name\":\"A\"}]}", "\"id\" must be a non-empty string")]
    [InlineData("{\"rooms\":[\"room01_A\"]}", "room 1 of 'rooms.json' (line 1) is not an object")]
    [InlineData("{\"rooms\":[{\"id\":\"01\",\"name\":\"A/B\"}]}", "'room01_A/B' is no room identifier a headset takes")]
    [InlineData("{\"rooms\":[{\"id\":\"01\",\"name\":\"#\"}]}", "may not contain")]
    [InlineData("{\"rooms\":[{\"id\":\"01\",\"name\":\"A\"},{\"id\":\"01\",\"name\":\"A\"}]}", "room 2 of 'rooms.json' (line 1): 'room01_A' is listed twice")]
    public void A_rooms_file_the_headsets_could_not_use_is_refused_naming_the_setting_and_the_room(string json, string problem)
    {
        var error = Assert.Throws<DirectorySettingsException>(() => RoomsFile.Parse(json, "rooms.json", "2026-01-01T00:00:00Z"));
        Assert.Equal("Directory:RoomsFile", error.Setting);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(BrokerKind.Mqtt, null)]
    [InlineData(BrokerKind.RabbitMq, "room 2 of 'rooms.json' (line 3): 'room02_B.C' cannot be a room on RabbitMQ (Broker:Kind rabbitmq): its MQTT plugin maps '.' to a topic level separator.")]
    public void A_room_with_a_dot_is_refused_only_for_RabbitMQ_with_its_rule(BrokerKind broker, string? problem)
    {
        const string Json = "{\"rooms\":[\n {\"id\":\"01\",\"name\":\"A\"},\n {\"id\":\"02\",\"name\":\"B.C\"}]}";
        if (problem is null)
        {
            Assert.Equal(["room01_A", "room02_B.C"], RoomsFile.Parse(Json, "rooms.json", "2026-01-01T00:00:00Z", broker).Select(r => r.Identifier));
            return;
        }

        var error = Assert.Throws<DirectorySettingsException>(() => RoomsFile.Parse(Json, "rooms.json", "2026-01-01T00:00:00Z", broker));
        Assert.Equal("Directory:RoomsFile", error.Setting);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_of_more_rooms_than_the_menu_takes_is_refused_with_the_limit()
    {
        var json = "{\"rooms\":[" + string.Join(",", Enumerable.Range(1, RoomsFile.MaxRooms + 1).Select(i => $"{{\"id\":\"{i}\",\"name\":\"R\"}}")) + "]}";
        var error = Assert.Throws<DirectorySettingsException>(() => RoomsFile.Parse(json, "rooms.json", "2026-01-01T00:00:00Z"));
        Assert.Contains($"lists {RoomsFile.MaxRooms + 1} rooms; the headsets' room menu takes at most {RoomsFile.MaxRooms}", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_whose_room_list_a_headset_would_not_read_is_refused_with_its_size_and_the_limit()
    {
        // Few enough rooms, but names so long that the published list outgrows a headset's largest message.
        var name = new string('n', 600);
        var json = "{\"rooms\":[" + string.Join(",", Enumerable.Range(1, 500).Select(i => $"{{\"id\":\"{i}\",\"name\":\"{name}\"}}")) + "]}";
        var error = Assert.Throws<DirectorySettingsException>(() => RoomsFile.Parse(json, "rooms.json", "2026-01-01T00:00:00Z"));
        Assert.Contains($"a headset reads messages of at most {Classroom.Messaging.MQTTReceiver.MaximumPayloadBytes} bytes", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_room_list_document_carries_the_rooms_in_file_order_with_their_dates_and_the_host()
    {
        var rooms = RoomsFile.Parse("""
            // A school's rooms
            { "rooms": [ { "id": "07", "name": "Anatomy", "created": "2025-09-01" }, { "id": "08", "name": "Übung" }, ] }
            """, "rooms.json", "2026-01-01T00:00:00Z");

        var document = Classroom.Rooms.RoomData.Parse(Encoding.UTF8.GetString(RoomListDocument.Build(rooms, "2026-02-03T04:05:06Z", "school-pc")));

        Assert.Equal("2026-02-03T04:05:06Z", document.lastChanged);
        Assert.Equal(
            [("07", "Anatomy", "2025-09-01", "school-pc"), ("08", "Übung", "2026-01-01T00:00:00Z", "school-pc")],
            document.rooms.Select(r => (r.id, r.name, r.created, r.host)));
        Assert.Equal(["room07_Anatomy", "room08_Übung"], rooms.Select(r => r.Identifier));
    }
}
