using System.Security.Cryptography;
using Busway.Engine.IO;

namespace Busway.Tests.Engine.IO;

public class Sha256Tests
{
    [Fact]
    public void Hashes_agree_with_the_standard_vector_and_the_runtime_at_every_padding_length_and_in_pieces()
    {
        Span<byte> digest = stackalloc byte[Sha256.HashBytes];
        Sha256.HashData("abc"u8, digest);
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(digest));

        var random = new Random(7);
        // Every length around one and two blocks (the padding spills into a second block past 55 bytes), and a large file.
        foreach (int length in Enumerable.Range(0, 200).Append(1 << 20))
        {
            byte[] data = new byte[length];
            random.NextBytes(data);
            string expected = Convert.ToHexStringLower(SHA256.HashData(data));

            Sha256.HashData(data, digest);
            Assert.Equal(expected, Convert.ToHexStringLower(digest));

            // Fed in uneven pieces, as a file is read.
            var hash = Sha256.Start();
            for (int offset = 0, piece = 1; offset < length; offset += piece, piece = piece * 3 % 97 + 1)
                hash.Append(data.AsSpan(offset, Math.Min(piece, length - offset)));
            hash.Finish(digest);
            Assert.Equal(expected, Convert.ToHexStringLower(digest));
        }
    }
}
