namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>A student that switches rooms over a real broker hears only the new room.</summary>
[Trait("Category", "Integration")]
public class RoomSwitchOverBrokerTests
{
    private const string Room = "velacortex/room00_qor";

    [SkippableTheory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task After_a_room_switch_the_old_rooms_messages_stop_and_the_new_rooms_are_applied(string broker)
    {
        await using var server = await TestBroker.StartAsync(broker);
        await using var outside = await OutsideClient.ConnectAsync(server.Port);
        using var student = new HeadlessHeadset("student-1", teacher: false, server.Port);
        await outside.PublishUntilAsync(Room + "/holo/brain", "brain 0 100", () => student.IsShown(0));

        student.Do(() => student.Receiver.switchRoom("room07_Anatomy"));
        await outside.PublishUntilAsync("velacortex/room07_Anatomy/holo/brain", "brain 1 100", () => student.IsShown(1));

        // Messages keep their order on one connection: once the later one is applied, the earlier one had its chance.
        await outside.PublishAsync(Room + "/holo/brain", "brain 2 100");
        await outside.PublishAsync("velacortex/room07_Anatomy/holo/brain", "brain 0 0");
        student.WaitUntil(() => !student.Receiver.models[0].ActiveSelf, 5, "the new room's later message");
        Assert.False(student.IsShown(2));
    }
}
