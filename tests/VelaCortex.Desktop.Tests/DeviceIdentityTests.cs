using VelaCortex.Desktop.Device;

namespace VelaCortex.Desktop.Tests;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-slots-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Instances_on_one_machine_get_distinct_identifiers_and_a_freed_slot_is_reused()
    {
        string first;
        using (var a = DeviceIdentity.Claim(_directory))
        using (var b = DeviceIdentity.Claim(_directory))
        {
            Assert.Equal((0, 1), (a.Slot, b.Slot));
            Assert.NotEqual(a.Identifier, b.Identifier);
            first = a.Identifier;
        }

        using var again = DeviceIdentity.Claim(_directory);
        Assert.Equal(first, again.Identifier);
    }

    [Fact]
    public void A_configured_identifier_is_used_as_it_is()
        => Assert.Equal("quest-7", DeviceIdentity.Fixed("quest-7").Identifier);
}
