/*
 * Tests how a multisampling mode and a renderer name decide the window flag, which words parse as
 * a mode, and how a chosen mode is remembered between runs. The decision is checked three ways for
 * each table row: the flag, the plain yes or no, and the log line caught by a list-backed sink.
 * The memory test works on a real preferences file in a temporary folder of its own.
 */
using Engine.Logging;
using Engine.Storage;
using Raylib_cs;

namespace Engine.Raylib.Tests;

public sealed class MultisamplingTests
{
    /// <summary>
    /// Each row holds a renderer name, a mode and whether 4x is expected. On and Off override the
    /// name; only Auto looks at it. The Radeon row mentions LLVM, as the llvmpipe rows do, yet
    /// expects true, so that word alone must not mark a software renderer.
    /// </summary>
    public static TheoryData<string?, MultisamplingMode, bool> Choices => new()
    {
        { "llvmpipe (LLVM 15.0.6, 256 bits)", MultisamplingMode.Auto, false },
        { "llvmpipe (LLVM 15.0.6, 256 bits)", MultisamplingMode.On, true },
        { "llvmpipe (LLVM 15.0.6, 256 bits)", MultisamplingMode.Off, false },
        { "softpipe", MultisamplingMode.Auto, false },
        { "Google SwiftShader", MultisamplingMode.Auto, false },
        { "Mesa Software Rasterizer", MultisamplingMode.Auto, false },
        { "Microsoft Basic Render Driver", MultisamplingMode.Auto, false },
        { "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", MultisamplingMode.Auto, true },
        { "NVIDIA GeForce RTX 3060/PCIe/SSE2", MultisamplingMode.Auto, true },
        { "NVIDIA GeForce RTX 3060/PCIe/SSE2", MultisamplingMode.Off, false },
        { "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", MultisamplingMode.Auto, true },
        // Not knowing the renderer keeps what the window always had.
        { null, MultisamplingMode.Auto, true },
        { "", MultisamplingMode.Auto, true },
        { null, MultisamplingMode.Off, false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_renderer_and_the_mode_decide_the_window_flag(string? renderer, MultisamplingMode mode, bool on)
    {
        var log = new Logger();
        var lines = new List<string>();
        log.AddSink(new ListSink(lines));

        var flag = Multisampling.WindowFlag(mode, renderer, log);

        Assert.Equal(on ? ConfigFlags.Msaa4xHint : 0, flag);
        Assert.Equal(on, Multisampling.IsOn(mode, renderer));
        // Single fails on no lines as well as on two, so the decision has to be logged exactly
        // once.
        var line = Assert.Single(lines);
        Assert.StartsWith(on ? "Multisampling: 4x" : "Multisampling: off", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The padded " auto " case requires surrounding spaces to be ignored as well as case.
    /// </summary>
    [Theory]
    [InlineData("on", MultisamplingMode.On)]
    [InlineData("OFF", MultisamplingMode.Off)]
    [InlineData(" auto ", MultisamplingMode.Auto)]
    public void Modes_parse_in_any_case(string text, MultisamplingMode expected)
    {
        Assert.True(Multisampling.TryParse(text, out var mode));
        Assert.Equal(expected, mode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("4x")]
    [InlineData("yes")]
    [InlineData(null)]
    public void Other_words_are_not_modes(string? text) => Assert.False(Multisampling.TryParse(text, out _));

    [Fact]
    public void A_mode_given_is_remembered_until_auto_forgets_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "msaa-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "preferences.json");
            // Each call builds new Preferences on the same path, so a remembered mode has to come
            // back through the file, not from an object still in memory.
            Preferences Open() => new(path, new Logger());

            Assert.Equal(MultisamplingMode.Auto, Multisampling.Resolve(null, Open()));
            // From here the order matters: each explicit mode is followed by a null request that
            // must return what was just stored.
            Assert.Equal(MultisamplingMode.On, Multisampling.Resolve(MultisamplingMode.On, Open()));
            Assert.Equal(MultisamplingMode.On, Multisampling.Resolve(null, Open()));
            Assert.Equal(MultisamplingMode.Off, Multisampling.Resolve(MultisamplingMode.Off, Open()));
            Assert.Equal(MultisamplingMode.Off, Multisampling.Resolve(null, Open()));
            Assert.Equal(MultisamplingMode.Auto, Multisampling.Resolve(MultisamplingMode.Auto, Open()));
            var after = Open();
            // Choosing Auto leaves no key behind, so it reads the same as never having chosen.
            Assert.False(after.HasKey(Multisampling.PreferenceKey));
            Assert.Equal(MultisamplingMode.Auto, Multisampling.Resolve(null, after));

            // A value someone typed into the file that is no mode counts as auto.
            after.SetString(Multisampling.PreferenceKey, "sometimes");
            Assert.Equal(MultisamplingMode.Auto, Multisampling.Resolve(null, after));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        /// <summary>
        /// Keeps just the message text, which the prefix check above compares.
        /// </summary>
        public void Write(in LogEntry entry) => lines.Add(entry.Message);
    }
}
