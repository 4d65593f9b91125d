using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A stretch of one line drawn at one size: characters <see cref="Start"/> to Start + Length of
/// the text (markup never falls inside). Position is its top-left corner from the rectangle's
/// top-left, x right and y down, in the same units as the font size.
/// </summary>
public readonly record struct TextRun(int Start, int Length, float FontSize, Vector2 Position, float Width);

/// <summary>A laid-out line: its runs, its width, its top from the rectangle's top and its tallest size.</summary>
public readonly record struct TextLine(int FirstRun, int RunCount, float Width, float Top, float FontSize);

/// <summary>How a text is set in its rectangle.</summary>
public readonly record struct TextSettings(
    float FontSize,
    bool Bold = false,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool Wrap = true,
    bool AutoSize = false,
    float MinFontSize = 0f,
    float LineSpacing = 1.2f);

/// <summary>
/// Lays out a text with size markup in a rectangle: lines break at "\n" and, when wrapping, between
/// words (a word longer than the line breaks between characters); best fit shrinks every size by one
/// factor until the block fits, down to the minimum font size. Results are kept until an input changes,
/// and the lists are reused, so a text that does not change costs nothing per frame.
/// </summary>
public sealed class TextLayout
{
    private const float Slack = 0.01f;
    private const int FitSteps = 10;

    private readonly List<TextSpan> spans = [];
    private readonly List<float> sizeStack = [];
    private readonly List<TextRun> runs = [];
    private readonly List<TextLine> lines = [];
    private readonly List<Piece> word = [];
    private readonly List<Piece> spaces = [];

    private string? parsedText;
    private float parsedSize;
    private Vector2 laidOutBox;
    private TextSettings laidOutSettings;
    private ITextMeasurer? laidOutMeasurer;

    // Line being built.
    private float x;
    private float lineMaxSize;
    private int lineFirstRun;
    private bool lineHasContent;
    private bool paragraphStart;
    private float wrapWidth;
    private bool bold;
    private float lineSpacing;
    private ITextMeasurer measurer = ApproximateTextMeasurer.Instance;

    public string Text { get; private set; } = string.Empty;

    /// <summary>The base font size used, after best fit.</summary>
    public float FontSize { get; private set; }

    public bool Bold => laidOutSettings.Bold;

    /// <summary>Width of the widest line and height of the block.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Whether the block fits the rectangle.</summary>
    public bool Fits { get; private set; }

    public int LineCount => lines.Count;

    public int RunCount => runs.Count;

    /// <summary>Goes up by one each time the layout is redone; steady texts keep theirs.</summary>
    public int Version { get; private set; }

    public TextLine GetLine(int index) => lines[index];

    public TextRun GetRun(int index) => runs[index];

    public ReadOnlySpan<char> Characters(in TextRun run) => Text.AsSpan(run.Start, run.Length);

    /// <summary>Lays the text out again if anything it depends on changed.</summary>
    public void Update(string text, Vector2 box, in TextSettings settings, ITextMeasurer measurer)
    {
        text ??= string.Empty;
        if (Version > 0 && ReferenceEquals(measurer, laidOutMeasurer) && box == laidOutBox && settings == laidOutSettings &&
            string.Equals(text, Text, StringComparison.Ordinal))
        {
            return;
        }

        if (!string.Equals(text, parsedText, StringComparison.Ordinal) || settings.FontSize != parsedSize)
        {
            TextMarkup.Parse(text, settings.FontSize, spans, sizeStack);
            parsedText = text;
            parsedSize = settings.FontSize;
        }
        Text = text;
        laidOutBox = box;
        laidOutSettings = settings;
        laidOutMeasurer = measurer;
        this.measurer = measurer;
        bold = settings.Bold;
        lineSpacing = settings.LineSpacing;
        wrapWidth = settings.Wrap ? box.X : float.PositiveInfinity;

        float chosen = 1f;
        Build(1f);
        if (settings.AutoSize && !FitsBox(box) && settings.FontSize > 0 && settings.MinFontSize < settings.FontSize)
        {
            float low = MathF.Max(0, settings.MinFontSize) / settings.FontSize;
            float high = 1f;
            chosen = low;
            for (int i = 0; i < FitSteps; i++)
            {
                float mid = (low + high) * 0.5f;
                Build(mid);
                if (FitsBox(box))
                {
                    chosen = mid;
                    low = mid;
                }
                else
                {
                    high = mid;
                }
            }
            Build(chosen);
        }
        FontSize = settings.FontSize * chosen;
        Fits = FitsBox(box);
        Place(box, settings.Alignment);
        Version++;
    }

    private bool FitsBox(Vector2 box) => Size.X <= box.X + Slack && Size.Y <= box.Y + Slack;

