using BrioTemplate;
using Engine;
using Engine.UI;

/// <summary>
/// The computer at the controls, working the pointer as a person does: it taps the start button, then
/// presses on the play area and holds the press for the whole level, so the player's gun fires without
/// pause, and drags the pointer round the press point to work the gun's joystick, turning the gun onto
/// the enemy unit nearest to one of the player's castles. Everything goes through the interface's
/// pointer input, so the input manager and the buttons cannot tell it from the mouse. After the end of
/// a level it lets go, and, when asked to, taps the end screen's continue button.
/// </summary>
/// <remarks>
/// It runs after the animation step of every frame; what it queues is delivered at the next frame's
/// pointer step, as a mouse press between two frames would be. It keeps no node in the scene, so it
/// outlives scene loads and leaves the scene's node count alone.
/// </remarks>
public sealed class AutoplayDriver : IDisposable
{
    /// <summary>Where the press on the play area goes, in screen fractions: low and central, clear of the panels.</summary>
    static readonly Vec2[] anchorCandidates = [new(0.5f, 0.3f), new(0.5f, 0.45f), new(0.3f, 0.3f), new(0.7f, 0.3f), new(0.5f, 0.6f)];

    /// <summary>Pixels from the press point at which the input manager's joystick is fully deflected.</summary>
    public const float JOYSTICK_PIXELS = 100f;

    /// <summary>Frames to wait for a tap to take effect before tapping again.</summary>
    const int RETRY_FRAMES = 30;

    /// <summary>Game seconds to let the end screen show before its continue button is tapped.</summary>
    const float CONTINUE_DELAY = 1.5f;

    enum Phase
    {
        /// <summary>No level manager yet, or its level is not built.</summary>
        Waiting,

        /// <summary>The main panel is up: tap its start button.</summary>
        Starting,

        Playing,
        Ended,
    }

    readonly World world;
    readonly PointerInput pointer;
    readonly Action<World, float> onFrame;
    readonly Action onStart;
    readonly Action<bool> onEnd;
    readonly TurretAim aim = new();

    LevelManager? manager;
    Phase phase;
    int waitFrames;
    float endedAt;
    bool holding;
    int heldFrames;
    Vec2 anchor;
    bool disposed;

    /// <summary>Taps the end screen's continue button once a level is over, so play goes on to the next level.</summary>
    public bool PressContinue { get; set; }

    /// <summary>The pointer id it presses with: the mouse's own, as a person at the desk would.</summary>
    public int PointerId { get; set; }

    /// <summary>Taps of the start button so far.</summary>
    public int StartTaps { get; private set; }

    /// <summary>Taps of a continue button so far.</summary>
    public int ContinueTaps { get; private set; }

    /// <summary>Frames of play during which the gun had a target.</summary>
    public int AimedFrames { get; private set; }

    /// <summary>The unit being aimed at, if any.</summary>
    public StickmanAgent? Target => aim.Target;

    /// <summary>True from the level manager's start event to its end event.</summary>
    public bool Playing => phase == Phase.Playing;

    AutoplayDriver(World world)
    {
        this.world = world;
        pointer = world.Ui.Pointer;
        onFrame = OnFrame;
        onStart = OnStart;
        onEnd = OnEnd;
        world.AfterAnimation += onFrame;
    }

