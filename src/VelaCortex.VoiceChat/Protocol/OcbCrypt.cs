using System.Buffers.Binary;
using System.Security.Cryptography;

namespace VelaCortex.VoiceChat.Protocol;

/// <summary>
/// The voice datagrams' encryption, OCB2 with AES-128: each datagram is the low byte of its 128-bit nonce, the first
/// three bytes of its tag, then the ciphertext, as long as the plaintext. The sender's nonce counts up by one per
/// datagram (little-endian); the receiver rebuilds the full nonce from the low byte and the newest one it took, so a lost
/// or late datagram is still read, and counts what it took, what came late and what it has not seen. Sending and
/// receiving each run under a lock of their own.
/// </summary>
internal sealed class OcbCrypt : IDisposable
{
    public const int Overhead = 4;

    /// <summary>How far behind the newest datagram taken a late one is still taken (30 datagrams: 0.6 s of voice).</summary>
    public const int LateWindow = 30;

    private const int Block = 16;

    private readonly Aes _aes = Aes.Create();
    private readonly byte[] _encryptNonce;
    private readonly Lock _sending = new();
    private readonly Lock _receiving = new();

    // The full count of the last datagram taken with each low byte: a second one with the same count is a replay.
    private readonly UInt128?[] _taken = new UInt128?[256];
    private UInt128 _decryptNonce;
    private DatagramCounts _counts;
    private long _refused;

    public OcbCrypt(byte[] key, byte[] clientNonce, byte[] serverNonce)
    {
        if (key.Length != Block || clientNonce.Length != Block || serverNonce.Length != Block)
        {
            throw new ArgumentException("the key and the nonces are 16 bytes each");
        }

        _aes.Key = key;
        _encryptNonce = (byte[])clientNonce.Clone();
        _decryptNonce = BinaryPrimitives.ReadUInt128LittleEndian(serverNonce);
    }

    /// <summary>What the receiving side has taken and missed so far, as this client's pings report it to the server.</summary>
    public DatagramCounts Counts
    {
        get
        {
            lock (_receiving)
            {
                return _counts;
            }
        }
    }

    /// <summary>Datagrams refused: a tag that did not match (a wrong key or nonce, a forgery), a replay, or one too old.</summary>
    public long Refused
    {
        get
        {
            lock (_receiving)
            {
                return _refused;
            }
        }
    }

    /// <summary>This sender's nonce now, which the server asks for when it has lost count.</summary>
    public byte[] EncryptNonce()
    {
        lock (_sending)
        {
            return (byte[])_encryptNonce.Clone();
        }
    }

    /// <summary>A resync from the server: its nonce, when the two sides' counts have drifted apart.</summary>
    public void SetDecryptNonce(byte[] serverNonce)
    {
        if (serverNonce.Length != Block)
        {
            throw new ArgumentException("a nonce is 16 bytes");
        }

        lock (_receiving)
        {
            _decryptNonce = BinaryPrimitives.ReadUInt128LittleEndian(serverNonce);
            _counts = _counts with { Resync = _counts.Resync + 1 };
        }
    }

    /// <summary>Encrypts <paramref name="plain"/> into <paramref name="datagram"/> and returns its length.</summary>
    public int Encrypt(ReadOnlySpan<byte> plain, Span<byte> datagram)
    {
        Span<byte> tag = stackalloc byte[Block];
        lock (_sending)
        {
            Increment(_encryptNonce);
            Seal(plain, datagram[Overhead..], _encryptNonce, tag);
            datagram[0] = _encryptNonce[0];
        }

        tag[..3].CopyTo(datagram[1..]);
        return plain.Length + Overhead;
    }

    /// <summary>
    /// Decrypts a datagram into <paramref name="plain"/>; false (and nothing taken) when its tag does not match, when its
    /// nonce was taken before (a replay), or when it is more than <see cref="LateWindow"/> behind the newest one taken.
    /// </summary>
    public bool TryDecrypt(ReadOnlySpan<byte> datagram, Span<byte> plain, out int length)
    {
        length = datagram.Length - Overhead;
        if (length < 0)
        {
            return false;
        }

        Span<byte> nonce = stackalloc byte[Block];
        Span<byte> tag = stackalloc byte[Block];
        lock (_receiving)
        {
            // The nearest count to the newest one taken whose low byte the datagram carries: up to 127 ahead, 128 behind.
            var step = (sbyte)(byte)(datagram[0] - (byte)_decryptNonce);
            var count = step >= 0 ? _decryptNonce + (UInt128)step : _decryptNonce - (UInt128)(-step);
            if (step == 0 || -step > LateWindow || (step < 0 && _taken[datagram[0]] == count))
            {
                _refused++;
                return false;
            }

            BinaryPrimitives.WriteUInt128LittleEndian(nonce, count);
            Open(datagram[Overhead..], plain[..length], nonce, tag);
            if (!CryptographicOperations.FixedTimeEquals(tag[..3], datagram.Slice(1, 3)))
            {
                _refused++;
                return false;
            }

            _taken[datagram[0]] = count;
            if (step > 0)
            {
                // The ones skipped count as lost until they come late.
                _counts = _counts with { Good = _counts.Good + 1, Lost = _counts.Lost + (uint)(step - 1) };
                _decryptNonce = count;
            }
            else
            {
                _counts = _counts with { Good = _counts.Good + 1, Late = _counts.Late + 1, Lost = _counts.Lost > 0 ? _counts.Lost - 1 : 0 };
            }
        }

        return true;
    }

