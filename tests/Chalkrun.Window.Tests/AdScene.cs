/*
 * Plays the ads-on scene once, ending at its last picture, the interstitial.
 */
using Chalkrun.Window.Tests.Support;
using static Chalkrun.Window.Tests.AdScenes;

namespace Chalkrun.Window.Tests;

public sealed class AdScene() : SceneRun("ads", WindowRun.Until(Moments.Interstitial));
