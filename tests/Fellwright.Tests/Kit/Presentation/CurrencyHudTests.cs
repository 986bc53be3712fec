/*
 * Currency counters are tested here from the purse's change event to the text on the label. A
 * static purse stands for the player's money: setting it tells the subscribed counters, and the
 * focused one plays the gain as flying coins or a timed count while the world is stepped. The
 * Counter helper wires a whole counter with its coin effect. Tests create the world first, then
 * the counter, then step once before changing the purse, since the frame in which a change arrives
 * matters.
 */
using System.Numerics;
using Fellwright.Engine;
using Norvane.UI;

namespace Fellwright.Tests.Game.Presentation;

/// <summary>A coin purse for the test counters: its change event tells every counter the new amount.</summary>
public static class TestPurse
{
    /// <summary>
    /// Assigning this field directly changes the amount without telling anyone, which is how a test
    /// gives a counter its starting amount. Set is the way to cause a visible change.
    /// </summary>
    public static int Coins;
    public static event Action<int>? Changed;

    /// <summary>
    /// The amount is stored before the event goes out, so a counter that reads the purse while
    /// handling the event sees the new amount.
    /// </summary>
    public static void Set(int value)
    {
        Coins = value;
        Changed?.Invoke(value);
    }

    /// <summary>
    /// Clearing the event drops the subscribers that are left, so a counter from an earlier test
    /// cannot react in the next one. Only the class that declares an event may do this, hence the
    /// method. Nothing is announced.
    /// </summary>
    public static void Reset()
    {
        Coins = 0;
        Changed = null;
    }
}

/// <summary>
/// The smallest concrete counter: it connects the base class to the purse and records what comes
/// out. Shown keeps the amounts passed to the UI hook in order, so a test can also examine values
/// that were visible only between steps.
/// </summary>
public class TestCoinHud : CurrencyHUDBase
{
    public int Haptics;
    public readonly List<int> Shown = new();

    protected override void _OnDestroy() { }
    protected override void _Start() { }
    protected override void _OnAbsorbParticle() { }
    protected override void PlayHaptic() => Haptics++;
    protected override void RegistEvent(Action<int> callback) => TestPurse.Changed += callback;
    protected override void UnregistEvent(Action<int> callback) => TestPurse.Changed -= callback;
    protected override void _ApplyValue_ForUI(int value) => Shown.Add(value);
    protected override int GetCurrencyValue_FromUserData() => TestPurse.Coins;
}

public sealed class TestBigHud : CurrencyHUDBase_BigInt
{
    protected override void _OnDestroy() { }
    protected override void _Start() { }
    protected override void _OnAbsorbParticle() { }
    protected override void PlayHaptic() { }
    protected override void RegistEvent(Action<BigInteger> callback) { }
    protected override void UnregistEvent(Action<BigInteger> callback) { }
    protected override void _ApplyValue_ForUI(BigInteger value) { }
    protected override BigInteger GetCurrencyValue_FromUserData() => 0;
    /// <summary>
    /// The coin calculation is not public, so it is reached through reflection. The method name is
    /// plain text: renaming the method still compiles but fails here at run time. The cast needs
    /// the result to be exactly an int.
    /// </summary>
    internal int Coins(int gain) => CalcCoinCountForTest(gain);
    private int CalcCoinCountForTest(int gain) => (int)typeof(CurrencyHUDBase_BigInt)
        .GetMethod("CalcCoinCount", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
        .Invoke(this, new object[] { new BigInteger(gain) })!;
}

public class CurrencyHudTests : IDisposable
{
    /// <summary>
    /// The purse is static and outlives each test instance, so it is cleared both before and after
    /// a test.
    /// </summary>
    public CurrencyHudTests() => TestPurse.Reset();

    public void Dispose() => TestPurse.Reset();

