using System.Security.Cryptography;

namespace VelaCortex.VoiceChat.Protocol;

/// <summary>
/// The voice datagrams' encryption, OCB2 with AES-128: each datagram is the low byte of its 128-bit nonce, the first
/// three bytes of its tag, then the ciphertext, as long as the plaintext. The sender's nonce counts up by one per
/// datagram (little-endian); the receiver rebuilds the full nonce from the low byte and the last one it took, so a lost
/// or late datagram is still read. Not thread-safe: one sender and one receiver at a time, each under its own lock.
/// </summary>
internal sealed class OcbCrypt : IDisposable
{
    public const int Overhead = 4;
    private const int Block = 16;

    private readonly Aes _aes = Aes.Create();
    private readonly byte[] _encryptNonce;
    private readonly byte[] _decryptNonce;
    private readonly Lock _sending = new();
    private readonly Lock _receiving = new();

    public OcbCrypt(byte[] key, byte[] clientNonce, byte[] serverNonce)
    {
        if (key.Length != Block || clientNonce.Length != Block || serverNonce.Length != Block)
        {
            throw new ArgumentException("the key and the nonces are 16 bytes each");
        }

        _aes.Key = key;
        _encryptNonce = (byte[])clientNonce.Clone();
        _decryptNonce = (byte[])serverNonce.Clone();
    }

    /// <summary>Datagrams whose tag did not match: a wrong key or nonce, or a forgery.</summary>
    public long Refused { get; private set; }

    /// <summary>A resync from the server: its nonce, when the two sides' counts have drifted apart.</summary>
    public void SetDecryptNonce(byte[] serverNonce)
    {
        lock (_receiving)
        {
            serverNonce.CopyTo(_decryptNonce, 0);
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

    /// <summary>Decrypts a datagram into <paramref name="plain"/>; false (and nothing taken) when its tag does not match.</summary>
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
            _decryptNonce.CopyTo(nonce);
            var low = datagram[0];
            var step = (sbyte)(byte)(low - _decryptNonce[0]);
            nonce[0] = low;
            if (step > 0 && low < _decryptNonce[0])
            {
                // Ahead across a wrap of the low byte.
                Increment(nonce[1..]);
            }
            else if (step <= 0 && low > _decryptNonce[0])
            {
                // Late from before a wrap.
                Decrement(nonce[1..]);
            }

            Open(datagram[Overhead..], plain[..length], nonce, tag);
            if (!tag[..3].SequenceEqual(datagram.Slice(1, 3)))
            {
                Refused++;
                return false;
            }

            if (step > 0)
            {
                nonce.CopyTo(_decryptNonce);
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

    private static void Decrement(Span<byte> counter)
    {
        for (var i = 0; i < counter.Length && counter[i]-- == 0; i++)
        {
        }
    }
}
