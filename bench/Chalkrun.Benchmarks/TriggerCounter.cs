using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Benchmarks;

public sealed class TriggerCounter : Component
{
    public int Count;
    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Number")) Count++;
    }
}
