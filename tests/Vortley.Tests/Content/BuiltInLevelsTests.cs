/*
 * Starts the game, reads the level catalog it loaded, and holds every level to the tuning rules
 * for speeds, star positions, breathers and people on the belt. Each test walks the levels in
 * order and gathers broken rules as text, asserting only after the loop, so one run reports all
 * the bad rows together. Levels are named by their 1-based number while the list is indexed from
 * 0, so level 5 is index 4.
 */
using System.Numerics;
using Velmora.Vortley;
using Vortley.Tests.Sound;

namespace Vortley.Tests.Content;

/// <summary>The shipped levels keep to the rules the ramp was tuned by; a slip in the sheet shows here.</summary>
[Collection("Game")]
public class BuiltInLevelsTests
{
    /// <summary>
    /// Stars hang this far out from the fall line at least, plus a second of belt (about what a
    /// stumble slides), so a knock while reaching one is not the end.
    /// </summary>
    private const float RimClearance = 1.5f;

    /// <summary>Consecutive stars this far apart at least: each one asks for a move.</summary>
    private const float StarSpacing = 1.8f;

    [Fact]
    public void Every_level_is_walkable_its_stars_sit_in_the_play_band_and_every_fifth_is_a_breather()
    {
        using var game = StartedGame.Start();
        var levels = game.Model.Levels.Defs;
        var problems = new List<string>();
        // An empty catalog would skip the loop and pass without checking anything.
        Assert.NotEmpty(levels);

        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            string name = $"level {i + 1} ({level.Title})";
            var character = game.Model.Characters.GetCharacter(level.Character);
            if (character == null)
            {
                problems.Add($"{name}: no character {level.Character}");
                // The speed rules below need the character, so a level without one is reported and
                // its other checks are skipped.
                continue;
            }
            if (character.SpeedWalk.vertical < 2 * level.Speed)
                problems.Add($"{name}: walking out at {character.SpeedWalk.vertical} is not twice the belt's {level.Speed}");
            if (character.SpeedCrawl.vertical >= level.Speed)
                problems.Add($"{name}: crawling at {character.SpeedCrawl.vertical} keeps up with the belt's {level.Speed}");

            var points = level.Points.points;
            for (int p = 0; p < points.Count; p++)
            {
                var at = points[p].position;
                float distance = new Vector2(at.X, at.Z).Length();
                // Distance is measured on the ground plane from the origin, ignoring height. With
                // a DistanceMin of 3.3 and a belt speed of 1, a star must be at least 3.3 + 1.5 +
                // 1 = 5.8 out.
                if (distance < level.DistanceMin + RimClearance + level.Speed || distance > level.DistanceMax || MathF.Abs(at.X) > Velmora.Vortley.Character.BeltHalfWidth - 0.5f)
                    problems.Add($"{name}: star {p + 1} at {at} is outside the play band");
            }
            // Stars reuse the points in a cycle, so a Score above the point count also compares
            // the last point with the first. With 3 points and a Score of 4, the pairs are 1-2,
            // 2-3 and 3-1.
            for (int n = 1; n < level.Score; n++)
            {
                var a = points[(n - 1) % points.Count].position;
                var b = points[n % points.Count].position;
                if (Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) < StarSpacing)
                    problems.Add($"{name}: stars {n} and {n + 1} are closer than {StarSpacing} m");
            }

            // A breather needs a level after it to compare with, so a last level whose number
            // divides by five goes to the branch below instead.
            if ((i + 1) % 5 == 0 && i + 1 < levels.Count)
            {
                var before = levels[i - 1];
                var after = levels[i + 1];
                // A breather must be strictly slower than both neighbours and have a strictly
                // lower maximum obstacle rate than the level before it, while its Score may equal
                // that level's.
                if (level.Speed >= Math.Min(before.Speed, after.Speed) || level.Score > before.Score || level.ObstacleRate.max >= before.ObstacleRate.max)
                    problems.Add($"{name}: no breather between {before.Title} and {after.Title}");
            }
            else if (i > 0)
            {
                // Outside the breathers the belt only speeds up: a breather's successor is held to the level before it.
                var previous = i % 5 == 0 ? levels[i - 2] : levels[i - 1];
                // Equal speeds pass. Level 6 is index 5, so it is compared with index 3, which is
                // level 4, and not with the slower level 5.
                if (level.Speed < previous.Speed)
                    problems.Add($"{name}: the belt slows down from {previous.Speed} to {level.Speed}");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The first level whose belt brings people.</summary>
    private const int FirstLevelWithPeople = 4;

    [Fact]
    public void People_come_onto_the_belt_from_the_fourth_level_and_their_share_grows_outside_the_breathers()
    {
        using var game = StartedGame.Start();
        var levels = game.Model.Levels.Defs;
        var people = PersonLooks.All.Select(l => l.Name).ToHashSet();
        var problems = new List<string>();
        float lastShare = 0;

        for (int i = 0; i < levels.Count; i++)
        {
            var items = levels[i].Obstacles.items;
            int total = items.Sum(o => o.weight);
            // An item whose id has no obstacle definition still counts in the total but not as
            // people, which lowers the share.
            int byPeople = items.Where(o => game.Model.Obstacles.Get(o.id!) is { } def && people.Contains(def.Template)).Sum(o => o.weight);
            float share = total > 0 ? byPeople / (float)total : 0;
            int level = i + 1;
            if (level < FirstLevelWithPeople && share > 0)
                problems.Add($"level {level}: people before level {FirstLevelWithPeople}");
            else if (level >= FirstLevelWithPeople && share == 0)
                problems.Add($"level {level}: no people");
            else if (level % 5 != 0 && share < lastShare)
                problems.Add($"level {level}: fewer people ({share:P0}) than an earlier level ({lastShare:P0})");
            // Breathers leave the mark alone, so level 6 is compared with level 4 and a dip at
            // level 5 cannot hide a later drop.
            if (level % 5 != 0)
                lastShare = share;
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(lastShare > 0.15f, $"the last level's belt is only {lastShare:P0} people");
    }
}
