/*
 * Groups asset paths as compile-time constants inside the partial Constant class, so moving or
 * renaming an asset means changing its string here too.
 */
namespace Brivane.Definition;

public static partial class Constant
{
    /// <summary>Pictures and assets the screens load by path.</summary>
    public static class ViewResource
    {
        public const string STAR_RESOURCE = "Assets/Project/Textures/CompleteView/xingx.png";
        public const string HOLLOW_STAR_RESOURCE = "Assets/Project/Textures/CompleteView/xingx2.png";
        public const string FLY_GOLD = "Assets/Project/UI/UIPrefabs/flyItem/fly_gold.prefab";
    }
}
