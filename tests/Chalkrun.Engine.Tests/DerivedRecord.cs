/*
 * Adds its own field to the inherited one, plus a property recomputed from it on each read, 4 at
 * the start.
 */
namespace Chalkrun.Engine.Tests;

public sealed class DerivedRecord : BaseRecord
{
    public int second = 2;
    public int Doubled => second * 2;
}
