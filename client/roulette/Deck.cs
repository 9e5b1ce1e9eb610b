using Ludo.Platform.Graphics;
using Ludo.Platform.Hosting;
using Ludo.Platform.Scene;
using Ludo.Protocol.Payloads;
using Ludo.Protocol.Roulette;

namespace Ludo.Client.Roulette;

/// <summary>The betting board: the chips placed on each of the 17 bet keys and their pins.</summary>
public sealed class Deck : Behaviour
{
    public const int Keys = 17;

    public int creditsUsage;
    public readonly Dictionary<int, List<int>> bids = [];
    public readonly Dictionary<int, List<Node>> imageBids = [];

    /// <summary>Every bet toggle of the board; set by the scene.</summary>
    public IReadOnlyList<Toggle> toggles = [];

    /// <summary>The pin shown on a toggle when its chip is placed; set by the scene.</summary>
    public Func<Toggle, Node> pinOf = t => t;

    public Deck()
    {
        for (var key = 0; key < Keys; key++)
        {
            bids[key] = [];
            imageBids[key] = [];
        }
    }

    /// <summary>The table the board belongs to and the scene's sounds; set by the scene.</summary>
    public Controller table = null!;
    public SoundController? sounds;

    private Controller C => table;

    public void OnDeckButtonToogle(bool toggle)
    {
        if (Context.Scene.Selected is not Toggle selected || selected.Name == "Cancel")
            return;
        var parts = selected.Name.Split('_');
        if (parts.Length < 2 || !int.TryParse(parts[0], out var key) || !int.TryParse(parts[1], out var v) || key is < 0 or >= Keys)
            return;
        var cost = RouletteRules.Cost(key, v);
        if (toggle)
        {
            if (!bids[key].Contains(v))
            {
                // The test adds the chip's value, also for an outside bet that costs one chip.
                if (C.credit < creditsUsage + v)
                {
                    selected.SetIsOnWithoutNotify(false);
                    return;
                }
                bids[key].Add(v);
                imageBids[key].Add(pinOf(selected));
                pinOf(selected).SetActive(true);
                creditsUsage += cost;
            }
        }
        else if (bids[key].Remove(v))
        {
            creditsUsage -= cost;
            var pin = pinOf(selected);
            imageBids[key].Remove(pin);
            pin.StopFade();
            pin.SetActive(false);
        }
        C.unStart.Interactable = creditsUsage != 0;
        C.StopAnimate();
        sounds?.PlaySelect();
    }

    public int GetUsage(int number) => bids.TryGetValue(number, out var list) ? list.Sum() : 0;

    public int GetCount(int number) => bids.TryGetValue(number, out var list) ? list.Count : 0;

    /// <summary>Outside bets that pay on the number, counted by entries, not by their values.</summary>
    public int OtherWin(int number) => RouletteRules.Outside.Where(k => k.PaysOn(number)).Sum(k => bids[k.Key].Count);

    /// <summary>The pins that win on the number: its own and those of the outside bets that pay.</summary>
    public List<Node> GetPins(int number)
    {
        var pins = new List<Node>(imageBids[number]);
        for (var key = RouletteRules.Black; key <= RouletteRules.High; key++)
        {
            if (RouletteRules.OutsidePays(key, number))
                pins.AddRange(imageBids[key]);
        }
        return pins;
    }

    /// <summary>The board as the server reads it: one bet per placed chip.</summary>
    public List<RouletteBet> Bets() =>
        [.. bids.OrderBy(b => b.Key).SelectMany(b => b.Value.Select(v => new RouletteBet(b.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), v)))];

    public void Reset(bool isSound)
    {
        C.unStart.Interactable = false;
        if (isSound)
            sounds?.PlayStop();
        foreach (var key in bids.Keys)
        {
            bids[key].Clear();
            foreach (var pin in imageBids[key])
            {
                pin.StopFade();
                pin.Alpha = 1f;
                pin.SetActive(false);
            }
            imageBids[key].Clear();
        }
        foreach (var t in toggles)
            t.SetIsOnWithoutNotify(false);
        creditsUsage = 0;
    }

    /// <summary>Blinks a picture: opaque white, shown, fading to transparent in 0.1 s and back without end.</summary>
    public static void Blink(Node pin)
    {
        pin.StopFade();
        pin.Alpha = 1f;
        if (pin is Image image)
            image.Colour = Rgba.White;
        pin.SetActive(true);
        pin.FadeTo(0f, 0.1f, loop: true);
    }

    /// <summary>Stops a blink and leaves the picture opaque white.</summary>
    public static void StopBlink(Node pin)
    {
        pin.StopFade();
        pin.Alpha = 1f;
        if (pin is Image image)
            image.Colour = Rgba.White;
    }
}
