using System.Numerics;
using Engine.Rendering;

namespace Engine.Diagnostics;

/// <summary>
/// Lines in window pixels that stay on screen for a while, drawn over everything: a development aid
/// (paths, aims). Only development builds keep them. A fixed ring of slots, so adding one never
/// allocates; when the ring is full the oldest line gives way.
/// </summary>
public sealed class DebugLines
{
    public const int Capacity = 512;

    private readonly Line[] lines = new Line[Capacity];
    private readonly AppServices app;
    private readonly Func<float> now;
    private int next;
    private int count;

    internal DebugLines(AppServices app, Func<float> now)
    {
        this.app = app;
        this.now = now;
    }

    /// <summary>One line from <see cref="From"/> to <see cref="To"/> (window pixels, y down), shown until <see cref="Until"/> (unscaled seconds).</summary>
    public readonly record struct Line(Vector2 From, Vector2 To, Color Color, float Until);

    /// <summary>Lines still showing, oldest first once the ring has wrapped; live means <see cref="Line.Until"/> is still ahead.</summary>
    public int Count => count;

    /// <summary>Shows a line for <paramref name="seconds"/> of unscaled time; ignored outside development builds.</summary>
    public void Add(Vector2 from, Vector2 to, Color color, float seconds)
    {
        if (!app.IsDevelopmentBuild || !(seconds > 0) || !IsFinite(from) || !IsFinite(to))
            return;
        lines[next] = new Line(from, to, color, now() + seconds);
        next = (next + 1) % Capacity;
        count = Math.Min(count + 1, Capacity);
    }

    /// <summary>Calls <paramref name="draw"/> for every line still showing.</summary>
    public void ForEachLive<TState>(TState state, Action<TState, Line> draw)
    {
        float t = now();
        int start = (next - count + Capacity) % Capacity;
        for (int i = 0; i < count; i++)
        {
            ref readonly var line = ref lines[(start + i) % Capacity];
            if (line.Until > t)
                draw(state, line);
        }
    }

    /// <summary>Forgets lines whose time is up, from the oldest on.</summary>
    internal void Prune()
    {
        float t = now();
        int start = (next - count + Capacity) % Capacity;
        // Lines can outlive older ones (longer times); only a leading run of expired ones is dropped.
        while (count > 0 && lines[start].Until <= t)
        {
            start = (start + 1) % Capacity;
            count--;
        }
    }

    public void Clear()
    {
        count = 0;
        next = 0;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
