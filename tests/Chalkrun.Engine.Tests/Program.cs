using Chalkrun.Engine.Storage;

namespace Chalkrun.Engine.Tests;

/// <summary>Run as its own process, this assembly writes to a store until it is killed (see StoreTests):
/// one entry at a time, or groups of four together.</summary>
public static class Program
{
    public const string WriteUntilKilled = "write-until-killed";
    public const string SetGroupsUntilKilled = "set-groups-until-killed";

    public static int Main(string[] args)
    {
        if (args is not [WriteUntilKilled or SetGroupsUntilKilled, var path]) return 2;
        var store = SqliteKeyValueStore.Open(path);
        for (var i = 0; ; i++)
        {
            if (args[0] == WriteUntilKilled) store.SetString($"key{i}", $"value{i}");
            else store.SetMissing([($"g{i}a", "1"), ($"g{i}b", "2"), ($"g{i}c", "3"), ($"g{i}d", "4")]);
            // Told only once the set has returned: everything told must survive the kill.
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
