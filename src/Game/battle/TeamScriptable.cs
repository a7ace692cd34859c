using Engine;
using Engine.Content;

/// <summary>
/// A colour team: its number and colour. Shared by reference by every base, turret, bullet and barrel of
/// the team, and never changed at run time. Number 1 is the player's team; 0 means no team yet.
/// </summary>
public class TeamScriptable : DataAsset
{
    /// <summary>The name a new team asset gets when the designer gives none.</summary>
    public const string DEFAULT_ASSET_NAME = "Team";

    [Stored] int teamID;
    [Stored] ColorRGBA teamColor = ColorRGBA.White;

    public TeamScriptable()
    {
    }

    /// <summary>A team made in code (tests, tools).</summary>
    public TeamScriptable(int teamID, ColorRGBA teamColor)
    {
        this.teamID = teamID;
        this.teamColor = teamColor;
    }

    public int TeamID => teamID;

    public ColorRGBA TeamColor => teamColor;
}
