/*
 * Checks how presses and releases become per-frame answers for down, held and up. One test runs a
 * world frame by frame, notes the three answers after each frame and compares the whole history at
 * the end; the other uses key codes outside the table.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public class KeyboardTests
{
    [Fact]
    public void A_key_reports_going_down_and_up_for_one_frame_and_being_held_in_between()
    {
        var world = new World();
        var keys = world.Keyboard;
        var seen = new List<(bool Down, bool Held, bool Up)>();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The frame runs before the keys are read, so a press made between two calls shows
                // up in the next entry.
                world.Frame(1f / 60f);
                seen.Add((keys.GetKeyDown(KeyCode.Space), keys.GetKey(KeyCode.Space), keys.GetKeyUp(KeyCode.Space)));
            }
        }

        Frames(1);
        keys.Press(KeyCode.Space);
        Frames(3);
        keys.Press(KeyCode.Space); // still held: no second press
        Frames(1);
        keys.Release(KeyCode.Space);
        Frames(2);

        // In order: idle, pressed, two frames held, one more held despite the repeated press,
        // released, idle.
        Assert.Equal(
            [(false, false, false), (true, true, false), (false, true, false), (false, true, false), (false, true, false), (false, false, true), (false, false, false)],
            seen);
        Assert.False(keys.GetKeyDown(KeyCode.T));
    }

    [Fact]
    public void Keys_outside_the_table_are_never_down()
    {
        var keys = new World().Keyboard;
        // Neither press may throw, and the negative code below checks the lower bound of the
        // lookup too.
        keys.Press((KeyCode)999);
        keys.Press(KeyCode.None);
        Assert.False(keys.GetKey((KeyCode)999));
        Assert.False(keys.GetKey(KeyCode.None));
        Assert.False(keys.GetKeyDown((KeyCode)(-3)));
    }
}
