namespace Chalkrun.Game.Platform;

/// <summary>The game-analytics service: it collects its own usage data once started.</summary>
public interface IGameAnalytics
{
    void Initialize();
}
