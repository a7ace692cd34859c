using Engine;

namespace BrioTemplate;

/// <summary>
/// Owns the start of play and its end: <see cref="startEvent"/> when play begins and
/// <see cref="endGameEvent"/> once, with the outcome, when the level is won or lost. Built anew with
/// every scene load, so each restart gets fresh events and listeners.
/// </summary>
public class LevelManager : Component
{
    public GameEvent startEvent = new();
    public EndGameEvent endGameEvent = new();

    /// <summary>Root of the player's rig, placed at the level's player position.</summary>
    public Node? player;

    // The arena (`level`, a LevelContainer) arrives with the battle, together with ConstructLevel.

    bool gameEnded;

    public static LevelManager? instance;

    protected override void Awake()
    {
        // A second level manager in the same scene neither replaces the first nor removes itself.
        if (!instance.Alive()) instance = this;
        World.Log.Write(LogLevel.Info, $"LevelManager created for level {CurrentLevel()}", this);
    }

    protected override void Start()
    {
        ConstructLevel();
    }

    /// <summary>
    /// Builds the arena of the current level before the first frame. No-op hook for now: the level
    /// templates, the arena and the camera come with the battle.
    /// </summary>
    public void ConstructLevel()
    {
    }

    public void StartGame()
    {
        World.Log.Write(LogLevel.Info, $"Level {CurrentLevel()} started", this);
        startEvent.Invoke();
    }

    public void Success()
    {
        if (gameEnded) return;
        gameEnded = true;
        World.Log.Write(LogLevel.Info, $"Level {CurrentLevel()} won", this);
        var game = GameManager.instance;
        // The raise is stored before any end listener runs, so a restart from the end screen builds it.
        if (game.Alive() && (game.simulatePhone || GameManager.IsPhonePlatform(World))) game.LevelUp();
        endGameEvent.Invoke(true);
    }

    public void Fail()
    {
        if (gameEnded) return;
        gameEnded = true;
        World.Log.Write(LogLevel.Info, $"Level {CurrentLevel()} lost", this);
        endGameEvent.Invoke(false);
    }

    static string CurrentLevel()
    {
        var game = GameManager.instance;
        return game.Alive() ? game.level.ToString(System.Globalization.CultureInfo.InvariantCulture) : "?";
    }
}
