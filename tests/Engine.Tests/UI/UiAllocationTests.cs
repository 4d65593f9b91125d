/*
 * Checks that a warmed-up canvas runs its frames without allocating. The test builds one canvas of
 * image rows with wrapped labels, a slider and a button, and a local loop then moves a scripted
 * pointer, steps the runtime and rebuilds one draw list per frame. The first batch of frames runs
 * unmeasured so that one-time work is done before counting starts. The slider and click counters
 * show that the measured frames really handled input and were not idle.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.UI;
using Engine.UI.Drawing;

namespace Engine.Tests.UI;

public class UiAllocationTests
{
    [Fact]
    public void Pointer_events_hit_tests_and_the_draw_list_allocate_nothing_once_warm()
    {
        using var runtime = new EngineRuntime();
        var input = new ScriptedInput();
        runtime.Input.Source = input;
        var canvas = runtime.CreateUIObject("canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 20; i++)
        {
            var row = canvas.CreateUIChild("row" + i);
            row.RectTransform!.AnchoredPosition = new Vector2(0, 800 - i * 80);
            row.RectTransform.SizeDelta = new Vector2(900, 70);
            var panel = row.AddComponent<Image>();
            panel.Sprite = i % 2 == 0 ? Sprites.RoundedPanel : Sprites.Star;
            row.AddComponent<CanvasGroup>().Alpha = 0.9f;
            var label = row.CreateUIChild("label");
            label.RectTransform!.Fill();
            var text = label.AddComponent<Text>();
            text.Value = $"Row {i} <size=60%>of twenty</size> with a longer tail that wraps";
            text.AutoSize = i % 3 == 0;
            text.RaycastTarget = false;
        }
        var sliderObject = canvas.CreateUIChild("slider");
        sliderObject.RectTransform!.SizeDelta = new Vector2(800, 60);
        sliderObject.AddComponent<Image>();
        var slider = sliderObject.AddComponent<Slider>();
        int changes = 0;
        slider.ValueChanged += _ => changes++;
        var buttonObject = canvas.CreateUIChild("button");
        buttonObject.RectTransform!.AnchoredPosition = new Vector2(0, -600);
        buttonObject.AddComponent<Image>();
        int clicks = 0;
        buttonObject.AddComponent<Button>().Clicked += () => clicks++;
        // Shared by the whole run, because a list created inside the loop would itself count as an
        // allocation.
        var list = new UiDrawList();

        void Frames(int count)
        {
            for (int f = 0; f < count; f++)
            {
                // A batch of 200 frames is five whole cycles of 40, so each batch starts again at
                // phase 0. The drag runs x from 70 to 447 and lets go at phase 29, the button
                // press lets go at 33, and the press on nothing at 39.
                int phase = f % 40;
                // Drag the slider to and fro for 30 frames, then click the button, then press on nothing.
                if (phase < 30)
                    input.SetPointer(new Vector2(70 + phase * 13, 480), phase < 29);
                else if (phase < 34)
                    input.SetPointer(new Vector2(270, 780), phase < 33);
                else
                    input.SetPointer(new Vector2(10, 10), phase < 39);
                runtime.Step(1f / 60);
                list.Build(runtime, runtime.ScreenSize);
            }
        }

        Frames(200);
        // Starts at one for the warm-up batch. The measured delegate adds one per call, so the
        // click check holds however many times the measurement repeats it.
        int runs = 1;
        long allocated = Allocations.Least(() =>
        {
            runs++;
            Frames(200);
        });

        Assert.Equal(0, allocated);
        // Five clicks in every 200 frames.
        Assert.True(changes > 10 && clicks == 5 * runs, $"{changes} slider changes, {clicks} clicks in {runs} runs");
        Assert.NotEmpty(list.Commands);
    }
}
