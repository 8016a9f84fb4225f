using System.Globalization;
using System.Runtime.CompilerServices;

namespace Chalkrun.Game.App;

/// <summary>Numbers are written and read in the invariant culture ("." decimals) everywhere in the game.</summary>
public static class FixCultureRuntime
{
    [ModuleInitializer]
    internal static void OnLoad() => FixCulture();

    public static void FixCulture()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
    }
}
