using VelaCortex.VoiceChat.Protocol;

namespace VelaCortex.VoiceChat.Tests.Protocol;

/// <summary>
/// The receiving side of the voice datagrams' encryption: which datagrams it takes in which order of arrival, and how it
/// counts them (good, late, lost). A datagram is named by its place in the sender's sequence, 1 for the first.
/// </summary>
public sealed class OcbCryptTests
{
    private static readonly byte[] Key = [.. Enumerable.Range(1, 16).Select(i => (byte)i)];

    [Theory]
    [InlineData("in order", 0x10, new[] { 1, 2, 3 }, "+++", 3, 0, 0)]
    [InlineData("one skipped", 0x10, new[] { 1, 3 }, "++", 2, 0, 1)]
    [InlineData("one late, no longer lost", 0x10, new[] { 1, 3, 2 }, "+++", 3, 1, 0)]
    [InlineData("the newest again", 0x10, new[] { 1, 2, 2 }, "++-", 2, 0, 0)]
    [InlineData("a late one again", 0x10, new[] { 1, 3, 2, 2 }, "+++-", 3, 1, 0)]
    [InlineData("an old one again", 0x10, new[] { 1, 2, 3, 1 }, "+++-", 3, 0, 0)]
    [InlineData("late at the window's edge", 0x10, new[] { 1, 32, 2 }, "+++", 3, 1, 29)]
    [InlineData("later than the window", 0x10, new[] { 1, 40, 5 }, "++-", 2, 0, 38)]
    [InlineData("on across the low byte's wrap", 0xFD, new[] { 1, 2, 3, 4, 5 }, "+++++", 5, 0, 0)]
    [InlineData("late from before the wrap", 0xFD, new[] { 1, 4, 2 }, "+++", 3, 1, 1)]
    [InlineData("again from before the wrap", 0xFD, new[] { 2, 4, 2 }, "++-", 2, 0, 2)]
    [InlineData("far ahead", 0x10, new[] { 1, 100 }, "++", 2, 0, 98)]
    [InlineData("more than 127 ahead reads as too old", 0x10, new[] { 1, 200 }, "+-", 1, 0, 0)]
    public void Datagrams_are_taken_or_refused_by_their_nonce_and_counted(string situation, byte lowByte, int[] arrivals, string taken, int good, int late, int lost)
    {
        var (sender, receiver) = Pair(lowByte);
        var sent = Sealed(sender, 1, arrivals.Max());

        var outcome = string.Concat(arrivals.Select(index => Open(receiver, sent[index - 1], index) ? '+' : '-'));

        Assert.True(taken == outcome, $"{situation}: taken {outcome}, expected {taken}");
        Assert.Equal(new DatagramCounts((uint)good, (uint)late, (uint)lost, 0), receiver.Counts);
        Assert.Equal(taken.Count(mark => mark == '-'), receiver.Refused);
    }

    [Fact]
    public void A_datagram_changed_on_the_way_is_refused_and_counts_nothing()
    {
        var (sender, receiver) = Pair(0x10);
        var datagram = Sealed(sender, 1, 1)[0];
        datagram[^1] ^= 0x01;

        Assert.False(receiver.TryDecrypt(datagram, new byte[datagram.Length], out _));
        Assert.Equal(default, receiver.Counts);
        Assert.Equal(1, receiver.Refused);
    }

    [Fact]
    public void After_the_counts_drift_apart_the_servers_nonce_lets_its_datagrams_through_again()
    {
        var (sender, receiver) = Pair(0x10);
        var sent = Sealed(sender, 1, 201);
        Assert.True(Open(receiver, sent[0], 1));

        // 199 lost on the way: the 201st lies more than 127 ahead and reads as far behind.
        Assert.False(Open(receiver, sent[200], 201));
        var resync = sender.EncryptNonce();
        var next = Sealed(sender, 202, 1)[0];
        receiver.SetDecryptNonce(resync);

        Assert.True(Open(receiver, next, 202));
        Assert.Equal(1u, receiver.Counts.Resync);
    }

    private static (OcbCrypt Sender, OcbCrypt Receiver) Pair(byte lowByte)
    {
        var nonce = new byte[16];
        nonce[0] = lowByte;
        nonce[1] = 0x42;
        return (new OcbCrypt(Key, nonce, new byte[16]), new OcbCrypt(Key, new byte[16], nonce));
    }

    /// <summary>The next <paramref name="count"/> datagrams of <paramref name="sender"/>, each carrying its index in the sequence from <paramref name="first"/>.</summary>
    private static List<byte[]> Sealed(OcbCrypt sender, int first, int count)
    {
        var datagrams = new List<byte[]>(count);
        for (var i = first; i < first + count; i++)
        {
            var plain = BitConverter.GetBytes(i).Concat(new byte[17]).ToArray();
            var datagram = new byte[plain.Length + OcbCrypt.Overhead];
            sender.Encrypt(plain, datagram);
            datagrams.Add(datagram);
        }

        return datagrams;
    }

    private static bool Open(OcbCrypt receiver, byte[] datagram, int index)
    {
        var plain = new byte[datagram.Length];
        if (!receiver.TryDecrypt(datagram, plain, out var length))
        {
            return false;
        }

        Assert.Equal(datagram.Length - OcbCrypt.Overhead, length);
        Assert.Equal(index, BitConverter.ToInt32(plain));
        return true;
    }
}
