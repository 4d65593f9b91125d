/*
 * Holds one character's settings as read from a sheet row, with initial values that stand until a
 * cell replaces them. TSVParser fills the fields through their Entry columns when
 * CharacterDef.Parse is called for a line. Speed parses its own cell, turning one text into three
 * numbers.
 */
using System.Numerics;
using Velmora.Parser;

namespace Velmora.Vortley;

/// <summary>One row of the characters sheet.</summary>
public class CharacterDef
{
    [Entry("ID", true)] public string Id = string.Empty;
    [Entry("PREFAB", true)] public string Template = string.Empty;
    [Entry("TITLE")] public string Title = string.Empty;
    /// <summary>
    /// Characters copies the two initial masses from a fresh definition over unusable ones, so they
    /// must pass SheetLimits.IsUsableMass themselves.
    /// </summary>
    [Entry("MASS_WALK")] public float MassWalk = 100f;
    [Entry("MASS_CRAWL")] public float MassCrawl = 200f;
    [Entry("STUMBLE_FORCE")] public float StumbleForce = 1000f;
    [Entry("SPEED_WALK")] public Speed SpeedWalk = new(1f, 0.3f, 20f);
    [Entry("SPEED_CRAWL")] public Speed SpeedCrawl = new(0.5f, 0.3f, 30f);
    [Entry("WALK_ANIM_SPEED")] public float WalkAnimSpeed = 1f;

    public static CharacterDef? Parse(Line line, object? payload) => TSVParser.ParseAttributes<CharacterDef>(line, null);

    public override string ToString() => "[CharacterDef id:" + Id + " title:" + Title + " prefab:" + Template + "]";
}

/// <summary>A character definition, for logging.</summary>
public class CharacterData
{
    public required CharacterDef Def;

    public override string ToString() => "[CharacterData id=" + Def.Id + " title=" + Def.Title + "]";
}

/// <summary>Movement speeds, read from one cell as "vertical,lateral,rotation".</summary>
public struct Speed : ITSVParsable
{
    public float vertical;
    public float lateral;
    public float rotation;

    public Speed(float vertical, float lateral, float rotation)
    {
        this.vertical = vertical;
        this.lateral = lateral;
        this.rotation = rotation;
    }

    public bool Parse(string str)
    {
        // The vector's X, Y and Z become vertical, lateral and rotation, so "1,0.3,20" turns 20.
        // On failure the fields keep their earlier values.
        if (!Utilities.TryParse(str, out Vector3 v))
            return false;
        vertical = v.X;
        lateral = v.Y;
        rotation = v.Z;
        return true;
    }
}
