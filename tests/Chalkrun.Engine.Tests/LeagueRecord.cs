/*
 * Pairs a public list and a public array, both starting empty rather than null.
 */
namespace Chalkrun.Engine.Tests;

public sealed class LeagueRecord
{
    public List<string> players = [];
    public int[] iqs = [];
}
