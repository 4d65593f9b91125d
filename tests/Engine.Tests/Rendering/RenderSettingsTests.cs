/*
 * Checks the store of global shader values: set under a name, read back as colour, vector or
 * float, and counted by a version number.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Graphics;

public sealed class RenderSettingsTests
{
    [Fact]
    public void Global_values_are_kept_by_name_and_read_back_in_any_form()
    {
        using var runtime = new EngineRuntime();
        var settings = runtime.RenderSettings;
        int version = settings.GlobalsVersion;

        settings.SetGlobalColor(RenderSettings.FadeColorName, Color.FromHex("#F7A8C4"));
        settings.SetGlobalVector(RenderSettings.FadeRangeName, new Vector4(25, 55, 0, 0));
        settings.SetGlobalFloat("_Wobble", 0.5f);
        settings.SetGlobalFloat("_Wobble", 0.75f);

        // Reading by literal name also pins the text behind the two name constants.
        Assert.Equal(Color.FromHex("#F7A8C4"), settings.GetGlobalColor("_DarkColor"));
        Assert.Equal(new Vector4(25, 55, 0, 0), settings.GetGlobalVector("_DarkTransition"));
        // A vector read as a float gives its X component.
        Assert.Equal(25f, settings.GetGlobalFloat("_DarkTransition"));
        Assert.Equal(0.75f, settings.GetGlobalFloat("_Wobble"));
        // Names are exact: a near miss reads as unset, which is zero.
        Assert.False(settings.HasGlobal("_darkcolor"));
        Assert.Equal(default, settings.GetGlobalColor("_darkcolor"));
        // Four sets raise the version by four: overwriting _Wobble counts too, though the name is
        // listed once below.
        Assert.Equal(version + 4, settings.GlobalsVersion);

        var seen = new List<string>();
        foreach (var (name, _) in settings.Globals)
            seen.Add(name);
        Assert.Equal(["_DarkColor", "_DarkTransition", "_Wobble"], seen.Order());
        Assert.ThrowsAny<ArgumentException>(() => settings.SetGlobalFloat("", 1f));
    }
}
