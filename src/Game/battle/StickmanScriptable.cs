using Engine.Content;

/// <summary>
/// A unit profile: starting health, the hits that turn a unit to the shooter's team, the range of its
/// dissolve colouring and the distance at which it stops to strike. Every unit template refers to one;
/// shared by reference and never changed at run time.
/// </summary>
public class StickmanScriptable : DataAsset
{
    /// <summary>The name a new unit profile asset gets when the designer gives none.</summary>
    public const string DEFAULT_ASSET_NAME = "Stickman";

    [Stored] int maxHealth = 100;
    [Stored] int shotToChange = 5;
    [Stored] float minDissolveO;
    [Stored] float maxDissolveO = 1f;
    [Stored] float hitDistance = 1f;

    public StickmanScriptable()
    {
    }

    /// <summary>A profile made in code (tests, tools).</summary>
    public StickmanScriptable(int maxHealth, int shotToChange, float minDissolveO, float maxDissolveO, float hitDistance)
    {
        this.maxHealth = maxHealth;
        this.shotToChange = shotToChange;
        this.minDissolveO = minDissolveO;
        this.maxDissolveO = maxDissolveO;
        this.hitDistance = hitDistance;
    }

    public int MaxHealth => maxHealth;

    public int ShotToChange => shotToChange;

    public float MinDissolveO => minDissolveO;

    public float MaxDissolveO => maxDissolveO;

    public float HitDistance => hitDistance;
}
