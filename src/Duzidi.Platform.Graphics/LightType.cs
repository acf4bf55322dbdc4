/*
 * Sorts lights for LightSelection, which applies no range test to directional ones.
 */
namespace Duzidi.Platform.Graphics;

public enum LightType
{
    Point,
    Spot,
    Directional,
}
