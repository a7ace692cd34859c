using Engine;
using Engine.UI;

namespace BrioTemplate;

/// <summary>
/// A tutorial shown a limited number of times over the life of the installation. It drives the UI
/// manager's tutorial panel, not its own node, and counts each closing in the progress store under a
/// key of its own; once the count is reached, a new copy removes itself as soon as it is created.
/// The count is written without a flush: it reaches the disk with the store's next flush.
/// </summary>
public abstract class TutorialBase : Panel
{
    protected UiRect? handRect;
    protected UiRect? textRect;
    protected Text? instructionText;

    string countKey = "";

    /// <summary>
    /// Called by the derived tutorial when it is created: records the key, removes this component at
    /// once when it has been closed <paramref name="_count"/> times already, and takes the panel's hand
    /// and instruction, reset to their natural size and opaque white.
    /// </summary>
    protected void Construct(string _countKey, int _count)
    {
        countKey = _countKey;
        if (GetCount() >= _count) DestroyImmediate(this);

        var panel = Panel();
        if (panel is null) return;
        if (panel.hand is null || panel.instruction is null)
        {
            World.Log.Write(LogLevel.Error, $"{GetType().Name} on '{Node.Path}': the tutorial panel has no hand or instruction set in the scene.", this);
            return;
        }
        handRect = panel.hand.UiRect;
        textRect = panel.instruction.UiRect;
        instructionText = panel.instruction;
        handRect.Node.LocalScale = Vec3.One;
        panel.hand.color = ColorRGBA.White;
        textRect.Node.LocalScale = Vec3.One;
        instructionText.color = ColorRGBA.White;
    }

    /// <summary>How often this tutorial has been closed (0 when never).</summary>
    public int GetCount() => World.Store.GetInt(countKey, 0);

    /// <summary>Fades the tutorial panel in.</summary>
    public void Activate() => Panel()?.ActiveSmooth(true, 0.5f);

    /// <summary>
    /// Stops the hand's and the instruction's tweens, counts this showing and fades the tutorial panel
    /// out; this component goes when the fade is over.
    /// </summary>
    public void Deactivate()
    {
        if (textRect is not null) TutorialPanel.KillRectTweens(World, textRect);
        if (handRect is not null) TutorialPanel.KillRectTweens(World, handRect);
        World.Store.SetInt(countKey, GetCount() + 1);
        var panel = Panel();
        if (panel is null)
        {
            Destroy(this);
            return;
        }
        panel.ActiveSmooth(false, 0.5f, new Callback(() => Destroy(this)));
    }

    TutorialPanel? Panel()
    {
        var ui = UIManager.instance;
        if (ui.Alive() && ui.tutorialPanel.Alive()) return ui.tutorialPanel;
        World.Log.Write(LogLevel.Error, $"{GetType().Name} on '{Node.Path}' found no tutorial panel on the UI manager.", this);
        return null;
    }
}
