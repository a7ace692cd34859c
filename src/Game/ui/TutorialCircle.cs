using BrioTemplate;
using Engine;

/// <summary>
/// The first-drag hint: at the start of every level the hand circles the middle of the screen with
/// "DRAG TO SHOOT", until the player's drag steps add up (as a sum of squared steps in screen
/// fractions) to more than 0.0006. It keeps nothing between levels.
/// </summary>
public class TutorialCircle : Component
{
    /// <summary>The sum of the squared lengths of the drag steps received since the hint showed.</summary>
    public float traveledDistance;

    protected override void Start()
    {
        var level = LevelManager.instance;
        if (level.Alive()) level.startEvent.AddListener(StartTutorial);
        else World.Log.Write(LogLevel.Error, $"TutorialCircle on '{Node.Path}' found no LevelManager: the hint will not show.", this);
    }

    public void StartTutorial()
    {
        var ui = UIManager.instance;
        if (!ui.Alive() || !ui.tutorialPanel.Alive())
        {
            World.Log.Write(LogLevel.Error, $"TutorialCircle on '{Node.Path}' found no tutorial panel on the UI manager.", this);
            return;
        }
        ui.tutorialPanel.StartTutorialCircle(null, "DRAG TO SHOOT", 90f, true);

        var input = InputManager.instance;
        if (input.Alive()) input.onDragDelta.AddListener(EndTutorial);
        else World.Log.Write(LogLevel.Error, $"TutorialCircle on '{Node.Path}' found no InputManager: the hint will stay up.", this);
    }

    public void EndTutorial(Vec2 delta)
    {
        traveledDistance += delta.LengthSquared();
        if (traveledDistance <= 0.0006f) return;
        var ui = UIManager.instance;
        if (ui.Alive() && ui.tutorialPanel.Alive()) ui.tutorialPanel.EndTutorial(true);
        var input = InputManager.instance;
        if (input.Alive()) input.onDragDelta.RemoveListener(EndTutorial);
    }
}
