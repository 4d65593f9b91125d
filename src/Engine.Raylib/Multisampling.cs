using Engine.Logging;
using Engine.Storage;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Whether the window asks for 4x multisampling: always, never, or when the GPU can afford it.</summary>
public enum MultisamplingMode
{
    Auto,
    On,
    Off,
}

/// <summary>
/// Chooses multisampling before the window exists (the window library takes it only then). A
/// software rasteriser spends about as long again finishing each frame with 4x samples, so
/// "auto" turns it off there and on for a real GPU, or when the renderer could not be asked.
/// </summary>
public static class Multisampling
{
    /// <summary>The preference that remembers the choice ("on", "off"; none for auto).</summary>
    public const string PreferenceKey = "window.multisampling";

    // Lower case pieces of the GL_RENDERER strings of rasterisers that run on the CPU.
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swiftshader", "swrast", "software rasterizer", "lavapipe", "basic render driver"];

    public static bool IsSoftwareRenderer(string? glRenderer)
    {
        if (string.IsNullOrWhiteSpace(glRenderer))
            return false;
        foreach (var name in SoftwareRenderers)
        {
            if (glRenderer.Contains(name, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    public static bool IsOn(MultisamplingMode mode, string? glRenderer) => mode switch
    {
        MultisamplingMode.On => true,
        MultisamplingMode.Off => false,
        _ => !IsSoftwareRenderer(glRenderer),
    };

    /// <summary>"on", "off" or "auto", in any case; anything else is not a mode.</summary>
    public static bool TryParse(string? text, out MultisamplingMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "on":
                mode = MultisamplingMode.On;
                return true;
            case "off":
                mode = MultisamplingMode.Off;
                return true;
            case "auto":
                mode = MultisamplingMode.Auto;
                return true;
            default:
                mode = MultisamplingMode.Auto;
                return false;
        }
    }

    /// <summary>
    /// The mode to use: one given on the command line is remembered (auto forgets the stored one);
    /// without one, the stored preference; an unreadable stored value counts as auto.
    /// </summary>
    public static MultisamplingMode Resolve(MultisamplingMode? given, Preferences preferences)
    {
        if (given is { } mode)
        {
            if (mode == MultisamplingMode.Auto)
                preferences.DeleteKey(PreferenceKey);
            else
                preferences.SetString(PreferenceKey, mode == MultisamplingMode.On ? "on" : "off");
            // Kept even if the run ends before the game next saves.
            preferences.Flush();
            return mode;
        }
        return TryParse(preferences.GetString(PreferenceKey), out var stored) ? stored : MultisamplingMode.Auto;
    }

    /// <summary>The window flag for the choice, said once in the log.</summary>
    public static ConfigFlags WindowFlag(MultisamplingMode mode, string? glRenderer, Logger log)
    {
        bool on = IsOn(mode, glRenderer);
        var renderer = string.IsNullOrWhiteSpace(glRenderer) ? "renderer unknown" : glRenderer;
        var why = mode switch
        {
            MultisamplingMode.Auto when IsSoftwareRenderer(glRenderer) => $"auto, software renderer: {renderer}",
            MultisamplingMode.Auto => $"auto, {renderer}",
            _ => $"asked for, {renderer}",
        };
        log.Info($"Multisampling: {(on ? "4x" : "off")} ({why})");
        return on ? ConfigFlags.Msaa4xHint : 0;
    }
}
