/// <summary>Something in the arena that reacts when a bullet hits it.</summary>
public interface IHittable
{
    /// <summary>Hit by a bullet of <paramref name="bulletTeam"/>; true when the shot is taken (the bullet is spent).</summary>
    bool OnHit(TeamScriptable bulletTeam);
}
