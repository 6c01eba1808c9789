/*
 * Declares an empty framework component that adds no members to its base.
 */
using PedalPost.Framework;

namespace Brivane.User;

public sealed class UserComponent : FrameworkComponent
{
}
