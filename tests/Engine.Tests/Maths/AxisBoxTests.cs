using Engine.Maths;

namespace Engine.Tests.Maths;

public class AxisBoxTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]     // inside
    [InlineData(1f, 1f, 1f, 0f)]     // on a corner
    [InlineData(5f, 0f, 0f, 16f)]    // 4 units off one face
    [InlineData(7f, 0f, 0f, 36f)]
    [InlineData(4f, 4f, 1f, 18f)]    // off an edge: 3 and 3
    public void Squared_distance_to_the_box(float x, float y, float z, float expected)
    {
        var box = new AxisBox(Vector3.Zero, Vector3.One);
        Assert.Equal(expected, box.SqrDistance(new Vector3(x, y, z)), 4);
        Assert.Equal(expected == 0f, box.Contains(new Vector3(x, y, z)));
    }
}
