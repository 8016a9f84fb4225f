using System.Globalization;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Run;

/// <summary>
/// The finish gauge's zones, from the middle out: how far from the middle each reaches (the gauge's
/// value, 0 in the middle, 1 at either end), the word that answers a stop in it and its colour. Each
/// zone is labelled with the coins its stops pay, which the jump upgrades raise.
/// </summary>
public sealed class GaugeZones : Component
{
    public static readonly (float Reach, string Verdict, Color Colour)[] Zones =
    [
        (0.24f, "PERFECT!", Color.FromHex("#3DDC97")),
        (0.64f, "GOOD", Color.FromHex("#FFB627")),
        (1f, "OK", Color.FromHex("#FF4D6D")),
    ];

    /// <summary>Per zone, its labels (one in the middle zone, one on each side of the others).</summary>
    public List<UIText[]> labels = [];

    /// <summary>The zone a stop at <paramref name="power"/> (0 the middle, 1 an end) falls in.</summary>
    public static int ZoneOf(float power)
    {
        for (var z = 0; z < Zones.Length; z++)
            if (power <= Zones[z].Reach) return z;
        return Zones.Length - 1;
    }

    /// <summary>The coins a stop in zone <paramref name="zone"/> pays at the landing: least and most.</summary>
    public static (int Least, int Most) Pay(int zone, float experience)
    {
        var inner = zone == 0 ? 0f : Zones[zone - 1].Reach + 0.001f;
        var outer = Zones[zone].Reach;
        return (Rewards.LandingCoins(Rewards.LandingIndex(true, outer, 1f, experience)),
            Rewards.LandingCoins(Rewards.LandingIndex(true, inner, 1f, experience)));
    }

    public static string PayText(int zone, float experience) => Pay(zone, experience) switch
    {
        var (least, most) when least == most => "+" + Text(least),
        var (least, most) => "+" + Text(least) + "-" + Text(most),
    };

    // Each time the gauge shows: the upgrades bought since change what the zones pay.
    protected override void OnEnable()
    {
        var experience = SecuredPrefs.GetFloat(Global.Keys.PlayerExperience);
        for (var z = 0; z < labels.Count && z < Zones.Length; z++)
            foreach (var label in labels[z]) label.Text = PayText(z, experience);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
