namespace Engine.Tests.Tweening;

static class TweenWorld
{
    /// <summary>A test world whose frames are never capped, so a test can take long steps of game time.</summary>
    public static TestWorld Create()
    {
        var t = new TestWorld(new WorldOptions { FixedDeltaTime = 1f });
        t.World.Time.MaximumDeltaTime = 10f;
        return t;
    }
}
