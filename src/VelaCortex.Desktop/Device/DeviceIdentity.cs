using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace VelaCortex.Desktop.Device;

/// <summary>
/// The device's unique identifier: this installation's random identifier plus an instance slot, so that several headsets
/// on one machine never share an identifier (the broker drops a connection whose client identifier another takes).
/// The installation identifier is made once and kept in the user's data directory, so machines made from one disk image
/// still differ once each has run (the machine's identity is the same on all of them); where that directory cannot be
/// written, the machine's identity serves. The slot is held by an exclusive lock on a file in the temp directory until
/// this object is disposed or the process ends.
/// </summary>
public sealed class DeviceIdentity : IDisposable
{
    private const int MaximumSlots = 256;
    private readonly FileStream? _slotLock;

    private DeviceIdentity(string identifier, int slot, FileStream? slotLock)
    {
        Identifier = identifier;
        Slot = slot;
        _slotLock = slotLock;
    }

    public string Identifier { get; }

    /// <summary>0 for the first instance on this machine, 1 for the second, and so on; -1 for a configured identifier.</summary>
    public int Slot { get; }

    /// <summary>A configured identifier, used as it is.</summary>
    public static DeviceIdentity Fixed(string identifier)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(identifier);
        return new DeviceIdentity(identifier, -1, null);
    }

    /// <summary>Claims the lowest free instance slot of this installation.</summary>
    /// <param name="lockDirectory">Where the slot lock files lie; the temp directory when null.</param>
    /// <param name="dataDirectory">Where the installation identifier is kept; XDG_DATA_HOME or ~/.local/share, then "velacortex", when null.</param>
    public static DeviceIdentity Claim(string? lockDirectory = null, string? dataDirectory = null)
    {
        var directory = lockDirectory ?? Path.GetTempPath();
        var machine = InstallationId(dataDirectory ?? DefaultDataDirectory()) ?? MachineHash();
        for (var slot = 0; slot < MaximumSlots; slot++)
        {
            var path = Path.Combine(directory, $"velacortex-device-{machine}-{slot.ToString(CultureInfo.InvariantCulture)}.lock");
            try
            {
                var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
                return new DeviceIdentity($"desktop-{machine}-{slot.ToString(CultureInfo.InvariantCulture)}", slot, stream);
            }
            catch (IOException)
            {
                // Another instance holds this slot.
            }
        }

        throw new InvalidOperationException($"All {MaximumSlots} device slots of this machine are taken.");
    }

    public void Dispose() => _slotLock?.Dispose();

    private static string DefaultDataDirectory()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome) || !Path.IsPathRooted(dataHome))
        {
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(dataHome, "velacortex");
    }

    /// <summary>The installation's identifier, made on first use: 16 random hexadecimal digits.</summary>
    private static string? InstallationId(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, "installation-id");
        try
        {
            if (ReadInstallationId(path) is { } existing)
            {
                return existing;
            }

            Directory.CreateDirectory(dataDirectory);
            var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            var partial = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            File.WriteAllText(partial, made + "\n");
            try
            {
                // Two first runs at once: the first to move its file in wins, the other reads it.
                File.Move(partial, path, overwrite: false);
                return made;
            }
            catch (IOException)
            {
                File.Delete(partial);
                return ReadInstallationId(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? ReadInstallationId(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var text = File.ReadAllText(path).Trim();
        return text.Length == 16 && text.All(char.IsAsciiHexDigitLower) ? text : null;
    }

    private static string MachineHash()
    {
        var identity = ReadMachineId() ?? Environment.MachineName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(identity));
        return Convert.ToHexStringLower(hash.AsSpan(0, 8));
    }

    private static string? ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length > 0)
                {
                    return text;
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        return null;
    }
}