    public void Dispose() => _aes.Dispose();

    private void Seal(ReadOnlySpan<byte> plain, Span<byte> cipher, ReadOnlySpan<byte> nonce, Span<byte> tag)
    {
        Span<byte> delta = stackalloc byte[Block];
        Span<byte> checksum = stackalloc byte[Block];
        Span<byte> work = stackalloc byte[Block];
        Span<byte> pad = stackalloc byte[Block];
        checksum.Clear();
        Cipher(nonce, delta);
        var at = 0;
        for (; plain.Length - at > Block; at += Block)
        {
            Double(delta);
            Xor(plain.Slice(at, Block), delta, work);
            Cipher(work, work);
            Xor(work, delta, cipher.Slice(at, Block));
            XorInto(checksum, plain.Slice(at, Block));
        }

        var rest = plain.Length - at;
        LastPad(delta, rest, work, pad);
        pad.CopyTo(work);
        plain[at..].CopyTo(work);
        XorInto(checksum, work);
        XorInto(work, pad);
        work[..rest].CopyTo(cipher[at..]);
        Tag(delta, checksum, tag);
    }

    private void Open(ReadOnlySpan<byte> cipher, Span<byte> plain, ReadOnlySpan<byte> nonce, Span<byte> tag)
    {
        Span<byte> delta = stackalloc byte[Block];
        Span<byte> checksum = stackalloc byte[Block];
        Span<byte> work = stackalloc byte[Block];
        Span<byte> pad = stackalloc byte[Block];
        checksum.Clear();
        Cipher(nonce, delta);
        var at = 0;
        for (; cipher.Length - at > Block; at += Block)
        {
            Double(delta);
            Xor(cipher.Slice(at, Block), delta, work);
            _aes.DecryptEcb(work, work, PaddingMode.None);
            Xor(work, delta, plain.Slice(at, Block));
            XorInto(checksum, plain.Slice(at, Block));
        }

        var rest = cipher.Length - at;
        LastPad(delta, rest, work, pad);
        work.Clear();
        cipher[at..].CopyTo(work);
        XorInto(work, pad);
        XorInto(checksum, work);
        work[..rest].CopyTo(plain[at..]);
        Tag(delta, checksum, tag);
    }

    /// <summary>The last block's pad: the cipher of its length in bits, in the last byte, under the next delta.</summary>
    private void LastPad(Span<byte> delta, int rest, Span<byte> work, Span<byte> pad)
    {
        Double(delta);
        work.Clear();
        work[Block - 1] = (byte)(rest * 8);
        XorInto(work, delta);
        Cipher(work, pad);
    }

    private void Tag(Span<byte> delta, ReadOnlySpan<byte> checksum, Span<byte> tag)
    {
        Span<byte> doubled = stackalloc byte[Block];
        delta.CopyTo(doubled);
        Double(doubled);
        XorInto(delta, doubled);
        Xor(delta, checksum, tag);
        Cipher(tag, tag);
    }

    private void Cipher(ReadOnlySpan<byte> input, Span<byte> output) => _aes.EncryptEcb(input, output, PaddingMode.None);

    /// <summary>Multiplication by x in GF(2^128), the block read big-endian.</summary>
    private static void Double(Span<byte> block)
    {
        var carry = block[0] >> 7;
        for (var i = 0; i < Block - 1; i++)
        {
            block[i] = (byte)((block[i] << 1) | (block[i + 1] >> 7));
        }

        block[Block - 1] = (byte)((block[Block - 1] << 1) ^ (carry * 0x87));
    }

    private static void Xor(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, Span<byte> result)
    {
        for (var i = 0; i < Block; i++)
        {
            result[i] = (byte)(a[i] ^ b[i]);
        }
    }

    private static void XorInto(Span<byte> target, ReadOnlySpan<byte> other)
    {
        for (var i = 0; i < Block; i++)
        {
            target[i] ^= other[i];
        }
    }

    private static void Increment(Span<byte> counter)
    {
        for (var i = 0; i < counter.Length && ++counter[i] == 0; i++)
        {
        }
    }
}
