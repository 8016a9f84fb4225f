/*
 * Ends at the no-video picture, the last taken with ads off.
 */
using Chalkrun.Window.Tests.Support;
using static Chalkrun.Window.Tests.AdScenes;

namespace Chalkrun.Window.Tests;

public sealed class AdsOffScene() : SceneRun("ads-off", WindowRun.Until(Moments.NoVideo));
