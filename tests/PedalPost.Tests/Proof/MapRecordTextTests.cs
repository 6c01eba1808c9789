using Brivane;
using Xunit;

namespace PedalPost.Tests.Proof;

public class MapRecordTextTests
{
    [Fact]
    public void A_map_record_with_bytes_that_are_not_text_is_refused()
    {
        // well-formed JSON whose field name holds a byte that is no UTF-8
        var bytes = System.Text.Encoding.UTF8.GetBytes("{\"MapId\":1,\"MapWidth\":1,\"MapHeight\":1,\"MapPrefabIdInfo\":[0],\"MapRotateInfo\":[0],\"X\":0}");
        bytes[bytes.Length - 5] = 0xA2;
        Assert.False(MapRecordReader.TryRead(bytes, out var map, out var error));
        Assert.Null(map);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
