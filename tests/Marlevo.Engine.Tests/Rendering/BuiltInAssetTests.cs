/*
 * Checks that each built-in mesh and the white texture belong to the current Runtime: repeated
 * reads give one object, and another runtime gives another.
 */
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Engine.Tests.Rendering;

public class BuiltInAssetTests
{
    [Theory]
    [InlineData("Cube")]
    [InlineData("Quad")]
    [InlineData("Sphere")]
    [InlineData("White")]
    public void A_built_in_asset_is_made_once_per_runtime_and_never_shared_between_two(string asset)
    {
        Func<object> get = asset switch
        {
            "Cube" => () => Primitives.Cube,
            "Quad" => () => Primitives.Quad,
            "Sphere" => () => Primitives.Sphere,
            _ => () => Texture2D.White,
        };
        var a = new Runtime();
        var first = get();
        Assert.Same(first, get());
        // Constructing a runtime must also make it current, since nothing calls MakeCurrent before
        // the next read.
        var b = new Runtime();
        var other = get();
        Assert.NotSame(first, other);
        a.MakeCurrent();
        Assert.Same(first, get());
        b.MakeCurrent();
        Assert.Same(other, get());
    }
}
