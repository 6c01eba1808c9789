/*
 * Exercises MapRecordReader, which turns the JSON text of a map into a record and back, and
 * RoadPieces, which says which edges of a road tile are open after turning. The reader cases go
 * from one valid text through a round trip, then through malformed variants that must each give no
 * map and a telling message. The road cases pin the clockwise turn rule in a table and then check
 * it against the engine's own rotation, so that map data and drawn tiles agree.
 */
using Brivane;
using Xunit;

namespace PedalPost.Tests.Data;

public class MapRecordTests
{
    /// <summary>
    /// A 2 x 1 map, so both arrays need exactly two values. Most refused texts below are this one
    /// with a single thing changed.
    /// </summary>
    private const string Good = "{\"MapId\":1,\"MapWidth\":2,\"MapHeight\":1,\"MapPrefabIdInfo\":[1,40],\"MapRotateInfo\":[0,3]}";

    [Fact]
    public void Reads_a_record_and_writes_it_back_the_same()
    {
        Assert.True(MapRecordReader.TryRead(Good, out var map, out var error), error);
        Assert.Equal((1, 2, 1), (map!.MapId, map.MapWidth, map.MapHeight));
        // Column 1 of row 0 is the second array value, hence piece 40 and rotation 3.
        Assert.Equal(40, map.PieceAt(1, 0));
        Assert.Equal(3, map.RotationAt(1, 0));
        Assert.True(MapRecordReader.TryRead(MapRecordReader.Write(map), out var again, out error), error);
        Assert.Equal(map.MapPrefabIdInfo, again!.MapPrefabIdInfo);
        Assert.Equal(map.MapRotateInfo, again.MapRotateInfo);
    }

    /// <summary>
    /// Each text is paired with a fragment of the message it must give. Rotations run from 0 to 3,
    /// so 4 is refused, and the value number in a message counts from 0. The 65536 x 65536 case
    /// matters because its product is 2^32, which wraps to 0 in 32-bit arithmetic and would then
    /// match the two empty arrays.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("", "not JSON")]
    // the whole text is read before any field is judged: a fault after the fields is still not JSON
    [InlineData("{\"Extra\":1,\"MapId\":}", "not JSON")]
    [InlineData("{\"MapId\":1,\"MapWidth\":2,\"MapHeight\":1,\"MapPrefabIdInfo\":[1,40],\"MapRotateInfo\":[0,3]} {}", "not JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"MapId\":1,\"MapWidth\":2,\"MapHeight\":1,\"MapPrefabIdInfo\":[1,40]}", "missing field 'MapRotateInfo'")]
    [InlineData("{\"MapWidth\":2,\"MapHeight\":1,\"MapPrefabIdInfo\":[1,40],\"MapRotateInfo\":[0,3]}", "missing field 'MapId'")]
    [InlineData("{\"MapId\":1,\"MapWidth\":2,\"MapHeight\":1,\"MapPrefabIdInfo\":[1],\"MapRotateInfo\":[0,3]}", "'MapPrefabIdInfo' has 1 values")]
    [InlineData("{\"MapId\":1,\"MapWidth\":2,\"MapHeight\":1,\"MapPrefabIdInfo\":[1,40],\"MapRotateInfo\":[0,3,0]}", "'MapRotateInfo' has 3 values")]
    [InlineData("{\"MapId\":1,\"MapWidth\":2,\"MapHeight\":1,\"MapPrefabIdInfo\":[1,40],\"MapRotateInfo\":[0,4]}", "'MapRotateInfo' value 1")]
    [InlineData("{\"MapId\":1,\"MapWidth\":2,\"MapHeight\":1,\"MapPrefabIdInfo\":[-1,40],\"MapRotateInfo\":[0,0]}", "'MapPrefabIdInfo' value 0")]
    [InlineData("{\"MapId\":1,\"MapWidth\":2,\"MapHeight\":1,\"MapPrefabIdInfo\":[1.5,40],\"MapRotateInfo\":[0,0]}", "'MapPrefabIdInfo' value 0")]
    [InlineData("{\"MapId\":1,\"MapWidth\":0,\"MapHeight\":1,\"MapPrefabIdInfo\":[],\"MapRotateInfo\":[]}", "size 0 x 1")]
    [InlineData("{\"MapId\":1,\"MapWidth\":65536,\"MapHeight\":65536,\"MapPrefabIdInfo\":[],\"MapRotateInfo\":[]}", "out of range")]
    [InlineData("{\"MapId\":\"1\",\"MapWidth\":2,\"MapHeight\":1,\"MapPrefabIdInfo\":[1,40],\"MapRotateInfo\":[0,3]}", "'MapId' is not an int")]
    [InlineData("{\"MapId\":1,\"MapWidth\":2,\"MapHeight\":1,\"MapPrefabIdInfo\":{},\"MapRotateInfo\":[0,3]}", "not an array")]
    [InlineData("{\"MapId\":1,\"MapWidth\":2,\"MapHeight\":1,\"MapPrefabIdInfo\":[1,40],\"MapRotateInfo\":[0,3],\"Extra\":1}", "unknown field 'Extra'")]
    public void Refuses_a_malformed_record_with_a_message(string text, string problem)
    {
        Assert.False(MapRecordReader.TryRead(text, out var map, out var error));
        Assert.Null(map);
        Assert.Contains(problem, error);
    }

    /// <summary>
    /// One rotation step moves each opening N to E to S to W to N. A corner open to N and E, turned
    /// three steps, is therefore open to W and N. The crossing keeps all four bits (15) however it
    /// is turned, and piece 10 has no open edge.
    /// </summary>
    [Theory]
    [InlineData(RoadPieces.Straight, 0, RoadPieces.North | RoadPieces.South)]
    [InlineData(RoadPieces.Straight, 1, RoadPieces.East | RoadPieces.West)]
    [InlineData(RoadPieces.Corner, 0, RoadPieces.North | RoadPieces.East)]
    [InlineData(RoadPieces.Corner, 1, RoadPieces.East | RoadPieces.South)]
    [InlineData(RoadPieces.Corner, 3, RoadPieces.West | RoadPieces.North)]
    [InlineData(RoadPieces.TJunction, 2, RoadPieces.South | RoadPieces.West | RoadPieces.North)]
    [InlineData(RoadPieces.Crossing, 1, 15)]
    [InlineData(RoadPieces.Parking, 3, RoadPieces.East | RoadPieces.West)]
    [InlineData(10, 0, 0)]
    public void Road_piece_edges_turn_clockwise_seen_from_above(int piece, int rotation, int edges)
    {
        Assert.Equal(edges, RoadPieces.OpenEdges(piece, rotation));
    }

    [Fact]
    public void Edge_rule_matches_the_engines_rotation_about_y()
    {
        // a quarter turn about y carries +z to +x, which is what moves an opening from N to E
        var turned = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, PedalPost.Engine.Scene.MathUtil.FromEuler(0, 90, 0));
        // North is +z, and one step must give the offset (1, 0). The turned vector is rounded
        // because float rotation leaves tiny remainders instead of exact zeros.
        Assert.Equal(RoadPieces.Offset(RoadPieces.Rotate(RoadPieces.North, 1)), ((int)MathF.Round(turned.X), (int)MathF.Round(turned.Z)));
    }
}
