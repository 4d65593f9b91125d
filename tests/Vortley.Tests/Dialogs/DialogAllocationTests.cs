using Engine.UI;
using Velmora.Vortley;

namespace Vortley.Tests.Dialogs;

[Collection("Game")]
public sealed class DialogAllocationTests
{
    [Theory]
    [InlineData(DialogTemplates.WinName)]
    [InlineData(DialogTemplates.LoseName)]
    [InlineData(DialogTemplates.SettingsName)]
    public void An_open_dialog_allocates_nothing_per_frame_once_shown(string name)
    {
        using var world = new GameDialogsWorld();
        var dialog = name switch
        {
            DialogTemplates.WinName => (Velmora.DialogBase)world.Add<DialogLevelWin>(d => d.Init(3, 800, true)),
            DialogTemplates.LoseName => world.Add<DialogLevelLose>(d => d.Init()),
            _ => world.Add<DialogSettings>(d => d.Init()),
        };
        var texts = new List<Text>();
        dialog.GameObject.GetComponentsInChildren(texts);
        // As a renderer would each frame: every text's layout is asked for.
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                world.Step();
                foreach (var text in texts)
                    _ = text.Layout;
            }
        }

        Frames(120);
        // The level behind stands still, so only the dialog's own work is measured: its glows,
        // sparkles and the shade run on real time all the same.
        world.Runtime.Clock.TimeScale = 0;
        Frames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
