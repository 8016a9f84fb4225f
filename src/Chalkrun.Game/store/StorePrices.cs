namespace Chalkrun.Game.Store;

/// <summary>The store's arithmetic: what the next item and the next jump upgrade cost.</summary>
public static class StorePrices
{
    public const int UnlockStep = 50;
    public const int UpgradeSteps = 10;
    /// <summary>What each jump upgrade adds to "PlayerExperience": a little over a tenth, so that the
    /// level (the tenths, truncated) rises by exactly one per upgrade despite float rounding.</summary>
    public const float ExperiencePerUpgrade = 0.1001f;

    /// <summary>The next item of a tab: the base price and 50 more for each item of that tab owned.</summary>
    public static int Unlock(int basePrice, int owned) => basePrice + UnlockStep * owned;

    /// <summary>The upgrade level: the tenths of the stored experience, truncated.</summary>
    public static int UpgradeLevel(float experience) => (int)(experience * 10f);

    /// <summary>The next upgrade at level <paramref name="level"/>: the base times the level, half the base at level 0.</summary>
    public static int Upgrade(int basePrice, int level) => level == 0 ? basePrice / 2 : basePrice * level;
}
