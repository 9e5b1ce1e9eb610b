using System.Collections;
using System.Globalization;
using Ludo.Platform.Hosting;
using Ludo.Platform.Routines;
using Ludo.Platform.Scene;
using Ludo.Protocol.Roulette;

namespace Ludo.Client.Roulette;

/// <summary>
/// The wheel: a ring of 13 number lights that runs and slows down to the winning number, then, after a winning
/// spin, a ring of 5 multiplier lights that picks the multiplier; then the hand-over to the table.
/// Where the result comes from (a draw on the phone or the server's answer) is the table's business: the wheel is
/// given its step counts.
/// </summary>
public sealed class Roulette : Behaviour
{
    public Image[] numbers = [];
    public Image[] rewards = [];
    public Image glow = null!;

    /// <summary>Seconds waited in the last run of each ring, for the operator and the tests.</summary>
    public double LastNumberSeconds { get; private set; }

    public double LastRewardSeconds { get; private set; }

    /// <summary>The table the wheel hands each result to and the scene's sounds; set by the scene.</summary>
    public Controller table = null!;
    public SoundController? sounds;

    private Controller C => table;

    public static float GetWait(int i, int roll) => Band(i, roll, 0.0035f, 0.003f) * i;

    /// <summary>The spin time the pin sound is stretched over; a little shorter than the waits really taken.</summary>
    public static float GetAllTime(int roll)
    {
        var all = 0f;
        for (var i = 0; i < roll; i++)
            all += Band(i, roll, 0.0033f, 0.0028f) * i;
        return all;
    }

    /// <summary>The wait of step i of the multiplier ring of <paramref name="roll"/> steps.</summary>
    public static float RewardWait(int i, int roll)
    {
        float fi = i, r = roll;
        if (fi > 0.98f * r)
            return 0.002f * i + 0.0016f * i;
        if (fi > 0.9f * r)
            return 0.0016f * i;
        if (fi > 0.8f * r)
            return 0.001f * i;
        if (fi > 0.7f * r)
            return 0.0008f * i;
        return 0.0005f * i;
    }

    // Single-precision comparisons, as the wheel always made them.
    private static float Band(int i, int roll, float top, float second)
    {
        float fi = i, r = roll;
        if (fi > 0.98f * r)
            return top;
        if (fi > 0.95f * r)
            return second;
        if (fi > 0.85f * r)
            return 0.002f;
        if (fi > 0.75f * r)
            return 0.00075f;
        return 0.0005f;
    }

    /// <summary>Steps that stop the number ring on <paramref name="number"/>.</summary>
    public static int StepsTo(int number)
    {
        var light = IndexOf(RouletteWheel.NumberNames, number);
        return (light + 1) % 13 + 104;
    }

    /// <summary>Steps that stop the multiplier ring on <paramref name="multiplier"/>.</summary>
    public static int RewardStepsTo(int multiplier) => 50 + IndexOf(RouletteWheel.MultiplierNames, multiplier);

    /// <summary>Starts a spin of <paramref name="roll"/> number steps; <paramref name="rewardRoll"/> picks the multiplier after a winning spin.</summary>
    public void Roll(int roll, Func<int> rewardRoll) => Context.Scheduler.Start(Rolling(roll, rewardRoll), this);

    public IEnumerator Rolling(int roll, Func<int> rewardRoll)
    {
        var prev = 0;
        sounds?.PlayPin(GetAllTime(roll));
        yield return StepRing(numbers, roll, i => GetWait(i, roll), (last, seconds) => (prev, LastNumberSeconds) = (last, seconds));
        sounds?.PlaySelect();
        C.number = int.Parse(numbers[prev].Name, CultureInfo.InvariantCulture);
        yield return Rewarding(rewardRoll);
    }

    public IEnumerator Rewarding(Func<int> rewardRoll)
    {
        var prev = 0;
        if (!C.IsWin())
        {
            foreach (var light in rewards)
                Deck.Blink(light);
            C.value = -1;
            yield return new WaitSeconds(1);
            yield return Win();
            yield break;
        }
        sounds?.PlayWinning();
        var roll = rewardRoll();
        yield return StepRing(rewards, roll + 1, i => RewardWait(i, roll), (last, seconds) => (prev, LastRewardSeconds) = (last, seconds));
        sounds?.StopWining();
        C.value = int.Parse(rewards[prev].Name, CultureInfo.InvariantCulture);
        glow.Position = rewards[prev].Position;
        Deck.Blink(glow);
        yield return Win();
    }

    public IEnumerator Win()
    {
        C.Win();
        yield return new WaitSeconds(3);
        glow.StopFade();
        glow.SetActive(false);
        var chosen = C.value.ToString(CultureInfo.InvariantCulture);
        foreach (var light in rewards.Where(r => r.Name != chosen))
        {
            Deck.StopBlink(light);
            light.SetActive(false);
        }
        C.Reward();
    }

    // Lights step 0..steps−1 of a ring in turn, each waiting its own time; the last one lit stays on.
    private static IEnumerator StepRing(Image[] lights, int steps, Func<int, float> wait, Action<int, double> stopped)
    {
        var prev = 0;
        var total = 0.0;
        for (var i = 0; i < steps; i++)
        {
            lights[prev].SetActive(false);
            prev = i % lights.Length;
            lights[prev].SetActive(true);
            var seconds = wait(i);
            total += seconds;
            yield return new WaitSeconds(seconds);
        }
        stopped(prev, total);
    }

    public void Reset()
    {
        foreach (var light in numbers.Concat(rewards))
            light.SetActive(false);
    }

    public void SoftReset()
    {
        foreach (var light in rewards)
            light.SetActive(false);
    }

    private static int IndexOf(IReadOnlyList<int> names, int name)
    {
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == name)
                return i;
        }
        throw new ArgumentOutOfRangeException(nameof(name), name, "no such light");
    }
}
