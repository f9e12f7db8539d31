using System.Text;
using VelaCortex.RoomDirectory;

namespace VelaCortex.Desktop.Tests.RoomDirectory;

public class RoomsFileTests
{
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("{}", "no array \"rooms\"")]
    [InlineData("{\"rooms\":[{\"id\":\"01\"}]}", "room 1 of 'rooms.json' has no \"name\"")]
    [InlineData("{\"rooms\":[{\"id\":\"01\",\"name\":\"\"}]}", "\"name\" must be a non-empty string")]
    [InlineData("{\"rooms\":[{\"id\":1,\"name\":\"A\"}]}", "\"id\" must be a non-empty string")]
    [InlineData("{\"rooms\":[\"room01_A\"]}", "room 1 of 'rooms.json' is not an object")]
    [InlineData("{\"rooms\":[{\"id\":\"01\",\"name\":\"A/B\"}]}", "'room01_A/B' may not contain")]
    [InlineData("{\"rooms\":[{\"id\":\"01\",\"name\":\"#\"}]}", "may not contain")]
    [InlineData("{\"rooms\":[{\"id\":\"01\",\"name\":\"A\"},{\"id\":\"01\",\"name\":\"A\"}]}", "room 2 of 'rooms.json': 'room01_A' is listed twice")]
    public void A_rooms_file_the_headsets_could_not_use_is_refused_naming_the_setting_and_the_room(string json, string problem)
    {
        var error = Assert.Throws<DirectorySettingsException>(() => RoomsFile.Parse(json, "rooms.json", "2026-01-01T00:00:00Z"));
        Assert.Equal("Directory:RoomsFile", error.Setting);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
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
