using System.Collections;
using System.Numerics;

namespace Velmora.Vortley;

/// <summary>
/// One moment the belt gallery stages: its script, the second of the run it is held at and what it
/// sets in the settings before the level loads (the figure binds its rules when it is made).
/// </summary>
public sealed record BeltShot(string Name, float HoldAt, Func<BeltGallery, IEnumerator> Script, Action<Settings>? Prepare = null);

/// <summary>
/// The belt gallery's moments. Times are seconds of the run; the camera looks out along the belt
/// past the character (at about z −9), so the people stand a few metres beyond it.
/// </summary>
public static class BeltShots
{
    /// <summary>A mixed crowd riding towards the hole among a few props.</summary>
    public static readonly BeltShot Riding = new("riding", 3f, Ride);

    /// <summary>Two people knocked over, lying limp on the moving belt beside one still standing.</summary>
    public static readonly BeltShot Limp = new("limp", 0.5f + ObstaclePerson.LimpSeconds - 0.3f, LieLimp);

    /// <summary>A knot of people knocked over together and shoved into a heap by a crate.</summary>
    public static readonly BeltShot Pile = new("pile", 0.4f + ObstaclePerson.LimpSeconds - 0.2f, Heap);

    /// <summary>Two people half-way through getting up where they fell.</summary>
    public static readonly BeltShot GetUp = new("getup", 0.4f + ObstaclePerson.LimpSeconds + 1.1f, StandUp);

    /// <summary>The level won: everything on the belt bursts, the people in their own colours.</summary>
    public static readonly BeltShot Win = new("win", 2.3f, Burst);

    /// <summary>The character knocked down by a crate and crawling, the double-tap prompt over it.</summary>
    public static readonly BeltShot Knocked = new("knocked", KnockAt + 1.9f, KnockDown,
        s => s.controlStandUp = Settings.ControlStandUp.ON_DOUBLE_TAP);

    public static readonly BeltShot[] All = [Riding, Limp, Pile, GetUp, Win, Knocked];

    private const float KnockAt = 0.3f;

    public static BeltShot? Find(string name) => All.FirstOrDefault(s => s.Name.Equals(name, StringComparison.OrdinalIgnoreCase));

    private static IEnumerator Ride(BeltGallery g)
    {
        g.Person("stroller", -2.1f, -12.5f);
        g.Person("tourist", 3f, -11.6f);
        g.Person("tourist", -0.6f, -15.5f);
        g.Person("stroller", 2.5f, -14.8f);
        g.Person("stroller", 0.9f, -18f);
        g.Prop("parcel", new Vector3(-0.4f, 0.6f, -13.2f));
        g.Prop("ball", new Vector3(-3f, 0.6f, -16.5f));
        yield break;
    }

    private static IEnumerator LieLimp(BeltGallery g)
    {
        var tourist = g.Person("tourist", -1.3f, -11.8f);
        var stroller = g.Person("stroller", 2.9f, -12.6f);
        g.Person("stroller", 0.2f, -15.5f);
        yield return g.At(0.5f);
        tourist.Hit();
        stroller.Hit();
    }

    private static IEnumerator Heap(BeltGallery g)
    {
        var knot = new[]
        {
            g.Person("stroller", 0.2f, -12.2f),
            g.Person("tourist", 0.95f, -12.7f),
            g.Person("stroller", -0.55f, -12.9f),
            g.Person("tourist", 0.3f, -13.5f),
        };
        g.Person("tourist", -2.6f, -15.5f);
        yield return g.At(0.4f);
        foreach (var person in knot)
            person.Hit();
        g.Prop("crate", new Vector3(3.6f, 0.8f, -12.9f), new Vector3(-6f, 1.5f, 0));
    }

    private static IEnumerator StandUp(BeltGallery g)
    {
        var tourist = g.Person("tourist", -1.4f, -11.8f);
        var stroller = g.Person("stroller", 2.9f, -12.4f);
        yield return g.At(0.4f);
        tourist.Hit();
        stroller.Hit();
    }

    private static IEnumerator KnockDown(BeltGallery g)
    {
        g.Person("tourist", 2.6f, -14.5f);
        // A step aside first, out from under the level's first star, so the fallen figure shows.
        var body = g.Figure.Body;
        body.Position += new Vector3(-1.8f, 0, 0);
        yield return g.At(KnockAt);
        // Thrown across the belt at the figure's side, hard enough to knock a walker over.
        var at = body.Position;
        g.Prop("crate", at + new Vector3(-1.6f, 0.7f, -0.3f), new Vector3(7f, 0, 1f));
    }

    private static IEnumerator Burst(BeltGallery g)
    {
        g.Person("stroller", -2f, -11.8f);
        g.Person("tourist", 2.9f, -11.6f);
        g.Person("tourist", -0.5f, -14.5f);
        g.Person("stroller", 2.3f, -14.2f);
        g.Prop("parcel", new Vector3(0.5f, 0.6f, -16f));
        yield return g.At(1f);
        BeltGallery.Win();
    }
}
