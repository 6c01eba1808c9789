namespace Brivane.Definition;

public static partial class Constant
{
    /// <summary>Keys of the A/B tests the game knows.</summary>
    public static class ABTest
    {
        /// <summary>The test that decides the player's analytics group.</summary>
        public const string TEST_ADS = "inv_type";
    }
}
