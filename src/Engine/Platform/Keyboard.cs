namespace Engine.Platform;

/// <summary>The keys the game can ask about.</summary>
public enum KeyCode
{
    None,
    Space,
    Enter,
    Escape,
    Tab,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    LeftShift,
    LeftControl,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Key states for the frame. The host feeds each key's state once a frame, before the world's frame;
/// a key that went down (or up) is reported for that one frame only, however many frames run before
/// the next feed. Headless nothing feeds it, so no key is ever down unless a test presses one.
/// </summary>
public sealed class Keyboard
{
    public const int KEY_COUNT = (int)KeyCode.F12 + 1;

    readonly Func<int> frameCount;
    readonly bool[] down = new bool[KEY_COUNT];
    readonly int[] pressedFrame = new int[KEY_COUNT];
    readonly int[] releasedFrame = new int[KEY_COUNT];

    /// <param name="frameCount">The world's frame counter; a feed between frames belongs to the next frame.</param>
    public Keyboard(Func<int> frameCount)
    {
        this.frameCount = frameCount;
        Array.Fill(pressedFrame, -1);
        Array.Fill(releasedFrame, -1);
    }

    /// <summary>Tells the keyboard whether <paramref name="key"/> is held now; call between frames.</summary>
    public void Feed(KeyCode key, bool isDown)
    {
        int k = (int)key;
        if (k <= 0 || k >= KEY_COUNT) return;
        if (isDown && !down[k]) pressedFrame[k] = frameCount() + 1;
        else if (!isDown && down[k]) releasedFrame[k] = frameCount() + 1;
        down[k] = isDown;
    }

    /// <summary>Presses and holds a key from the next frame on (tests, tools).</summary>
    public void Press(KeyCode key) => Feed(key, true);

    public void Release(KeyCode key) => Feed(key, false);

    /// <summary>True while the key is held.</summary>
    public bool GetKey(KeyCode key) => (uint)key < KEY_COUNT && down[(int)key];

    /// <summary>True in the frame in which the key went down.</summary>
    public bool GetKeyDown(KeyCode key) => (uint)key < KEY_COUNT && pressedFrame[(int)key] == frameCount();

    /// <summary>True in the frame in which the key came up.</summary>
    public bool GetKeyUp(KeyCode key) => (uint)key < KEY_COUNT && releasedFrame[(int)key] == frameCount();
}
