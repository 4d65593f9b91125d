using Engine.UI;

namespace Engine.Tests.UI;

public class TextMarkupTests
{
    // Base size 40. Each span: the characters it covers and their size.
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", ["plain@40"] },
        { "Level <size=70%>12</size>", ["Level @40", "12@28"] },
        { "a<size=20>b</size>c", ["a@40", "b@20", "c@40"] },
        { "<SIZE=50%>x</Size>", ["x@20"] },
        { "<size=150%>a<size=50%>b</size>c</size>d", ["a@60", "b@20", "c@60", "d@40"] },   // percent of the text's size, nested
        { "a<size=50%>b", ["a@40", "b@20"] },                                              // unclosed: to the end
        { "a</size>b</size>", ["a@40", "b@40"] },                                          // stray closing tags dropped
        { "<size= 12.5 >x", ["x@12.5"] },
        { "2 <3 and <b>x</b>", ["2 <3 and <b>x</b>@40"] },                                 // not size tags: text
        { "<size=abc>x", ["<size=abc>x@40"] },
        { "<size=50%x", ["<size=50%x@40"] },
        { "<size=-5>x", ["<size=-5>x@40"] },
        { "<size=50%></size>", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Splits_a_text_into_spans_of_one_size(string text, string[] expected)
    {
        var spans = new List<TextSpan>();

        TextMarkup.Parse(text, 40, spans, []);

        Assert.Equal(expected, spans.Select(s => $"{text.Substring(s.Start, s.Length)}@{s.FontSize:0.##}"));
    }
}
