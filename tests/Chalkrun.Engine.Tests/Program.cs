using Chalkrun.Engine.Storage;

namespace Chalkrun.Engine.Tests;

/// <summary>Run as its own process, this assembly writes to a store until it is killed (see StoreTests).</summary>
public static class Program
{
    public const string WriteUntilKilled = "write-until-killed";

    public static int Main(string[] args)
    {
        if (args is not [WriteUntilKilled, var path]) return 2;
        var store = SqliteKeyValueStore.Open(path);
        for (var i = 0; ; i++)
        {
            store.SetString($"key{i}", $"value{i}");
            // Told only once the set has returned: everything told must survive the kill.
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
