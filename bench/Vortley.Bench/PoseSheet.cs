/*
 * Rasterises stick figures into an RGB buffer held in memory and writes that buffer as a PNG
 * without an imaging library. `Draw` projects bones to pixels and passes them to `Line`, which
 * stamps overlapping discs through `Disc`, the one place that sets figure pixels. `Save` then
 * compresses the rows and wraps them in checksummed chunks. Later strokes cover earlier ones,
 * since there is no depth test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Engine.Animation;

namespace Vortley.Bench;

/// <summary>
/// Draws stick figures of clip poses into a picture, a row per clip and a column per moment, seen
/// from the front-left and a little above, for looking at the clips by eye. Left limbs are blue,
/// right limbs red.
/// </summary>
internal sealed class PoseSheet
{
    private readonly int Cell;
    private readonly float PixelsPerMetre;
    private readonly byte[] rgb;
    private readonly int width;
    private readonly int height;

    public PoseSheet(int rows, int columns, int cell = 150)
    {
        Cell = cell;
        // The scale follows the cell size: a 150-pixel cell gives 70.5 pixels per metre, so a 1.6
        // m figure is about 113 pixels tall and fits.
        PixelsPerMetre = cell * 0.47f;
        width = Cell * columns;
        height = Cell * rows;
        rgb = new byte[width * height * 3];
        Array.Fill(rgb, (byte)250);
    }

    /// <summary>Draws the skeleton's current pose in a cell.</summary>
    public void Draw(Skeleton skeleton, int row, int column, float yawDegrees = -35)
    {
        int ox = column * Cell + Cell / 2;
        // The world origin lands 18 pixels above the cell's bottom edge, horizontally centred.
        // Poses are projected from world positions, so the skeleton has to stand near the origin.
        int oy = row * Cell + Cell - 18;
        // Yaw is applied first and then the 12 degree tilt; swapping the factors would tilt the
        // figure sideways as it turns.
        var view = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180) * Matrix4x4.CreateRotationX(12 * MathF.PI / 180);
        Vector2 Project(Vector3 p)
        {
            var v = Vector3.Transform(p, view);
            // Depth is dropped, so there is no perspective. Y is subtracted because image rows
            // count downwards.
            return new Vector2(ox + v.X * PixelsPerMetre, oy - v.Y * PixelsPerMetre);
        }

        // Ground square and cell border.
        for (int i = -4; i <= 4; i++)
        {
            Line(Project(new(i * 0.15f, 0, -0.6f)), Project(new(i * 0.15f, 0, 0.6f)), (225, 225, 225), 1);
            Line(Project(new(-0.6f, 0, i * 0.15f)), Project(new(0.6f, 0, i * 0.15f)), (225, 225, 225), 1);
        }
        Line(Project(Vector3.Zero), Project(new(0, 0, 0.5f)), (120, 200, 120), 1);
        // Only the top and left edges are drawn; the neighbouring cells supply the others.
        Line(new(column * Cell, row * Cell), new((column + 1) * Cell - 1, row * Cell), (200, 200, 200), 1);
        Line(new(column * Cell, row * Cell), new(column * Cell, (row + 1) * Cell - 1), (200, 200, 200), 1);

        for (int b = 0; b < HumanBones.Count; b++)
        {
            var bone = (HumanBone)b;
            var t = skeleton.GetBoneTransform(bone);
            if (t == null)
                continue;
            var from = t.Position;
            var to = t.TransformPoint(skeleton.GetBoneTip(bone));
            string name = bone.ToString();
            // The colour depends on the enum names starting with "Left" or "Right", so renaming a
            // bone can change it.
            var colour = name.StartsWith("Left") ? (40, 80, 220) : name.StartsWith("Right") ? (220, 50, 40) : (30, 30, 30);
            if (bone == HumanBone.Head)
            {
                var centre = Project((from + to) / 2);
                Disc(centre, skeleton.Height * 0.065f * PixelsPerMetre, (30, 30, 30));
                // Nose: which way the face points.
                Line(centre, Project((from + to) / 2 + t.Forward * 0.12f), (240, 170, 0), 2);
                continue;
            }
            Line(Project(from), Project(to), colour, bone is HumanBone.Hips or HumanBone.Spine or HumanBone.Chest ? 4 : 3);
        }
    }

    public void Save(string path)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero, which selects PNG's standard compression and filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor must be disposed before `raw` is read, since that flushes its last bytes;
        // `leaveOpen` keeps `raw` usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // PNG expects a filter type ahead of each row; 0 means the bytes are stored
                // unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private void Line(Vector2 a, Vector2 b, (int R, int G, int B) colour, float thickness)
    {
        // Adding one keeps `steps` at 1 or more, so a line between equal points does not divide by
        // zero, and discs are less than a pixel apart.
        int steps = (int)MathF.Ceiling(Vector2.Distance(a, b)) + 1;
        for (int i = 0; i <= steps; i++)
            Disc(Vector2.Lerp(a, b, i / (float)steps), thickness / 2, colour);
    }

    private void Disc(Vector2 c, float radius, (int R, int G, int B) colour)
    {
        int r = (int)MathF.Ceiling(radius);
        for (int dy = -r; dy <= r; dy++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                // The extra 0.5 rounds out small discs: radius 0.5 sets one pixel, radius 1 sets
                // five, radius 1.5 sets nine.
                if (dx * dx + dy * dy > radius * radius + 0.5f)
                    continue;
                int x = (int)MathF.Round(c.X) + dx;
                int y = (int)MathF.Round(c.Y) + dy;
                // A negative coordinate becomes a huge unsigned number, so one comparison checks
                // both ends. Clipping is to the picture, not the cell.
                if ((uint)x >= (uint)width || (uint)y >= (uint)height)
                    continue;
                int i = (y * width + x) * 3;
                rgb[i] = (byte)colour.R;
                rgb[i + 1] = (byte)colour.G;
                rgb[i + 2] = (byte)colour.B;
            }
        }
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers the type and the data, which is
    /// why those two are joined first. `type` must be four ASCII characters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
            typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    private static uint Crc32(byte[] data)
    {
        // Bitwise CRC-32, low bit first: it starts with all ones and is inverted at the end, as
        // PNG requires.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