    private void Build(float factor)
    {
        runs.Clear();
        lines.Clear();
        word.Clear();
        spaces.Clear();
        x = 0;
        lineMaxSize = 0;
        lineFirstRun = 0;
        lineHasContent = false;
        paragraphStart = true;

        var text = Text;
        float size = 0;
        for (int s = 0; s < spans.Count; s++)
        {
            var span = spans[s];
            size = span.FontSize * factor;
            int pos = span.Start;
            int end = span.Start + span.Length;
            while (pos < end)
            {
                char c = text[pos];
                if (c == '\n')
                {
                    FlushWord();
                    spaces.Clear();
                    EndLine(size, hardBreak: true);
                    pos++;
                    continue;
                }
                if (c == '\r')
                {
                    pos++;
                    continue;
                }
                bool isSpace = c == ' ' || c == '\t';
                int q = pos + 1;
                while (q < end && text[q] != '\n' && text[q] != '\r' && (text[q] == ' ' || text[q] == '\t') == isSpace)
                    q++;
                var piece = new Piece(pos, q - pos, size, measurer.MeasureWidth(text.AsSpan(pos, q - pos), size, bold));
                if (isSpace)
                {
                    FlushWord();
                    spaces.Add(piece);
                }
                else
                {
                    word.Add(piece);
                }
                pos = q;
            }
        }
        FlushWord();
        spaces.Clear();
        if (spans.Count > 0)
            EndLine(size, hardBreak: true);

        float width = 0, height = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            width = MathF.Max(width, lines[i].Width);
            height += lines[i].FontSize * (i == lines.Count - 1 ? 1f : lineSpacing);
        }
        Size = new Vector2(width, height);
    }

    private void FlushWord()
    {
        if (word.Count == 0)
            return;
        float wordWidth = 0;
        for (int i = 0; i < word.Count; i++)
            wordWidth += word[i].Width;
        float spaceWidth = 0;
        for (int i = 0; i < spaces.Count; i++)
            spaceWidth += spaces[i].Width;

        if (lineHasContent && x + spaceWidth + wordWidth > wrapWidth + Slack)
        {
            EndLine(0, hardBreak: false);
        }
        else if (lineHasContent || paragraphStart)
        {
            for (int i = 0; i < spaces.Count; i++)
                Append(spaces[i]);
        }
        spaces.Clear();

        if (x + wordWidth > wrapWidth + Slack)
        {
            for (int i = 0; i < word.Count; i++)
                AppendByCharacters(word[i]);
        }
        else
        {
            for (int i = 0; i < word.Count; i++)
                Append(word[i]);
        }
        word.Clear();
    }

    // A word wider than the whole line: break it wherever the line is full.
    private void AppendByCharacters(Piece piece)
    {
        var text = Text;
        int end = piece.Start + piece.Length;
        int i = piece.Start;
        while (i < end)
        {
            int n = char.IsHighSurrogate(text[i]) && i + 1 < end ? 2 : 1;
            float w = measurer.MeasureWidth(text.AsSpan(i, n), piece.Size, bold);
            if (lineHasContent && x + w > wrapWidth + Slack)
                EndLine(0, hardBreak: false);
            Append(new Piece(i, n, piece.Size, w));
            i += n;
        }
    }

    private void Append(Piece piece)
    {
        int last = runs.Count - 1;
        if (last >= lineFirstRun)
        {
            var run = runs[last];
            if (run.FontSize == piece.Size && run.Start + run.Length == piece.Start)
            {
                runs[last] = run with { Length = run.Length + piece.Length, Width = run.Width + piece.Width };
                x += piece.Width;
                return;
            }
        }
        runs.Add(new TextRun(piece.Start, piece.Length, piece.Size, new Vector2(x, 0), piece.Width));
        x += piece.Width;
        lineMaxSize = MathF.Max(lineMaxSize, piece.Size);
        lineHasContent = true;
    }

    /// <param name="emptySize">Height of the line when it holds nothing (a blank line keeps the size in effect).</param>
    private void EndLine(float emptySize, bool hardBreak)
    {
        float size = lineHasContent ? lineMaxSize : emptySize;
        lines.Add(new TextLine(lineFirstRun, runs.Count - lineFirstRun, x, 0, size));
        x = 0;
        lineMaxSize = 0;
        lineFirstRun = runs.Count;
        lineHasContent = false;
        paragraphStart = hardBreak;
    }

    private void Place(Vector2 box, TextAnchor alignment)
    {
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float y = row switch
        {
            0 => 0,
            1 => (box.Y - Size.Y) * 0.5f,
            _ => box.Y - Size.Y,
        };
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float offset = column switch
            {
                0 => 0,
                1 => (box.X - line.Width) * 0.5f,
                _ => box.X - line.Width,
            };
            float baseline = measurer.Baseline(line.FontSize, bold);
            for (int r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
            {
                var run = runs[r];
                runs[r] = run with { Position = new Vector2(offset + run.Position.X, y + baseline - measurer.Baseline(run.FontSize, bold)) };
            }
            lines[l] = line with { Top = y };
            y += line.FontSize * lineSpacing;
        }
    }

    private readonly record struct Piece(int Start, int Length, float Size, float Width);
}
