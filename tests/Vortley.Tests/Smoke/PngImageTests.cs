using System.Buffers.Binary;
using System.IO.Compression;

namespace Vortley.Tests.Smoke;

public sealed class PngImageTests
{
    // Two RGB pixels per row, one row per filter type; the expected pixels were worked out by hand,
    // including byte wrap-around and each of the three Paeth choices (a on a tie, b, c) in the last row.
    [Fact]
    public void Decodes_every_row_filter()
    {
        byte[][] filteredRows =
        [
            [0, 10, 20, 30, 40, 50, 60],
            [1, 5, 5, 5, 250, 1, 2],
            [2, 1, 2, 3, 10, 250, 0],
            [3, 10, 10, 10, 1, 1, 1],
            [4, 2, 2, 2, 3, 3, 3],
        ];
        byte[][] expected =
        [
            [10, 20, 30, 40, 50, 60],
            [5, 5, 5, 255, 6, 7],
            [6, 7, 8, 9, 0, 7],
            [13, 13, 14, 12, 7, 11],
            [15, 15, 16, 18, 10, 17],
        ];

        var png = PngImage.Decode(BuildPng(2, 5, colorType: 2, filteredRows.SelectMany(r => r).ToArray()));

        Assert.Equal((2, 5), (png.Width, png.Height));
        for (int y = 0; y < 5; y++)
        {
            for (int x = 0; x < 2; x++)
                Assert.Equal((expected[y][x * 3], expected[y][x * 3 + 1], expected[y][x * 3 + 2], (byte)255), png[x, y]);
        }
    }

    [Fact]
    public void Rejects_what_it_cannot_read()
    {
        Assert.Throws<InvalidDataException>(() => PngImage.Decode([1, 2, 3]));
        // Colour type 3 (palette) is not handled.
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(BuildPng(1, 1, colorType: 3, [0, 0])));
    }

    private static byte[] BuildPng(int width, int height, byte colorType, byte[] filteredData)
    {
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colorType;
        WriteChunk(file, "IHDR", header);
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(filteredData);
        WriteChunk(file, "IDAT", compressed.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    // The reader does not check CRCs, so they are left as zero.
    private static void WriteChunk(Stream file, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        file.Write(System.Text.Encoding.ASCII.GetBytes(type));
        file.Write(data);
        file.Write(new byte[4]);
    }
}
