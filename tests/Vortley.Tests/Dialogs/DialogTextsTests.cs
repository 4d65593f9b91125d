/*
 * Checks, in six languages, that the win, lose and settings dialogs show their translated labels
 * and that no text overflows. Each case starts a real game through GameDialogsWorld, switches the
 * language and only then instantiates the dialog templates directly under the parent of the dialog
 * view, without AddDialog, a pool or Init. The texts found are compared with the translation
 * table, then measured against their own rectangle and against the panel.
 */
using Engine;
using Engine.UI;
using Velmora.Vortley;

namespace Vortley.Tests.Dialogs;

[Collection("Game")]
public sealed class DialogTextsTests
{
    [Theory]
    [InlineData("EN")]
    [InlineData("FR")]
    [InlineData("DE")]
    [InlineData("ES-ES")]
    [InlineData("PT-BR")]
    [InlineData("RU")]
    public void Every_label_is_translated_and_fits_inside_its_panel(string language)
    {
        using var world = new GameDialogsWorld();
        var translations = world.Game.Model.Translations;
        translations.SetLanguage(language);
        var canvas = world.View.Transform.Parent!.GameObject;

        var expected = new Dictionary<string, string[]>
        {
            [DialogTemplates.WinName] = ["level_complete", "claim", "claim_x2"],
            [DialogTemplates.LoseName] = ["level_failed", "retry", "skip"],
            [DialogTemplates.SettingsName] = ["settings", "sound", "music_volume", "effects_volume", "haptics", "close"],
        };
        foreach (var (name, ids) in expected)
        {
            var dialog = world.Runtime.Instantiate(world.Runtime.Templates.Find(name)!, canvas.Transform);
            // Child 0 of a dialog template is its panel, and its canvas rectangle bounds the texts
            // below.
            var panel = ((RectTransform)dialog.Transform.GetChild(0)).GetCanvasRect();
            var texts = new List<Text>();
            // Labels that are switched off in the template are collected too, so they must be
            // translated and fit as well.
            dialog.GetComponentsInChildren(texts, includeInactive: true);

            var values = texts.Select(t => t.Value).ToList();
            foreach (var id in ids)
                Assert.Contains(translations.Get(id), values);
            foreach (var text in texts)
            {
                var where = $"{language} {name}/{text.Name} \"{text.Value}\"";
                Assert.True(text.Layout.Fits, where + " does not fit its rectangle");
                var rect = text.RectTransform.GetCanvasRect();
                Assert.True(rect.Min.X >= panel.Min.X && rect.Max.X <= panel.Max.X && rect.Min.Y >= panel.Min.Y && rect.Max.Y <= panel.Max.Y,
                    where + " leaves the panel");
            }
        }
    }
}
