/*
 * Tests Translations, the component that reads a tab-separated sheet and serves its texts in one
 * language at a time. Tests that need an instance get it from Make, on a new runtime with a memory
 * sink, and check the component or the captured log. Those that look up texts parse the sheet
 * first and then choose a language. The shared collection name makes xUnit run these tests one
 * after another with others of that collection.
 */
using Engine;
using Engine.Logging;
using Velmora.GameCore;

namespace Vortley.Tests.App;

[Collection("Game")]
public class TranslationsTests
{
    /// <summary>
    /// A row without an ID is found by its English text, so the first row answers to "Play". The
    /// empty FR and DE cells exercise the fallback for lookups and the gaps in the messages.
    /// </summary>
    private const string Sheet =
        "texts\n" +
        "ID\tTYPE\tEN\tFR\tDE\n" +
        "\t\tPlay\tJouer\t\n" +
        "greet\t\tHello {0}\tBonjour {0}\t\n" +
        "greet\t\tHi again\tSalut\t\n" +
        "only_en\t\tEnglish only\t\t\n" +
        "odd\t\tValue {1}\t\t\n" +
        "\tMESSAGE\tNice!\tBravo !\t\n" +
        "\tMESSAGE\tGreat!\t\t\n" +
        "\tNOTE\tignored\tignoré\t\n";

    private static (EngineRuntime Runtime, Translations Texts, MemorySink Log) Make()
    {
        var logger = new Logger();
        var sink = new MemorySink();
        logger.AddSink(sink);
        D.Use(logger);
        var rt = new EngineRuntime(new RuntimeOptions { Logger = logger });
        var texts = rt.CreateObject("model").AddComponent<Translations>();
        return (rt, texts, sink);
    }

    [Fact]
    public void A_language_reads_its_column_with_english_as_the_fallback()
    {
        var (rt, texts, log) = Make();
        using var _ = rt;
        Assert.True(texts.Parse(Sheet));

        texts.SetLanguage("FR");
        Assert.Equal("Jouer", texts.Get("Play"));
        Assert.Equal("Bonjour {0}", texts.Get("greet")); // the first row with a key wins
        Assert.Equal("English only", texts.Get("only_en"));
        // Messages do not fall back to English as lookups do: "Great!" has no French cell and is
        // left out, and under DE the list is empty.
        Assert.Equal(["Bravo !"], texts.Messages);
        Assert.False(texts.Has("ignored"));
        Assert.Contains("SetLanguage: FR", log.AllMessages);

        texts.SetLanguage("DE");
        Assert.Equal("Play", texts.Get("Play"));
        Assert.Empty(texts.Messages);

        texts.SetLanguage("");
        Assert.Equal("EN", texts.currentLanguage);
        Assert.Equal(["Nice!", "Great!"], texts.Messages);
    }

    [Fact]
    public void Formatting_fills_placeholders_and_keeps_the_text_when_it_cannot()
    {
        var (rt, texts, _) = Make();
        using var __ = rt;
        texts.Parse(Sheet);
        texts.SetLanguage("EN");

        Assert.Equal("Hello 3", texts.Get("greet", 3));
        // A single argument fills only {0}, so {1} cannot be formatted and the raw text comes back
        // instead of an exception.
        Assert.Equal("Value {1}", texts.Get("odd", 3));
        Assert.Equal("N/A", texts.Get("missing"));
        Assert.Equal("N/A", texts.Get("missing", 1));
    }

    [Theory]
    [InlineData("TR", "EN")]
    [InlineData("EN", "DEBUG")]
    [InlineData("XX", "EN")]
    public void NextLanguage_walks_the_list_and_wraps(string from, string next)
    {
        var (rt, texts, _) = Make();
        using var __ = rt;
        // XX is not replaced by EN at this point: if it were, the step below would give DEBUG, as
        // it does from EN.
        texts.SetLanguage(from);
        texts.NextLanguage();
        Assert.Equal(next, texts.currentLanguage);
    }

    [Fact]
    public void Without_a_sheet_every_lookup_is_missing_and_the_parser_warns()
    {
        var (rt, texts, log) = Make();
        using var __ = rt;
        Assert.False(texts.Parse(""));
        texts.SetLanguage("EN");

        Assert.Equal("N/A", texts.Get("Play"));
        Assert.Contains("#Translations# No data", log.Messages(LogLevel.Warning));
        Assert.Contains("Cannot parse data. Text is empty or null: ", log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Plain Chinese names neither script and maps to EN, as Unknown does.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.French, "FR")]
    [InlineData(SystemLanguage.Portuguese, "PT-BR")]
    [InlineData(SystemLanguage.ChineseTraditional, "ZH-TW")]
    [InlineData(SystemLanguage.ChineseSimplified, "ZH-CN")]
    [InlineData(SystemLanguage.Chinese, "EN")]
    [InlineData(SystemLanguage.English, "EN")]
    [InlineData(SystemLanguage.Unknown, "EN")]
    public void The_device_language_maps_to_a_code(SystemLanguage language, string code) =>
        Assert.Equal(code, Translations.GetSystemLanguage(language));
}
