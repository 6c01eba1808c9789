using PedalPost.Framework;

namespace Brivane.UI;

/// <summary>
/// Base of the data a screen is opened with: made by the view's static Create(...) from the pool,
/// read by the screen in its open hook, and given back with <see cref="Release"/> once used.
/// </summary>
public abstract class ViewVO : IReference
{
    /// <summary>Drops every reference the object holds.</summary>
    public abstract void Clear();

    public void Release() => ReferencePool.Release(this);
}
