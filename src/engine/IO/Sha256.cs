/*
 * Computes a SHA-256 digest from data that arrives in pieces of any size. Start loads the initial
 * chaining words, Append compresses each full 64-byte block and holds back the remainder, and
 * Finish pads that remainder and writes the digest. Compress does the mixing and updates the
 * chaining words in place through a span over the struct's own storage. Because this is a mutable
 * struct, a copy carries on as a separate hash, so pass it by reference to keep feeding the same
 * one.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Busway.Engine.IO;

/// <summary>
/// SHA-256 (FIPS 180-4) in managed code, for the save point's manifest: the runtime's own hashes go through
/// the system's cryptography library, which costs the window several megabytes of memory to load for a
/// checksum of a few kilobytes every few seconds. Fed in pieces with <see cref="Append"/>, then <see cref="Finish"/>.
/// </summary>
internal struct Sha256
{
    public const int HashBytes = 32;
    private const int BlockBytes = 64;

    /// <summary>
    /// One constant per round, indexed by round number in Compress, so the order matters.
    /// </summary>
    private static readonly uint[] K =
    [
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    ];

    private static readonly uint[] Initial = [0x6a09e667, 0xbb67ae85, 0x3c6ef372, 0xa54ff53a, 0x510e527f, 0x9b05688c, 0x1f83d9ab, 0x5be0cd19];

    private State state;
    private Block pending;
    /// <summary>
    /// Stays between 0 and 63 between calls, since a full block is compressed at once; bytes of
    /// pending beyond it are stale.
    /// </summary>
    private int pendingLength;
    /// <summary>
    /// Counts all bytes fed in, not just the pending ones, because the padding encodes the whole
    /// message length.
    /// </summary>
    private long length;

    [System.Runtime.CompilerServices.InlineArray(8)]
    private struct State
    {
        private uint first;
    }

    [System.Runtime.CompilerServices.InlineArray(BlockBytes)]
    private struct Block
    {
        private byte first;
    }

    /// <summary>
    /// A default instance has all-zero chaining words and would give wrong digests, so hashing has
    /// to begin here.
    /// </summary>
    public static Sha256 Start()
    {
        var hash = new Sha256();
        Initial.CopyTo(hash.state);
        return hash;
    }

    /// <summary>The hash of <paramref name="data"/> into <paramref name="digest"/> (32 bytes).</summary>
    public static void HashData(ReadOnlySpan<byte> data, Span<byte> digest)
    {
        var hash = Start();
        hash.Append(data);
        hash.Finish(digest);
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        length += data.Length;
        if (pendingLength > 0)
        {
            // Tops up the held block first to keep bytes in order: with 22 pending and 50 new, 42
            // complete the block and 8 carry on below.
            int take = Math.Min(BlockBytes - pendingLength, data.Length);
            data[..take].CopyTo(((Span<byte>)pending)[pendingLength..]);
            pendingLength += take;
            data = data[take..];
            if (pendingLength < BlockBytes) return;
            Compress(state, pending);
            pendingLength = 0;
        }
        while (data.Length >= BlockBytes)
        {
            Compress(state, data[..BlockBytes]);
            data = data[BlockBytes..];
        }
        // Nothing is pending here, so the remainder, at most 63 bytes, goes to the start of the
        // block.
        data.CopyTo(pending);
        pendingLength = data.Length;
    }

    /// <summary>
    /// Compresses the padding into the state without resetting it, so call this once, after the
    /// last Append.
    /// </summary>
    public void Finish(Span<byte> digest)
    {
        if (digest.Length < HashBytes) throw new ArgumentException("The digest takes 32 bytes.", nameof(digest));
        long bits = length * 8;
        // One bit, zeros up to 56 bytes into a block, then the length in bits.
        Span<byte> tail = stackalloc byte[2 * BlockBytes];
        tail.Clear();
        ((ReadOnlySpan<byte>)pending)[..pendingLength].CopyTo(tail);
        tail[pendingLength] = 0x80;
        // The marker and length need 9 bytes: 55 pending fit one block, while 56 need a second,
        // with the length at offset 120.
        int total = pendingLength + 1 + 8 <= BlockBytes ? BlockBytes : 2 * BlockBytes;
        BinaryPrimitives.WriteInt64BigEndian(tail[(total - 8)..], bits);
        for (int offset = 0; offset < total; offset += BlockBytes) Compress(state, tail.Slice(offset, BlockBytes));
        for (int i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(digest[(4 * i)..], state[i]);
    }

    private static void Compress(Span<uint> h, ReadOnlySpan<byte> block)
    {
        Span<uint> w = stackalloc uint[64];
        for (int i = 0; i < 16; i++) w[i] = BinaryPrimitives.ReadUInt32BigEndian(block[(4 * i)..]);
        // Each further word mixes four earlier ones, so w[16] comes from w[0], w[1], w[9] and
        // w[14]; sums must wrap at 32 bits.
        for (int i = 16; i < 64; i++)
        {
            uint s0 = BitOperations.RotateRight(w[i - 15], 7) ^ BitOperations.RotateRight(w[i - 15], 18) ^ (w[i - 15] >> 3);
            uint s1 = BitOperations.RotateRight(w[i - 2], 17) ^ BitOperations.RotateRight(w[i - 2], 19) ^ (w[i - 2] >> 10);
            w[i] = w[i - 16] + s0 + w[i - 7] + s1;
        }
        uint a = h[0], b = h[1], c = h[2], d = h[3], e = h[4], f = h[5], g = h[6], hh = h[7];
        for (int i = 0; i < 64; i++)
        {
            uint sum1 = BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25);
            uint choice = (e & f) ^ (~e & g);
            uint t1 = hh + sum1 + choice + K[i] + w[i];
            uint sum0 = BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22);
            uint majority = (a & b) ^ (a & c) ^ (b & c);
            uint t2 = sum0 + majority;
            hh = g;
            g = f;
            f = e;
            e = d + t1;
            d = c;
            c = b;
            b = a;
            a = t1 + t2;
        }
        // Adds the rounds' result to the previous chaining words rather than replacing them, which
        // links each block to those before it.
        h[0] += a;
        h[1] += b;
        h[2] += c;
        h[3] += d;
        h[4] += e;
        h[5] += f;
        h[6] += g;
        h[7] += hh;
    }
}
