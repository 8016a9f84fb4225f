namespace Chalkrun.Game.Platform;

/// <summary>One ad object of the network: what it holds and whether a load is on its way.</summary>
internal abstract class AdSlot(HouseAdNetwork network, string adUnitId)
{
    protected readonly HouseAdNetwork Network = network;
    private HouseAdStage? _loadingOn;
    private int _generation;

    public string AdUnitId { get; protected set; } = adUnitId;
    public SlotState State { get; protected set; }
    public HouseAd? Creative { get; private set; }

    /// <summary>A load whose scene went away (its answer was dropped with it) no longer counts.</summary>
    public bool IsLoading => State == SlotState.Loading && _loadingOn is { IsAlive: true };

    public int BeginLoading(HouseAdStage stage)
    {
        State = SlotState.Loading;
        _loadingOn = stage;
        return ++_generation;
    }

    public bool IsCurrentLoad(int generation) => generation == _generation && State == SlotState.Loading;

    public void Fill(HouseAd ad)
    {
        Creative = ad;
        State = SlotState.Loaded;
    }

    public void Fail() => State = SlotState.Empty;

    protected void Consume() => State = SlotState.Showing;

    protected void Release()
    {
        State = SlotState.Empty;
        Creative = null;
    }
}
