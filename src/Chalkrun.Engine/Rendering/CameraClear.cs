/*
 * Offers a choice between a sky and one solid colour.
 */
namespace Chalkrun.Engine.Rendering;

public enum CameraClear { Sky, SolidColor }
