namespace Bench;

/// <summary>Tween figures of the core suite; filled in when the tween engine lands.</summary>
static class CoreTweens
{
    public static void Run(Report report)
    {
    }
}
