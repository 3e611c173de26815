// The screenshot check for machines without python3: dotnet run --file .ci/CheckPng.cs -- shot.png 20 0.97
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

// Decodes a PNG just far enough to count its pixel colours, and exits with 1 when there are too
// few colours or one covers too much of the picture. The chunk loop gathers the header and the
// compressed data, the row loop undoes the filters and counts, and the last lines judge the
// counts.
var path = args[0];
int minColours = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
double maxShare = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 0.97;

var file = File.ReadAllBytes(path);
ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
if (!file.AsSpan(0, 8).SequenceEqual(signature)) return Fail("not a PNG file");
int pos = 8, width = 0, height = 0, bpp = 0;
var packed = new MemoryStream();
while (pos + 8 <= file.Length)
{
    int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
    var kind = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
    var body = file.AsSpan(pos + 8, length);
    if (kind == "IHDR")
    {
        width = BinaryPrimitives.ReadInt32BigEndian(body);
        height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
        // With 8 bits a channel, no interlacing and colour type 2 (RGB) or 6 (RGBA), a pixel is 3
        // or 4 whole bytes.
        if (body[8] != 8 || body[12] != 0 || (body[9] != 2 && body[9] != 6)) return Fail("unsupported PNG layout");
        bpp = body[9] == 6 ? 4 : 3;
    }
    else if (kind == "IDAT") packed.Write(body);
    else if (kind == "IEND") break;
    // The body's length leaves out 12 bytes: length, kind and checksum, four each.
    pos += 12 + length;
}
packed.Position = 0;
var raw = new MemoryStream();
using (var z = new ZLibStream(packed, CompressionMode.Decompress)) z.CopyTo(raw);
var data = raw.GetBuffer();
int stride = width * bpp;
var prev = new byte[stride];
var line = new byte[stride];
var counts = new Dictionary<int, int>();
for (int y = 0; y < height; y++)
{
    // A filter byte precedes each row: at width 100 and bpp 3, row 2 starts at 602.
    int start = y * (stride + 1);
    int filter = data[start];
    Array.Copy(data, start + 1, line, 0, stride);
    for (int i = 0; i < stride; i++)
    {
        // Decoding runs left to right in place, so line[i - bpp] is already a finished byte.
        int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
        int add = filter switch
        {
            1 => a,
            2 => b,
            3 => (a + b) / 2,
            4 => Paeth(a, b, c),
            _ => 0,
        };
        line[i] = (byte)(line[i] + add);
    }
    for (int x = 0; x < stride; x += bpp)
    {
        int key = line[x] << 16 | line[x + 1] << 8 | line[x + 2];
        counts[key] = counts.GetValueOrDefault(key) + 1;
    }
    (prev, line) = (line, prev);
}
int top = 0;
foreach (var n in counts.Values) top = Math.Max(top, n);
double share = top / (double)(width * height);
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "screenshot {0}: {1}x{2}, {3} distinct colours, most common covers {4:P1}", path, width, height, counts.Count, share));
return counts.Count < minColours || share > maxShare ? Fail("screenshot looks blank") : 0;

static int Paeth(int a, int b, int c)
{
    // Ties prefer a, then b: for 10, 20, 15, p is 15 and c wins with distance 0.
    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
    return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 1;
}
