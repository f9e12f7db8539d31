using VelaCortex.Desktop.Device;

namespace VelaCortex.Desktop.Tests;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-slots-").FullName;

    private string Data(string installation) => Path.Combine(_directory, installation);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Instances_on_one_machine_get_distinct_identifiers_and_a_freed_slot_is_reused()
    {
        string first;
        using (var a = DeviceIdentity.Claim(_directory, Data("home")))
        using (var b = DeviceIdentity.Claim(_directory, Data("home")))
        {
            Assert.Equal((0, 1), (a.Slot, b.Slot));
            Assert.NotEqual(a.Identifier, b.Identifier);
            first = a.Identifier;
        }

        using var again = DeviceIdentity.Claim(_directory, Data("home"));
        Assert.Equal(first, again.Identifier);
    }

    [Fact]
    public void Two_installations_of_one_machine_image_differ_and_each_keeps_its_identifier()
    {
        Directory.CreateDirectory(Data("locks-a"));
        Directory.CreateDirectory(Data("locks-b"));
        string imageA;
        using (var a = DeviceIdentity.Claim(Data("locks-a"), Data("installation-a")))
        {
            imageA = a.Identifier;
        }

        // Another machine made from the same image: same machine identity, its own installation directory.
        using var b = DeviceIdentity.Claim(Data("locks-b"), Data("installation-b"));
        Assert.NotEqual(imageA, b.Identifier);
        Assert.Equal(0, b.Slot);

        using var aAgain = DeviceIdentity.Claim(Data("locks-a"), Data("installation-a"));
        Assert.Equal(imageA, aAgain.Identifier);
        Assert.Matches("^[0-9a-f]{16}$", File.ReadAllText(Path.Combine(Data("installation-a"), "installation-id")).Trim());
    }

    [Fact]
    public void A_configured_identifier_is_used_as_it_is()
        => Assert.Equal("quest-7", DeviceIdentity.Fixed("quest-7").Identifier);
}
