using System.Text;
using Velmora.Vortley;

namespace Vortley.Bench.Parser;

/// <summary>
/// A large levels sheet made from the built-in levels rows, repeated in order with fresh ids, so every
/// run and every reader sees the same text.
/// </summary>
public static class LevelSheet
{
    public const int Rows = 20_000;

    public static string BuiltIn(string name)
    {
        using var stream = typeof(LevelDef).Assembly.GetManifestResourceStream("sheet:" + name)
                           ?? throw new InvalidOperationException("No built-in sheet " + name);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Title line, header line and <paramref name="rows"/> data rows, "\n" line ends.</summary>
    public static string Make(int rows)
    {
        var lines = BuiltIn("LEVELS").Split(["\r\n", "\r", "\n"], StringSplitOptions.None);
        var data = lines.Skip(2).Where(l => l.Length > 0).ToArray();
        int idColumn = Array.IndexOf(lines[1].Split('\t'), "ID");
        var text = new StringBuilder();
        text.Append(lines[0]).Append('\n').Append(lines[1]).Append('\n');
        for (int i = 0; i < rows; i++)
        {
            var cells = data[i % data.Length].Split('\t');
            cells[idColumn] = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.AppendJoin('\t', cells).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The same sheet without its title line, as UTF-8: the other readers take the header first.</summary>
    public static byte[] WithoutTitleUtf8(string sheet) => Encoding.UTF8.GetBytes(sheet[(sheet.IndexOf('\n') + 1)..]);

    /// <summary>A digest of what the readers produced, so the three can be checked to agree.</summary>
    public static long Digest(List<LevelDef> defs)
    {
        var hash = new HashCode();
        foreach (var d in defs)
        {
            hash.Add(d.Id);
            hash.Add(d.Template);
            hash.Add(d.Type);
            hash.Add(d.Title);
            hash.Add(d.Character);
            hash.Add(d.Score);
            foreach (var p in d.Points.points)
                hash.Add(p.position);
            hash.Add(d.Speed);
            hash.Add(d.SpeedTime);
            hash.Add(d.Distances);
            hash.Add(d.ObstacleRate.min);
            hash.Add(d.ObstacleRate.max);
            hash.Add(d.ObstaclePrepopulate);
            foreach (var item in d.Obstacles.items)
            {
                hash.Add(item.id);
                hash.Add(item.weight);
            }
            hash.Add(d.DistanceStand);
        }
        return ((long)defs.Count << 32) | (uint)hash.ToHashCode();
    }
}