    /// <summary>
    /// Builds one counter with its label, icon and coin effect. The coins argument sets the
    /// effect's particle count, and grow lets it make more when they run out. With withFx false the
    /// effect is still built and returned, but the counter is not given it.
    /// </summary>
    private static (TestCoinHud Hud, TextLabel Label, CurrencyEffector Fx) Counter(bool withFx = true, int coins = 10, bool grow = true)
    {
        var canvas = UiTestKit.Canvas();
        var root = UiTestKit.Rect(canvas.Transform, "Hud", new Vector2(200, 200), new Vector2(200, 60));
        // The root stays inactive while its parts are added and wired, so the counter is not
        // enabled with fields still missing.
        root.SceneObject.SetActive(false);
        var label = UiTestKit.Rect(root, "Value", Vector2.Zero, new Vector2(100, 60)).SceneObject.AddComponent<TextLabel>();
        var icon = UiTestKit.Image(root, "Icon", Vector2.Zero, new Vector2(40, 40));
        var fxRect = UiTestKit.Rect(canvas.Transform, "Fx", new Vector2(200, 200), Vector2.Zero);
        fxRect.AnchorMin = fxRect.AnchorMax = new Vector2(0.5f, 0.5f);
        var fx = fxRect.SceneObject.AddComponent<CurrencyEffector>();
        var coin = UiTestKit.Rect(fxRect, "Coin", Vector2.Zero, new Vector2(30, 30));
        coin.AnchorMin = coin.AnchorMax = new Vector2(0.5f, 0.5f);
        var particle = coin.SceneObject.AddComponent<CurrencyParticle>();
        particle._rectTransform = coin;
        particle._icon = coin.SceneObject.AddComponent<Image>();
        particle._group = coin.SceneObject.AddComponent<CanvasGroup>();
        coin.SceneObject.SetActive(false);
        fx._particleOrigin = particle;
        fx._particleCount = coins;
        fx._autoGenerate = grow;
        fx._spread_CenterPoint = UiTestKit.Rect(fxRect, "Spread", new Vector2(0, -300), new Vector2(10, 10));
        fx._absorb_CenterPoint = icon.RectTransform;
        var hud = root.SceneObject.AddComponent<TestCoinHud>();
        hud._valueTMP = label;
        hud._icon = icon;
        hud._fx = withFx ? fx : null;
        // Enabling happens here, with all fields set. By the time the helper returns, the label
        // already shows the stored amount, before any step.
        root.SceneObject.SetActive(true);
        return (hud, label, fx);
    }

    /// <summary>
    /// The gain of 5 sends 4 coins, and the label waits for the first of them to land, so it still
    /// reads 100 after half a second. Haptics are checked as a range because there need not be one
    /// for each coin.
    /// </summary>
    [Fact]
    public void Enabling_shows_the_stored_amount_and_a_rise_counts_up_as_coins_land()
    {
        using var world = new TestWorld();
        TestPurse.Coins = 100;
        var (hud, label, fx) = Counter();
        Assert.Equal("100", label.Text);
        world.Step();
        int landed = 0;
        fx.OnAbsorbParticle += () => landed++;
        TestPurse.Set(105);
        Assert.Equal("100", label.Text);
        Assert.Equal(4, fx.Particles.Count(p => p!.IsUsed)); // 5 x 0.8
        world.StepSeconds(0.5);
        Assert.Equal("100", label.Text); // the first coin has not landed yet
        world.StepSeconds(1.5);
        Assert.Equal("105", label.Text);
        Assert.Equal(4, landed);
        Assert.Equal(105, hud.SettledValue);
        Assert.InRange(hud.Haptics, 1, 4);
    }

    /// <summary>
    /// The rise from 100 to 150 leaves 50 pending on a settled 100. The drop to 120 takes 30 from
    /// the settled part at once, giving 70, while the 50 keeps flying and brings the label to 120
    /// in the end.
    /// </summary>
    [Fact]
    public void A_drop_while_a_gain_animates_is_absorbed_by_the_settled_amount_at_once()
    {
        using var world = new TestWorld();
        TestPurse.Coins = 100;
        var (hud, label, _) = Counter();
        world.Step();
        TestPurse.Set(150);
        world.Step();
        TestPurse.Set(120);
        Assert.Equal(70, hud.SettledValue);
        Assert.Equal("70", label.Text);
        world.StepSeconds(2);
        Assert.Equal("120", label.Text);
        Assert.Equal(0, hud.PendingGains);
        Assert.DoesNotContain(hud.Shown, v => v < 0);
    }

    /// <summary>
    /// Focus is held per counter type and goes to the one enabled last; disabling it hands focus
    /// back to the earlier one. In the first change the first counter jumps to 20 while the second
    /// still shows 0. In the second change the first counter is the one that animates.
    /// </summary>
    [Fact]
    public void Only_the_counter_enabled_last_animates_and_the_other_jumps()
    {
        using var world = new TestWorld();
        var (first, firstLabel, _) = Counter();
        var (second, secondLabel, _) = Counter();
        world.Step();
        TestPurse.Set(20);
        Assert.Equal("20", firstLabel.Text);
        Assert.Equal("0", secondLabel.Text);
        Assert.Same(second, CurrencyHUDBase.GetFocusedHUD(typeof(TestCoinHud)));
        second.SceneObject.SetActive(false);
        Assert.Same(first, CurrencyHUDBase.GetFocusedHUD(typeof(TestCoinHud)));
        world.Step();
        TestPurse.Set(25);
        Assert.Equal("20", firstLabel.Text);
        world.StepSeconds(2);
        Assert.Equal("25", firstLabel.Text);
    }

