using System.Globalization;

namespace Chalkrun.Game.App;

/// <summary>Numbers are written and read in the invariant culture ("." decimals) everywhere in the game.
/// The application calls it as it loads (the executable first of all, and every start of the game).</summary>
public static class FixCultureRuntime
{
    public static void FixCulture()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
    }
}
