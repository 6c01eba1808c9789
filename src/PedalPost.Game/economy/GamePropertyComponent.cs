/*
 * Declares a sealed component with no members beyond those FrameworkComponent gives it.
 */
using PedalPost.Framework;

namespace Game.Property;

public sealed class GamePropertyComponent : FrameworkComponent
{
}
