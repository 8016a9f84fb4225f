namespace Chalkrun.Game.Run;

/// <summary>The store as the hub's home screen needs it: the store lives above the run and is told through this.</summary>
public interface IHomeStore
{
    /// <summary>Puts the worn hat and necklace back on the runner.</summary>
    void DressRunner();

    /// <summary>The upgrade button follows the coins and the jump level.</summary>
    void AdjustUpgradeButton();

    /// <summary>The store's slots and prices follow the record.</summary>
    void RefreshUI();
}