    /// <summary>Puts the driver at the controls of <paramref name="world"/>; it acts from the next frame on.</summary>
    public static AutoplayDriver Attach(World world, bool pressContinue = false) => new(world) { PressContinue = pressContinue };

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.AfterAnimation -= onFrame;
        Unsubscribe();
        if (holding) pointer.Release(PointerId);
        holding = false;
    }

    void OnFrame(World w, float dt)
    {
        var current = LevelManager.instance;
        if (!ReferenceEquals(current, manager) || !current.Alive()) Track(current.Alive() ? current : null);
        if (manager is null) return;

        switch (phase)
        {
            case Phase.Waiting:
                if (manager.level.Alive() && MainPanelShown()) phase = Phase.Starting;
                break;
            case Phase.Starting:
                TapStart();
                break;
            case Phase.Playing:
                Play(dt);
                break;
            case Phase.Ended:
                LetGo();
                if (PressContinue && world.Time.GameTime - endedAt >= CONTINUE_DELAY) TapContinue();
                break;
        }
    }

    // A new scene brings a new level manager: start over with its events.
    void Track(LevelManager? next)
    {
        Unsubscribe();
        manager = next;
        phase = Phase.Waiting;
        waitFrames = 0;
        aim.Reset();
        // A press held across a scene load belonged to an element that is gone.
        if (holding) pointer.Release(PointerId);
        holding = false;
        if (next is null) return;
        next.startEvent.AddListener(onStart);
        next.endGameEvent.AddListener(onEnd);
    }

    void Unsubscribe()
    {
        if (!manager.Alive()) return;
        manager.startEvent.RemoveListener(onStart);
        manager.endGameEvent.RemoveListener(onEnd);
    }

    void OnStart()
    {
        if (phase is Phase.Waiting or Phase.Starting) phase = Phase.Playing;
        waitFrames = 0;
    }

    void OnEnd(bool success)
    {
        // Nothing of the ended level is kept: the next scene brings its own gun and units.
        aim.Reset();
        phase = Phase.Ended;
        endedAt = world.Time.GameTime;
        waitFrames = 0;
    }

    // ---- buttons ------------------------------------------------------------------------------

    static bool MainPanelShown()
    {
        var ui = UIManager.instance;
        return ui.Alive() && ui.mainPanel.Alive() && ui.mainPanel.Node.ActiveInHierarchy;
    }

    void TapStart()
    {
        if (waitFrames > 0)
        {
            waitFrames--;
            return;
        }
        var ui = UIManager.instance;
        var button = ui.Alive() && ui.mainPanel.Alive() ? FindButton(ui.mainPanel.Node, "StartButton") : null;
        if (button is null)
        {
            world.Log.Write(LogLevel.Error, "Autoplay found no StartButton under the main panel: it cannot start the level.");
            waitFrames = int.MaxValue;
            return;
        }
        if (TapIfTopmost(button)) StartTaps++;
        waitFrames = RETRY_FRAMES;
    }

    void TapContinue()
    {
        if (waitFrames > 0)
        {
            waitFrames--;
            return;
        }
        var ui = UIManager.instance;
        if (!ui.Alive() || !ui.endPanel.Alive()) return;
        var end = ui.endPanel;
        foreach (var variant in (ReadOnlySpan<EndPanelContainer>)[end.success, end.fail])
        {
            var self = variant.self;
            var button = variant.continueButton;
            if (!self.Alive() || !self.Node.ActiveInHierarchy || !button.Alive()) continue;
            // The button grows in; a person taps it once it has come up.
            if (button.Node.LocalScale.X < 0.95f) return;
            var b = button.Node.GetComponent<Button>() ?? button.Node.GetComponentInChildren<Button>();
            if (b is not null && TapIfTopmost(b))
            {
                ContinueTaps++;
                waitFrames = RETRY_FRAMES;
            }
            return;
        }
    }

    static Button? FindButton(Node under, string name)
    {
        var node = under.Find(name);
        return node?.GetComponent<Button>();
    }

    /// <summary>Taps the middle of <paramref name="button"/> when that is where a press would land.</summary>
    bool TapIfTopmost(Button button)
    {
        if (!button.IsInteractable()) return false;
        var rect = button.UiRect;
        var pixels = CanvasToPixels(rect, rect.WorldRect.Center);
        var hit = world.Ui.Events.Raycast(pixels);
        if (hit.Node is null || EventSystem.FindHandler<IPointerClickHandler>(hit.Node) != button.Node) return false;
        pointer.Tap(pixels, PointerId);
        return true;
    }

    static Vec2 CanvasToPixels(UiRect rect, Vec2 units) => units * (rect.Canvas?.Scale ?? 1f);

    // ---- the gun ------------------------------------------------------------------------------

    void Play(float dt)
    {
        if (!holding)
        {
            PressPlayArea();
            return;
        }
        // The press reaches the input manager at the next frame's pointer step; when it is not held
        // there by now (a mouse click took the pointer over, a panel came up), press again.
        if (++heldFrames > 2 && InputManager.instance is { eventData: null })
        {
            LetGo();
            return;
        }

        var v = aim.Joystick(manager!, dt);
        if (aim.Target is not null) AimedFrames++;
        var at = anchor + v * JOYSTICK_PIXELS;
        pointer.Move(at, PointerId);
    }

    /// <summary>Presses on the play area where nothing else takes the press; false while nowhere does.</summary>
    bool PressPlayArea()
    {
        var screen = new Vec2(world.Screen.Width, world.Screen.Height);
        foreach (var fraction in anchorCandidates)
        {
            var p = fraction * screen;
            // Room for a full drag round the press point.
            if (p.X < JOYSTICK_PIXELS || p.Y < JOYSTICK_PIXELS || p.X > screen.X - JOYSTICK_PIXELS || p.Y > screen.Y - JOYSTICK_PIXELS) continue;
            var hit = world.Ui.Events.Raycast(p);
            if (hit.Node is null) continue;
            var handler = EventSystem.FindHandler<IPointerDownHandler>(hit.Node);
            if (handler?.GetComponent<InputManager>() is null) continue;
            anchor = p;
            pointer.Press(p, PointerId);
            holding = true;
            heldFrames = 0;
            return true;
        }
        return false;
    }

    void LetGo()
    {
        if (!holding) return;
        pointer.Release(PointerId);
        holding = false;
    }
}
