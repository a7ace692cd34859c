/*
 * Checks the money text on the game panel: the stored amount changes at once, while the text
 * counts towards it over several frames. The constructor starts a game with 120 stored and waits
 * half a second, so each test begins with the panel settled.
 */
using System.Globalization;
using BrioTemplate;
using Engine;
using Engine.UI;

namespace Game.Tests.UI;

public class GamePanelTests : IDisposable
{
    readonly GameScreens s = new(stored: new[] { ("money", 120) });
    readonly Text money;
    readonly Node box;

    public GamePanelTests()
    {
        s.Press("UI/MainPanel/StartButton");
        s.Seconds(0.5f);
        money = s.Get<Text>("UI/GamePanel/CoinPanel/Amount/MoneyText");
        box = s.Node("UI/GamePanel/CoinPanel");
    }

    public void Dispose() => s.Dispose();

    int Shown => int.Parse(money.text, CultureInfo.InvariantCulture);

    [Fact]
    public void AddMoney_stores_at_once_and_counts_the_text_up_while_the_box_pulses_within_the_same_time()
    {
        Assert.Equal("120", money.text);
        s.Play.AddMoney(50);
        Assert.Equal(170, GameManager.instance!.money);
        Assert.Equal(170, s.Stored("money"));
        // No frame has run yet, so the text still shows the old amount.
        Assert.Equal("120", money.text);

        var shown = new List<int>();
        var scales = new List<float>();
        // Seventeen frames end just short of the full count, so the last value is still under 170;
        // two more frames finish both the count and the pulse.
        for (int i = 0; i < 17; i++)
        {
            s.Frames(1);
            shown.Add(Shown);
            scales.Add(box.LocalScale.X);
            Assert.Equal(box.LocalScale.X, box.LocalScale.Y);
        }
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second >= p.First), "the count never goes back");
        Assert.InRange(shown[0], 121, 140);
        Assert.InRange(shown[^1], 160, 169);
        Assert.InRange(scales.Max(), 1.18f, 1.2f);
        Assert.InRange(scales.IndexOf(scales.Max()), 7, 9); // the top of the pulse at half time

        s.Frames(2);
        Assert.Equal("170", money.text);
        Assert.Equal(Vec3.One, box.LocalScale);
    }

    [Fact]
    public void A_new_count_starts_from_the_shown_value_and_the_interrupted_one_never_writes_its_end()
    {
        s.Play.SetMoney(500f, 1f);
        s.Frames(30);
        int middle = Shown;
        Assert.InRange(middle, 300, 499);

        // Starts while the first count is still running, so the next value must already lie below
        // the middle one.
        s.Play.SetMoney(100.9f, 0.3f);
        var shown = new List<int>();
        // Long enough to outlast the first count, which would have written 500 had it still been
        // running.
        for (int i = 0; i < 90; i++)
        {
            s.Frames(1);
            shown.Add(Shown);
        }
        Assert.InRange(shown[0], 100, middle - 1);
        Assert.DoesNotContain(500, shown);
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second <= p.First));
        Assert.Equal(100, shown[^1]); // truncated towards zero
        Assert.Equal(120, GameManager.instance!.money); // the shown money alone
    }

    [Fact]
    public void Counting_down_below_zero_truncates_towards_zero()
    {
        // Rounding down would give -8, and so would rounding to the nearest.
        s.Play.SetMoney(-7.8f, 0.2f);
        s.Seconds(0.3f);
        Assert.Equal("-7", money.text);
    }
}
