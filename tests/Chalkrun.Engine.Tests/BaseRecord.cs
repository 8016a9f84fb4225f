/*
 * Holds one public field that starts at 1 and that derived records inherit.
 */
namespace Chalkrun.Engine.Tests;

public class BaseRecord
{
    public int first = 1;
}
