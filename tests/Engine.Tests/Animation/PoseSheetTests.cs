/*
 * Draws the humanoid clips into PNG sheets and asserts nothing. One rig and one Pose serve all
 * frames: a clip samples into the pose, the skeleton takes it, and the sheet draws the skeleton
 * into a cell.
 */
using Engine.Animation;
using Engine.Tests.Animation.Support;

namespace Engine.Tests.Animation;

public class PoseSheetTests
{
    [Fact]
    public void Sheet()
    {
        // Without this variable the test returns at once and passes, writing no images.
        var dir = Environment.GetEnvironmentVariable("VORTLEY_POSE_SHEET");
        if (dir == null)
            return;
        using var rt = new EngineRuntime();
        var root = rt.CreateObject("model");
        var skeleton = HumanoidRig.Build(root, 1.6f);
        var pose = new Pose();
        const int cols = 10;
        var clips = HumanoidClips.All;
        foreach (var yaw in new[] { -35f, -90f })
        {
            var sheet = new PoseSheet(clips.Count, cols);
            for (int r = 0; r < clips.Count; r++)
            {
                for (int c = 0; c < cols; c++)
                {
                    // Dividing by cols - 1 puts the last column on the clip's end: c = 9 gives the
                    // full Length.
                    float t = clips[r].Length * c / (cols - 1);
                    clips[r].Sample(t, pose);
                    skeleton.ApplyPose(pose);
                    sheet.Draw(skeleton, r, c, yaw);
                }
            }
            sheet.Save(Path.Combine(dir, $"sheet{-yaw}.png"));
        }
        foreach (var clip in clips)
        {
            var sheet = new PoseSheet(2, 8, 240);
            for (int c = 0; c < 8; c++)
            {
                // A loop's end is its start again, so its eight columns stop at 7/8 of the length;
                // a one-off clip reaches its end at c = 7.
                float t = clip.Length * c / (clip.Loop ? 8 : 7);
                clip.Sample(t, pose);
                skeleton.ApplyPose(pose);
                sheet.Draw(skeleton, 0, c, -90);
                sheet.Draw(skeleton, 1, c, -20);
            }
            sheet.Save(Path.Combine(dir, clip.Name + ".png"));
        }
    }
}