    /// <summary>
    /// Both writes fall in one frame, so the settled amount stays at -5 until a forced refresh
    /// brings in -7. The limit at zero concerns only the label; the settled amount itself may go
    /// below it.
    /// </summary>
    [Fact]
    public void A_second_change_in_one_frame_is_ignored_unless_forced()
    {
        using var world = new TestWorld();
        var (hud, label, _) = Counter(withFx: false);
        hud.UseAbsorbFx = false;
        world.Step();
        TestPurse.Set(-5);
        TestPurse.Set(-7);
        Assert.Equal(-5, hud.SettledValue);
        Assert.Equal("0", label.Text); // never shown below zero
        CurrencyHUDBase.RefreshAll(typeof(TestCoinHud), -7, true);
        Assert.Equal(-7, hud.SettledValue);
    }

    [Fact]
    public void Without_coins_a_gain_counts_up_over_a_quarter_second_with_no_feedback()
    {
        using var world = new TestWorld();
        var (hud, label, _) = Counter(withFx: false);
        hud.UseAbsorbFx = false;
        world.Step();
        TestPurse.Set(40);
        // After 0.1 s of the quarter second, an even count would show about 16 of 40. The wide
        // range leaves room for easing but still rules out a jump to the end or a stuck label.
        world.StepSeconds(0.1);
        int mid = int.Parse(label.Text);
        Assert.InRange(mid, 10, 30);
        world.StepSeconds(0.2);
        Assert.Equal("40", label.Text);
        Assert.Equal(0, hud.Haptics);
    }

    /// <summary>
    /// With no coins and no growth, nothing can carry the gain, so it has to finish without a
    /// landing. The second counter is enabled with 3 in the purse, so its gain is 1; at a rate of
    /// 0.01 that is far below one coin, and one still flies.
    /// </summary>
    [Fact]
    public void An_effect_with_no_free_coin_answers_at_once_and_a_zero_minimum_still_flies_one()
    {
        using var world = new TestWorld();
        var (hud, label, fx) = Counter(coins: 0, grow: false);
        world.Step();
        TestPurse.Set(3);
        world.StepSeconds(0.3);
        Assert.Equal("3", label.Text);

        var (zero, zeroLabel, zeroFx) = Counter(coins: 5);
        zero.SetFxCountInfo(0, 30, 0.01f);
        world.Step();
        TestPurse.Set(4);
        Assert.Equal(1, zeroFx.Particles.Count(p => p!.IsUsed));
        world.StepSeconds(2);
        Assert.Equal("4", zeroLabel.Text);
    }

    /// <summary>
    /// The count is 0.8 of the gain, cut to a whole number and held between 1 and 30. A gain of 1
    /// gives 0.8, cut to 0 and lifted to 1; 37 gives 29.6 and so 29; 1000 gives 800 and stops at
    /// 30.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(37, 29)]
    [InlineData(38, 30)]
    [InlineData(1000, 30)]
    public void Big_integer_coin_counts_truncate(int gain, int coins)
    {
        using var world = new TestWorld();
        var hud = new SceneObject("Big", rect: true).AddComponent<TestBigHud>();
        Assert.Equal(coins, hud.Coins(gain));
    }

    /// <summary>
    /// The first call uses up all 100 coins, and the next needs 30 more. The pool grows by a batch
    /// of 50, not by the 30 missing, which gives 150 coins with 130 in use.
    /// </summary>
    [Fact]
    public void Coins_in_flight_grow_the_pool_by_batches_up_to_its_cap_and_parking_ends_them_silently()
    {
        using var world = new TestWorld();
        var (_, _, fx) = Counter(coins: 100);
        fx._autoGenerateMaxCount = 300;
        fx.Play(100, null, null);
        fx.Play(30, null, null);
        Assert.Equal(150, fx.ParticleCount);
        Assert.Equal(130, fx.Particles.Count(p => p!.IsUsed));
        int landed = 0;
        fx.OnAbsorbParticle += () => landed++;
        world.Step(5);
        // The coins are stopped in mid-flight. Their landing event must not follow later, so code
        // that waits for landings gets no signal after this call.
        fx.HideAllParticle();
        world.StepSeconds(2);
        Assert.Equal(0, landed);
        Assert.DoesNotContain(fx.Particles, p => p!.IsUsed);
    }

    /// <summary>
    /// A caller must not wait for an answer to a count of zero, because the callback is not called.
    /// With one coin, both reported numbers are the same, 0.7.
    /// </summary>
    [Fact]
    public void A_single_coin_flies_the_longest_time_and_a_count_of_zero_never_answers()
    {
        using var world = new TestWorld();
        var (_, _, fx) = Counter(coins: 5);
        (float, float)? answer = null;
        fx.Play(0, (a, b) => answer = (a, b), null);
        world.StepSeconds(1);
        Assert.Null(answer);
        fx.Play(1, (a, b) => answer = (a, b), null);
        world.StepSeconds(1);
        Assert.Equal((0.7f, 0.7f), answer);
    }
}
