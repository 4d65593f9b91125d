using Engine;
using Engine.Animation;

namespace Vortley.Bench;

/// <summary>
/// Writes pictures of the humanoid clips for looking at them by eye: two overview sheets (every clip
/// a row, ten moments a column, seen from the front-left and from the side) and one sheet per clip
/// (eight moments, side and front). Argument: the folder to write to ("pose-sheets" by default).
/// </summary>
public static class PoseSheetTool
{
    private const int OverviewColumns = 10;
    private const int ClipColumns = 8;

    public static void Run(TextWriter output) => Run(output, Environment.GetCommandLineArgs().Skip(2).ToArray());

    public static void Run(TextWriter output, string[] args)
    {
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : "pose-sheets");
        Directory.CreateDirectory(dir);
        using var runtime = new EngineRuntime();
        var skeleton = HumanoidRig.Build(runtime.CreateObject("model"), 1.6f);
        var pose = new Pose();
        var clips = HumanoidClips.All;

        foreach (float yaw in new[] { -35f, -90f })
        {
            var sheet = new PoseSheet(clips.Count, OverviewColumns);
            for (int row = 0; row < clips.Count; row++)
            {
                for (int column = 0; column < OverviewColumns; column++)
                {
                    PoseAt(skeleton, pose, clips[row], clips[row].Length * column / (OverviewColumns - 1));
                    sheet.Draw(skeleton, row, column, yaw);
                }
            }
            Save(output, sheet, Path.Combine(dir, $"sheet{-yaw}.png"));
        }

        foreach (var clip in clips)
        {
            var sheet = new PoseSheet(2, ClipColumns, 240);
            // A looping clip's last moment would repeat its first.
            int steps = clip.Loop ? ClipColumns : ClipColumns - 1;
            for (int column = 0; column < ClipColumns; column++)
            {
                PoseAt(skeleton, pose, clip, clip.Length * column / steps);
                sheet.Draw(skeleton, 0, column, -90);
                sheet.Draw(skeleton, 1, column, -20);
            }
            Save(output, sheet, Path.Combine(dir, clip.Name + ".png"));
        }
    }

    private static void PoseAt(Skeleton skeleton, Pose pose, PoseClip clip, float time)
    {
        clip.Sample(time, pose);
        skeleton.ApplyPose(pose);
    }

    private static void Save(TextWriter output, PoseSheet sheet, string path)
    {
        sheet.Save(path);
        output.WriteLine(path);
    }
}
